using Vorn.Engine;

namespace Vorn;

/// <summary>
/// One entry of the script host's table of core types that script classes may extend. The module
/// is compiled C# in a load context that shares the core, so a script class derives from (or
/// implements) the core type in source and overrides its virtual operations, calling
/// <c>base.X()</c> for the core's own behaviour: the compiler checks every name, and nothing is
/// looked up or called by name. A module with a class extending a core type that has no entry is
/// refused at load, naming the class.
/// </summary>
public abstract class HotfixAdaptor : CrossBindingAdaptor
{
    public override Type AdaptorType => BaseType;
}
