namespace Fixture;

public static class Entry
{
    public static int Calls;
    public static string Hello(string who) => "hello " + who + " " + (++Calls);
    public static int Answer() => 42;
}

public class Animal
{
    public virtual string Speak() => "...";
    public string Name { get; }
    public Animal(string name) => Name = name;
}

public class Dog : Animal
{
    public Dog(string name) : base(name) { }
    public override string Speak() => "woof";
}

/// <summary>Extends a host class, so making one needs an adaptor registered for that class.</summary>
public class Extender : Vorn.Engine.CrossBindingAdaptor
{
    public override Type BaseType => typeof(object);
    public override Type AdaptorType => typeof(object);
}

/// <summary>Declares a new frame step over the host's virtual one: the host never calls it, so the module is refused.</summary>
public class HidingComponent : Vorn.Engine.Component
{
    public new void FrameStep() { }
}
