/*
 * Puts together small levels as JSON text and checks which of them the content build accepts and
 * what it reports for the rest. The string helpers make one level; Build writes it beside two
 * creature templates in a fixture of its own and runs ContentBuilder with LevelTemplateCheck
 * plugged in. Two tests expect success, and the FAULTS table feeds a theory that expects a failed
 * build with an error starting with the file and JSON path. The last test calls the check
 * directly, without a build.
 */
namespace Vorn.Content.Tests;

/// <summary>The content build refuses a level that cannot be played, naming the file and the JSON path.</summary>
public sealed class LevelCheckTests
{
    /// <summary>
    /// Serves both as the place the level is written to and as the start of each expected error, so
    /// the two cannot drift apart.
    /// </summary>
    private const string FILE = "bundles/levels/L.template";

    /// <summary>
    /// The order of the pieces matters: the manager is components[0] and the surface components[1],
    /// and the expected paths in FAULTS count on it. The children text is one or more objects
    /// joined by commas, so HERO given first is children[0]. With the two-dollar raw string only
    /// doubled braces are holes; single braces stay JSON.
    /// </summary>
    private static string Level(string children, string surface = """{"type":"ArenaSurface","fields":{"size":[12,16],"obstacles":[{"center":[3,3],"size":[2,2]}]}}""",
        string level = """{"type":"LevelMgr","fields":{"moveOperate":"kDraw"}}""") =>
        $$"""{"name":"L","components":[{{level}},{{surface}}],"children":[{{children}}]}""";

    /// <summary>
    /// Stands at z = -5, so a monster at z = 3 is 8 units ahead of it. The camera position and the
    /// distances in the screen tests are worked out from this point; moving the hero means working
    /// them out again.
    /// </summary>
    private const string HERO = """{"name":"Hero","position":[0,0,-5],"components":[{"type":"TemplateSpawn","fields":{"template":{"asset":"creatures/hero.template"}}}]}""";

