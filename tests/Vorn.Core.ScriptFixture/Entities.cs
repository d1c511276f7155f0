using Vorn;
using Vorn.Engine;

namespace CoreFixture;

public class Entity : ComponentLikeEntity
{
    public List<string> Calls = new();

    public override void FirstFrameStep() => Calls.Add("first");
    public override void DestroyStep() => Calls.Add("destroy");
    public new void EnableStep() => Calls.Add("enable");
    public new void FrameStep() => Calls.Add("frame");
    public new void FixedStep() => Calls.Add("fixed");
    public new void AfterFrameStep() => Calls.Add("after");
}

/// <summary>Describes itself with a dotted text of its own.</summary>
public class Named : ComponentLikeEntity
{
    public override void FirstFrameStep() { }
    public override void DestroyStep() { }
    public override string ToString() => "Custom.Thing";
}

public class TitleView : GameView
{
    public int Bound;
    public SceneObject? Single;

    public TitleView() { }
    public TitleView(SceneObject go) : base(go) { }

    public new void BindUI() => Bound++;
    public new void BindSingleUI(SceneObject obj) => Single = obj;
}

/// <summary>Compares objects by their text, for the equality-comparer wrapper.</summary>
public class TextComparer
{
    public int Lookups;
    public new bool Equals(object a, object b) => a?.ToString() == b?.ToString();
    public int GetHashCode(object o) => o?.ToString()?.Length ?? 0;
}

/// <summary>Has a GetEnumerator that returns something else.</summary>
public class NotEnumerable
{
    public object GetEnumerator() => "nope";
}

public class Settings
{
    public int a;
    public double d;
    public int big;
    public int bad;
    public float f;
    public long l;
    public bool flag = true;
    public string? name;
    public List<int>? list;
    public int[]? arr;
    public Settings? inner;
}
