/*
 * Tests JSON templates from text to live objects: parsing and instantiating them, validating them
 * with precise fault locations, building scenes from them and finding component types by name. The
 * small component classes at the top supply fields of many types, and the shared enemy template
 * fills them in. Instantiation tests compare the resulting tree with that text, while validation
 * tests feed in faulty text and compare file, path and message. The component type registry is
 * static, so the tests that add or remove an assembly undo it in a finally block.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public enum TplMood { Calm, Angry }

/// <summary>
/// Not a component but a plain nested object read from {"hp": 7, "size": [1, 2]}. Being a reference
/// type, it would be shared between copies unless each copy gets its own instance.
/// </summary>
public sealed class TplStats
{
    public int hp;
    public Vector2 size;
}

/// <summary>
/// Offers one field for each kind of value a template is tested with, so a new convertible type can
/// be covered by adding a field here and a value in the enemy template.
/// </summary>
public sealed class TplHolder : Component
{
    /// <summary>
    /// Shared with TplGun so that creation order across components shows up in one list. It is
    /// static and outlives a test, so a test that reads it must clear it first.
    /// </summary>
    public static readonly List<string> Log = new();
    public int count;
    public float speed;
    public string label = "";
    public TplMood mood;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color glow;
    public List<int> steps = new();
    public TplStats stats = new();
    /// <summary>
    /// These three fields take the same reference in different forms: a Node field gets the node at
    /// the path, a typed field gets that component on it, and a plain Component field names the
    /// component after "#".
    /// </summary>
    public Node? muzzle;
    public TplGun? gun;
    public Component? anyGun;
    public List<SceneObject> parts = new();
    public Texture? icon;
    public EaseCurve curve = EaseCurve.Linear();
    /// <summary>
    /// Private, and filled only because of the attribute; the template sets it to 9 and the
    /// property below lets the test read it.
    /// </summary>
    [SerializeField] private int m_hidden = 0;
    public int Hidden => m_hidden;

    /// <summary>
    /// Logs the references as they stand at creation time, so a field filled in too late would show
    /// up as "null" or an empty name.
    /// </summary>
    protected internal override void CreateStep() =>
        Log.Add($"holder.create gun={(gun != null ? gun.Name : "null")} muzzle={muzzle?.Name} clone={Name}");
}

/// <summary>
/// Holds numeric fields that the number cases at the end can't fill: a value too large for decimal,
/// one above a byte's 255, and a field of type nint.
/// </summary>
public sealed class TplOdd : Component
{
    public decimal money;
    public nint handle;
    public byte small;
}

public sealed class TplGun : Component
{
    public int ammo;
    protected internal override void CreateStep() => TplHolder.Log.Add("gun.create " + Node.GetPath());
}

public class TemplateTests
{
    /// <summary>
    /// Reference paths start at the template's root: "" is the root itself and "body/gun" a
    /// grandchild. Component types appear both by short name and by full name, so both lookups are
    /// covered. The gun is inactive, which one test changes by replacing that exact text.
    /// </summary>
    private const string ENEMY = """
    {
      "name": "enemy", "tag": "Enemy", "layer": 3, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
      "components": [
        { "type": "TplHolder", "fields": {
            "count": 4, "speed": 2.5, "label": "boss", "mood": "Angry", "offset": [0, 1, 0], "turn": [0, 0, 90],
            "tint": "#FF000080", "glow": [0, 1, 0], "steps": [1, 2, 3], "stats": { "hp": 7, "size": [1, 2] },
            "muzzle": { "ref": "body/gun" }, "gun": { "ref": "body/gun" }, "anyGun": { "ref": "body/gun#TplGun" },
            "parts": [ { "ref": "" }, { "ref": "body" } ], "icon": { "asset": "Icons/enemy.png" },
            "curve": { "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 2 } ] }, "m_hidden": 9 } }
      ],
      "children": [
        { "name": "body", "children": [
          { "name": "gun", "active": false, "components": [ { "type": "Vorn.Engine.Tests.TplGun", "fields": { "ammo": 30 } } ] }
        ] }
      ]
    }
    """;

    /// <summary>
    /// Answers only for this exact path and the Texture type, so the icon check also shows that the
    /// field's own type was passed to the resolver.
    /// </summary>
    private sealed class Assets : IAssetResolver
    {
        public readonly Texture Icon = new(2, 2, null, "enemy");
        public object? Resolve(string path, Type type) => path == "Icons/enemy.png" && type == typeof(Texture) ? Icon : null;
    }

    [Fact]
    public void InstantiatedCopiesCarryEveryValueAndReferToTheirOwnTree()
    {
        using var h = new EngineHarness();
        var assets = new Assets();
        var template = Template.Parse(ENEMY, "enemy", "Monsters/enemy.json", assets)!;
        var holderParent = new SceneObject("level");
        var a = template.Instantiate(holderParent.Node)!;
        var b = template.Instantiate()!;

        Assert.Equal("enemy(Clone)", a.Name);
        Assert.Same(holderParent.Node, a.Node.Parent);
        Assert.Equal(("Enemy", 3), (a.Tag, a.Layer));
        Assert.Equal(new Vector3(1, 2, 3), a.Node.LocalPosition);
        // Compared to three decimals because the angle goes through a quaternion and back. The
        // roll of the "turn" field is treated the same way below.
        Assert.Equal(90f, a.Node.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), a.Node.LocalScale);
        var gunObj = a.Node.Find("body/gun")!.SceneObject;
        Assert.False(gunObj.ActiveSelf);

        var ha = a.GetComponent<TplHolder>()!;
        Assert.Equal((4, 2.5f, "boss", TplMood.Angry), (ha.count, ha.speed, ha.label, ha.mood));
        Assert.Equal(new Vector3(0, 1, 0), ha.offset);
        Assert.Equal(90f, Mathf.ToEuler(ha.turn).Z, 3);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255. The array form of "glow"
        // gives three numbers and matches a colour made without an explicit alpha.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), ha.tint);
        Assert.Equal(new Color(0, 1, 0), ha.glow);
        Assert.Equal(new[] { 1, 2, 3 }, ha.steps);
        Assert.Equal((7, new Vector2(1, 2)), (ha.stats.hp, ha.stats.size));
        Assert.Same(gunObj.Node, ha.muzzle);
        Assert.Same(gunObj.GetComponent<TplGun>(), ha.gun);
        Assert.Same(ha.gun, ha.anyGun);
        Assert.Equal(30, ha.gun!.ammo);
        Assert.Equal(new[] { a, a.Node.Find("body")!.SceneObject }, ha.parts);
        Assert.Same(assets.Icon, ha.icon);
        // The keys run from (0, 0) to (1, 2), so the halfway value is 1.
        Assert.Equal(1f, ha.curve.Evaluate(0.5f), 3);
        Assert.Equal(9, ha.Hidden);

        var hb = b.GetComponent<TplHolder>()!;
        Assert.Same(b.Node.Find("body/gun"), hb.muzzle); // each copy refers into itself
        // Lists and nested objects must be built anew for each copy; if they were shared, changing
        // one enemy's stats would change them all.
        Assert.NotSame(ha.stats, hb.stats);
        Assert.NotSame(ha.steps, hb.steps);
    }

    [Fact]
    public void CreateStepsRunAfterTheWholeCopyExistsWithItsFieldsSet()
    {
        using var h = new EngineHarness();
        TplHolder.Log.Clear();
        // Makes the gun active so that its CreateStep appears in the log as well. The replaced
        // text must match the template character for character, including the trailing space, or
        // the gun stays inactive.
        var json = ENEMY.Replace("\"active\": false, ", "");
        var template = Template.Parse(json, "enemy", null, new Assets())!;
        template.Instantiate();
        // The holder's line comes first and already names the gun, so the child existed and the
        // references were set before any CreateStep ran. The gun's full path shows that the tree
        // was connected too.
        Assert.Equal(new[] { "holder.create gun=gun muzzle=gun clone=enemy(Clone)", "gun.create enemy(Clone)/body/gun" }, TplHolder.Log);
    }

    [Fact]
    public void ValidationNamesFileAndPathOfEveryFault()
    {
        // Holds one fault of each kind. "body" exists but carries no TplGun, "nowhere" matches no
        // node, and the position has two numbers where three are needed.
        const string json = """
        { "name": "x",
          "components": [
            { "type": "NoSuchThing" },
            { "type": "TplHolder", "fields": { "speedd": 1, "count": "four", "mood": "Sleepy", "icon": { "asset": "Icons/gone.png" },
                                             "gun": { "ref": "body" }, "muzzle": { "ref": "nowhere" } } }
          ],
          "children": [ { "name": "body", "position": [1, 2] } ] }
        """;
        var errors = TemplateValidator.Validate(json, "ui/x.json", p => p != "Icons/gone.png");
        // Reduces each message to its kind by cutting at the first colon and then at the first
        // quoted name: "unknown component type 'X'" becomes "unknown component type". The wording
        // after that can change without breaking the test.
        var got = errors.Select(e => (e.File, e.JsonPath, e.Message.Split(':')[0].Split(" '")[0])).ToList();
        // Order matters in this comparison: the child's fault is expected before those of the
        // root's components, and field faults follow the order of the JSON.
        Assert.Equal(new[]
        {
            ("ui/x.json", "$.children[0].position", "bad value"),
            ("ui/x.json", "$.components[0].type", "unknown component type"),
            ("ui/x.json", "$.components[1].fields.speedd", "unknown field"),
            ("ui/x.json", "$.components[1].fields.count", "bad value"),
            ("ui/x.json", "$.components[1].fields.mood", "bad value"),
            ("ui/x.json", "$.components[1].fields.icon", "missing asset"),
            ("ui/x.json", "$.components[1].fields.gun", "bad value"),
            ("ui/x.json", "$.components[1].fields.muzzle", "bad value"),
        }, got);
        Assert.Empty(TemplateValidator.Validate(ENEMY, "enemy.json", _ => true));

        var syntax = TemplateValidator.Validate("{\n  \"name\": \"x\",\n  \"layer\": ]\n}", "bad.json");
        var e = Assert.Single(syntax);
        // Line and column count from one: on the third line two spaces, "layer" in quotes, a colon
        // and a space fill columns 1 to 11, so the bracket is at 12.
        Assert.Equal((3, 12), (e.Line, e.Position));
        Assert.StartsWith("bad.json(3,12): bad JSON", e.ToString());
    }

    /// <summary>
    /// In these raw literals the backslash sequences reach the JSON reader unchanged. Half of a
    /// surrogate pair can't become text, so a property with such a name is identified by its index,
    /// as in &lt;key 0&gt;.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "children": [ { "name": "\uD800" } ] }""", "$.children[0].name")]
    [InlineData("""{ "name": "x", "components": [ { "type": "TplHolder", "fields": { "\uDC00": 1 } } ] }""", "$.components[0].fields.<key 0>")]
    public void UnreadableStringsAreFaultsAtTheirPath(string json, string path)
    {
        var e = Assert.Single(TemplateValidator.Validate(json, "x.json"));
        Assert.Equal(("x.json", path), (e.File, e.JsonPath));
        Assert.Contains("lone surrogate escape", e.Message);
        Assert.Null(Template.Parse(json, "x"));

        using var h = new EngineHarness();
        // A scene is an array of objects, so the single template is wrapped in brackets before it
        // is served as one.
        h.Engine.Scenes.AddSource(new JsonSceneSource(Path.GetTempPath(), name => name == "bad" ? "[" + json + "]" : null));
        Assert.Null(h.Engine.Scenes.LoadScene("bad")); // refused and logged, never thrown at the caller
    }

    [Fact]
    public void ScenesComeFromLookupOrFolderAndStayInsideTheFolder()
    {
        using var h = new EngineHarness();
        var dir = Directory.CreateTempSubdirectory("vorn-scenes").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "arena.json"), """[ { "name": "floor" }, { "name": "hero", "components": [ { "type": "TplHolder", "fields": { "muzzle": { "ref": "floor" } } } ] } ]""");
            // A real file sits just outside the folder, so the null result for "../outside" below
            // shows that the name was refused and not merely that nothing was there.
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "outside.json"), "[ { \"name\": \"leak\" } ]");
            var source = new JsonSceneSource(dir, name => name == "menu" ? "[ { \"name\": \"title\" } ]" : null);
            h.Engine.Scenes.AddSource(source);
            Assert.NotNull(h.Engine.Scenes.LoadScene("menu"));
            Assert.NotNull(SceneObject.Find("title"));
            // The lookup returns null for this name, which sends the source on to arena.json in
            // the folder.
            var arena = h.Engine.Scenes.LoadScene("arena")!;
            Assert.Equal(new[] { "floor", "hero" }, arena.RootObjects.Select(o => o.Name));
            // Within a scene, references start from the list of root objects, so "hero" can point
            // at its sibling "floor".
            Assert.Same(SceneObject.Find("floor")!.Node, SceneObject.Find("hero")!.GetComponent<TplHolder>()!.muzzle);
            Assert.Null(source.Find("../outside"));
            Assert.Null(source.Find("missing"));
        }
        finally
        {
            Directory.Delete(dir, true);
            File.Delete(Path.Combine(Path.GetDirectoryName(dir)!, "outside.json"));
        }
    }

    [Fact]
    public void RemovedAssembliesNoLongerProvideTypes()
    {
        var asm = typeof(TplGun).Assembly;
        Assert.Equal(typeof(TplGun), ComponentTypes.Find("TplGun"));
        // Removes every component type of this test assembly from the shared registry, including
        // those other tests look up, so it must be added back even if an assertion fails.
        ComponentTypes.RemoveAssembly(asm);
        try
        {
            Assert.Null(ComponentTypes.Find("TplGun", out var error));
            Assert.Equal("unknown component type 'TplGun'", error);
        }
        finally
        {
            ComponentTypes.AddAssembly(asm);
        }
        Assert.Equal(typeof(TplGun), ComponentTypes.Find("Vorn.Engine.Tests.TplGun"));
    }

    [Fact]
    public void AHostTypeShadowedByAnAddedAssemblyIsFoundAgainOnceThatIsRemoved()
    {
        // a module with its own Vorn.Engine.Tests.TplGun, as a hot update replacing a host component
        var builder = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(
            new System.Reflection.AssemblyName("ShadowModule"), System.Reflection.Emit.AssemblyBuilderAccess.RunAndCollect);
        var shadow = builder.DefineDynamicModule("ShadowModule")
            .DefineType(typeof(TplGun).FullName!, System.Reflection.TypeAttributes.Public, typeof(Component)).CreateType();
        ComponentTypes.AddAssembly(shadow.Assembly);
        try
        {
            // Both assemblies now offer the same full name, and the one added later wins.
            Assert.Equal(shadow, ComponentTypes.Find(typeof(TplGun).FullName!));
        }
        finally
        {
            ComponentTypes.RemoveAssembly(shadow.Assembly);
        }
        // Checked by full and by short name, since removing the shadowing type must bring the host
        // type back under both.
        Assert.Equal(typeof(TplGun), ComponentTypes.Find(typeof(TplGun).FullName!));
        Assert.Equal(typeof(TplGun), ComponentTypes.Find("TplGun"));
    }

    /// <summary>
    /// 1e400 is far beyond decimal's range of roughly 7.9e28 and 300 is above a byte's 255. The 5
    /// is small enough for a nint, so in that case it is the field's type that is refused, with the
    /// same message.
    /// </summary>
    [Theory]
    [InlineData("money", "1e400")]
    [InlineData("handle", "5")]
    [InlineData("small", "300")]
    public void NumbersThatDoNotFitTheirFieldAreBadValuesNotExceptions(string field, string value)
    {
        var json = "{\"name\":\"x\",\"components\":[{\"type\":\"TplOdd\",\"fields\":{\"" + field + "\":" + value + "}}]}";
        var error = Assert.Single(TemplateValidator.Validate(json, "x.json"));
        Assert.Contains($"fields.{field}: bad value: {value} does not fit", error.ToString());
    }
}