    // the follow camera of the arenas: 22 units from a point 1 behind the hero, pitched 55 degrees down
    private static string Camera(float near = 5) =>
        """{"name":"Cam","position":[0,18,-18.6],"rotation":[55,0,0],"components":[{"type":"Camera","fields":{"FieldOfView":40,"NearClip":""" + near.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}]}";

    /// <summary>
    /// Invariant formatting keeps a fraction such as 0.5 from being written with a comma, which
    /// would break the JSON array. Doubled braces come out as single ones here.
    /// </summary>
    private static string Slime(float x, float z) =>
        FormattableString.Invariant($"{{\"name\":\"S\",\"position\":[{x},0,{z}],\"components\":[{{\"type\":\"TemplateSpawn\",\"fields\":{{\"template\":{{\"asset\":\"creatures/slime.template\"}}}}}}]}}");

    /// <summary>
    /// Runs the whole build, not just the check, so a fault has to reach the result's error list to
    /// be seen by the tests.
    /// </summary>
    private static ContentBuildResult Build(string level)
    {
        // Each call gets a fresh fixture, so no output of one level can be reused for the next.
        using var c = new ContentFixture();
        c.File("bundles/creatures/hero.template", """{"name":"hero","components":[{"type":"Player"}]}""");
        c.File("bundles/creatures/slime.template", """{"name":"slime","components":[{"type":"Monster"}]}""");
        // Written only for the level that refers to it: a template whose JSON is a list holds no
        // object to find a hero in, and the other levels should build without such a file among
        // their content.
        if (level.Contains("list.template"))
            c.File("bundles/creatures/list.template", "[]");
        c.File(FILE, level);
        // The identity function as cipher leaves module bytes as they are. The check gets the same
        // content folder the files were written to, since it looks up the spawned templates there.
        var options = new ContentBuildOptions
        {
            ContentDir = c.Content,
            OutDir = c.Out,
            ModuleCipher = b => b,
            TemplateCheck = LevelTemplateCheck.ForContent(c.Content),
        };
        return ContentBuilder.Build(options);
    }

    /// <summary>
    /// The baseline for the table of faults: the default surface and manager, the hero and one
    /// slime at (0, 5), clear of the obstacle that covers 2 to 4 on both axes.
    /// </summary>
    [Fact]
    public void APlayableLevelBuilds()
    {
        var r = Build(Level(HERO + "," + """{"name":"S","position":[0,0,5],"components":[{"type":"TemplateSpawn","fields":{"template":{"asset":"creatures/slime.template"}}}]}"""));
        Assert.True(r.Success, r.ToString());
    }

    /// <summary>
    /// The surface is widened to 20 by 30 because x = 9 and z = 10 would lie beyond the default 12
    /// by 16 floor, and the build would then fail for that reason instead of testing the screen
    /// rule.
    /// </summary>
    [Fact]
    public void MonstersInTheClearBandOrBeyondTheScreenBuild()
    {
        // 6 ahead sits in the play band; 15 ahead is past the screen's top edge; 9 to the side of 8 ahead is off its side
        var r = Build(Level(string.Join(",", HERO, Camera(), Slime(0, 1), Slime(0, 10), Slime(9, 3)), surface: """{"type":"ArenaSurface","fields":{"size":[20,30]}}"""));
        Assert.True(r.Success, r.ToString());
    }

    /// <summary>
    /// Each row is a label, a level and the start of the expected error. Most rows change one thing
    /// in a level that otherwise builds, so the error can be traced to that change. Positions are
    /// reported in world space: the coin at 0.9 in a group at 5 is expected at 5.9. The oversized
    /// numbers come back as float text, so 2147483648 reads 2.1474836E+09. Where a row stops at the
    /// path or mid-sentence, the rest of the message is free to change.
    /// </summary>
    public static readonly TheoryData<string, string, string> FAULTS = new()
    {
        { "no hero", Level("""{"name":"M","position":[0,0,5],"components":[{"type":"Monster"}]}"""),
          $"{FILE}: $: a level needs a hero" },
        { "a monster beyond the floor", Level(HERO + "," + """{"name":"M","position":[7,0,0],"components":[{"type":"Monster"}]}"""),
          $"{FILE}: $.children[1].position: the monster at (7, 0) is off the navigation surface" },
        { "a placed monster inside an obstacle", Level(HERO + "," + """{"name":"S","position":[3,0,3],"components":[{"type":"TemplateSpawn","fields":{"template":{"asset":"creatures/slime.template"}}}]}"""),
          $"{FILE}: $.children[1].position: the monster at (3, 3) is off the navigation surface" },
        { "a coin in a group, off the floor", Level(HERO + "," + """{"name":"G","position":[5,0,0],"children":[{"name":"c","position":[0.9,0,0],"components":[{"type":"Coins"}]}]}"""),
          $"{FILE}: $.children[1].children[0].position: the coins at (5.9, 0) is off the navigation surface" },
        { "a spawn with no template", Level(HERO + "," + """{"name":"S","components":[{"type":"TemplateSpawn"}]}"""),
          $"{FILE}: $.children[1].components[0].fields.template: a TemplateSpawn needs a template to place" },
        { "a spawn of a missing template", Level(HERO + "," + """{"name":"S","components":[{"type":"TemplateSpawn","fields":{"template":{"asset":"creatures/ghost.template"}}}]}"""),
          $"{FILE}: $.children[1].components[0].fields.template" },
        { "an unknown field", Level(HERO, level: """{"type":"LevelMgr","fields":{"speed":3}}"""),
          $"{FILE}: $.components[0].fields.speed: unknown field 'speed' on LevelMgr" },
        { "no surface", Level(HERO, surface: """{"type":"Camera"}"""),
          $"{FILE}: $.components: a level needs an ArenaSurface" },
        { "a surface that does not bake", Level(HERO, surface: """{"type":"ArenaSurface","fields":{"size":[0.4,0.4]}}"""),
          $"{FILE}: $.components[1].fields: the arena surface does not bake" },
        { "a hero template that is a list", Level("""{"name":"Hero","components":[{"type":"TemplateSpawn","fields":{"template":{"asset":"creatures/list.template"}}}]}"""),
          $"{FILE}: $: a level needs a hero" },
        { "an arena too large for its grid", Level(HERO, surface: """{"type":"ArenaSurface","fields":{"size":[20000,16]}}"""),
          $"{FILE}: $.components[1].fields.size: the arena surface does not bake: arena size 20000 is over the largest, 512" },
        { "an arena of 2^31", Level(HERO, surface: """{"type":"ArenaSurface","fields":{"size":[2147483648,2147483648]}}"""),
          $"{FILE}: $.components[1].fields.size: the arena surface does not bake: arena size 2.1474836E+09 is over the largest, 512" },
        { "an arena of 2e11", Level(HERO, surface: """{"type":"ArenaSurface","fields":{"size":[12,2e11]}}"""),
          $"{FILE}: $.components[1].fields.size: the arena surface does not bake: arena size 2E+11 is over the largest, 512" },
        { "an arena far out", Level(HERO, surface: """{"type":"ArenaSurface","fields":{"center":[1e9,0],"size":[12,16]}}"""),
          $"{FILE}: $.components[1].fields.size: the arena surface does not bake: arena centre 1E+09 is farther out than 4096" },
        { "an obstacle of 1.8e19", Level(HERO, surface: """{"type":"ArenaSurface","fields":{"size":[12,16],"obstacles":[{"center":[3,3],"size":[1.8e19,2]}]}}"""),
          $"{FILE}: $.components[1].fields.obstacles[0]: the arena surface does not bake: obstacle 0 size 1.8E+19 is over the largest, 512" },
        { "a monster under the top HUD", Level(string.Join(",", HERO, Camera(), Slime(0, 3))),
          $"{FILE}: $.children[2].position: the monster at (0, 3) starts under the top HUD" },
        { "a near plane that fights over depth", Level(HERO + "," + Camera(0.5f)),
          $"{FILE}: $.children[1].components[0].fields.NearClip: a near plane of 0.5" },
    };

    /// <summary>
    /// Compares only the start of an error and accepts further errors beside it, since one bad
    /// level may break several rules. On a mismatch the message lists the errors that were
    /// reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(FAULTS))]
    public void ALevelThatCannotBePlayedIsABuildError(string what, string level, string expected)
    {
        var r = Build(level);
        Assert.False(r.Success, what + " was built");
        Assert.True(r.Errors.Any(e => e.StartsWith(expected, StringComparison.Ordinal)), string.Join("\n", r.Errors));
    }

    /// <summary>
    /// Hands the check a lookup that answers true for every asset, so the error can only come from
    /// the check's own search for the template.
    /// </summary>
    [Fact]
    public void ASpawnOfANameThatIsNoPathIsAMissingTemplate()
    {
        // the check of a caller that takes every asset as present still looks the template up itself
        using var c = new ContentFixture();
        var errors = new List<string>();
        LevelTemplateCheck.ForContent(c.Content).Check(FILE, Level(HERO.Replace("creatures/hero.template", "creatures/\\u0000.template")), false, _ => true, errors);
        Assert.Contains(errors, e => e.StartsWith($"{FILE}: $.children[0].components[0].fields.template: the template creatures/", StringComparison.Ordinal));
    }
}
