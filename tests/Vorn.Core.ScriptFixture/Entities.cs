using Vorn;
using Vorn.Engine;

namespace CoreFixture;

/// <summary>
/// Each step adds one word to Calls, so the list shows which steps ran and in what order.
/// </summary>
public class Entity : ComponentLikeEntity
{
    public List<string> Calls = new();

    public override void FirstFrameStep() => Calls.Add("first");
    public override void DestroyStep() => Calls.Add("destroy");
    public override void EnableStep() => Calls.Add("enable");
    public override void FrameStep() => Calls.Add("frame");
    public override void FixedStep() => Calls.Add("fixed");
    public override void AfterFrameStep() => Calls.Add("after");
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

    public override void BindUI() => Bound++;
    public override void BindSingleUI(SceneObject obj) => Single = obj;
}

/// <summary>
/// Only flag starts away from its type's default, so a false there must have been written.
/// </summary>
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

/// <summary>A screen state of the script module's kind: derives from the core's generic state base.</summary>
public class WaitingState : FSMState<List<string>, int>
{
    public override int StateID => 7;

    public override void Enter()
    {
        base.Enter();
        entity?.Add("enter 7");
    }

    public override void Exit()
    {
        entity?.Add("exit 7");
        base.Exit();
    }
}

/// <summary>A row class of the module, read from the settings database by the core's query builder.</summary>
public class Item
{
    [PrimaryKey]
    public int Id { get; set; }
    public string? Name;
}
