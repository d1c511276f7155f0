/*
 * Drives the script module's save parser, save writer and level list through reflection, since the
 * test project does not refer to their types. The tests share one lazily loaded assembly, and
 * Method finds the public static entry points in it. Arguments go in as an object array whose null
 * slots the called method fills, so a reason is read back from the same array after Invoke. The
 * parser gets raw bytes, the writer works on a real file in a temporary folder, and the level list
 * gets rows built property by property.
 */
using System.Reflection;
using System.Runtime.Loader;
using System.Text;

namespace Vorn.Game.Tests;

/// <summary>
/// The script module's readers of the player's files and of the level list, called as the module
/// calls them: damaged input gives null or an error naming what is wrong, never an exception.
/// The module is loaded apart, as the game loads it, so its types stay out of the test host's own.
/// </summary>
public sealed class ScriptReaderTests
{
    /// <summary>
    /// Loaded on first use and then kept, so a type looked up in one call matches the objects made
    /// by another. Lazy also keeps a failed load: if the module file is missing, each test that
    /// needs it reports the same exception.
    /// </summary>
    private static readonly Lazy<Assembly> s_module = new(() =>
        new AssemblyLoadContext("script-readers", isCollectible: true).LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, "hotfix", "Vorn.Hotfix.dll")));

    /// <summary>
    /// A wrong type name throws here with the name in the message, but a wrong method name gives
    /// null and shows up only as a null reference at the caller's Invoke.
    /// </summary>
    private static MethodInfo Method(string type, string name) =>
        s_module.Value.GetType(type, throwOnError: true)!.GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    // "<FF>" stands for a byte that is never valid UTF-8
    private static byte[] Raw(string text) =>
        [.. text.Split("<FF>").SelectMany((part, i) => i == 0 ? Encoding.UTF8.GetBytes(part) : [0xFF, .. Encoding.UTF8.GetBytes(part)])];

    /// <summary>
    /// The inside of one level entry, without its braces. It is a constant because attribute
    /// arguments must be compile-time constants.
    /// </summary>
    private const string LEVEL = "\"won\": true, \"stars\": 2, \"bestSeconds\": 30";

    /// <summary>
    /// A null reason marks text that must parse; otherwise the reason is a fragment the error must
    /// contain, such as the path of the wrongly typed value. A lone surrogate is tried both as a
    /// JSON escape, where the bytes are good UTF-8 but the string is not valid text, and a raw 0xFF
    /// byte breaks the encoding itself; each is tried as a value and as a key.
    /// </summary>
    [Theory]
    [InlineData("{\"format\": 1, \"coins\": 5, \"levels\": {\"1\": {" + LEVEL + "}}, \"settings\": {\"language\": \"en\"}}", null)]
    [InlineData("{\"format\": \"1\", \"coins\": 5}", "$.format")]
    [InlineData("{\"format\": 1, \"coins\": \"5\"}", "$.coins")]
    [InlineData("{\"format\": 1, \"coins\": 5, \"levels\": {\"1\": {\"won\": true, \"stars\": \"2\", \"bestSeconds\": 30}}}", "$.levels.1.stars")]
    [InlineData("{\"format\": 1, \"coins\": 5, \"levels\": {\"1\": {\"won\": true, \"stars\": 2, \"bestSeconds\": \"30\"}}}", "$.levels.1.bestSeconds")]
    [InlineData("{\"format\": 1, \"coins\": 5, \"settings\": {\"language\": \"\\ud800\"}}", "cannot be read")]
    [InlineData("{\"format\": 1, \"coins\": 5, \"settings\": {\"language\": \"<FF>\"}}", "cannot be read")]
    [InlineData("{\"format\": 1, \"coins\": 5, \"levels\": {\"\\udc00\": {" + LEVEL + "}}}", "cannot be read")]
    [InlineData("{\"format\": 1, \"coins\": 5, \"levels\": {\"<FF>\": {" + LEVEL + "}}}", "cannot be read")]
    [InlineData("[1]", "$ is not an object")]
    public void ADamagedSaveIsRefusedWithItsReason(string text, string? reason)
    {
        // The second slot receives the reason: Invoke copies by-reference results back into this
        // array.
        object?[] args = [Raw(text), null];
        var save = Method("Game.PlayerSave", "Parse").Invoke(null, args);
        if (reason == null)
        {
            Assert.True(save != null, (string?)args[1]);
            return;
        }
        Assert.Null(save);
        Assert.Contains(reason, (string)args[1]!);
    }

    [Fact]
    public void A_save_is_written_when_it_differs_from_its_file_and_only_then()
    {
        // A folder of its own, so the first Load finds no save file and must still return a usable
        // save.
        string dir = Directory.CreateTempSubdirectory("vorn-save-").FullName;
        try
        {
            string path = Path.Combine(dir, "save.json");
            var type = s_module.Value.GetType("Game.PlayerSave", throwOnError: true)!;
            object Load()
            {
                object?[] args = [path, null, null];
                return Method("Game.PlayerSave", "Load").Invoke(null, args)!;
            }
            // Save must report true even when it leaves the file alone, as the second call below
            // shows.
            void Save(object save) => Assert.True((bool)type.GetMethod("Save")!.Invoke(save, null)!);
            // A stamp no real write could produce, so any write shows as a changed time whatever
            // the clock's resolution.
            var longAgo = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            bool Rewritten() => File.GetLastWriteTimeUtc(path) != longAgo;

            var save = Load();
            Save(save); // no file yet
            Assert.True(File.Exists(path));
            File.SetLastWriteTimeUtc(path, longAgo);
            Save(save);
            Assert.False(Rewritten());
            // A second object, read from the file, must also see that nothing differs; it has no
            // earlier write of its own to remember.
            var again = Load();
            Save(again);
            Assert.False(Rewritten());
            // The save starts with no coins, so the file read back below must hold exactly 5.
            type.GetMethod("AddCoins")!.Invoke(again, [5]);
            Save(again);
            Assert.True(Rewritten());
            Assert.Equal(5, type.GetProperty("Coins")!.GetValue(Load()));
            // The contents have not changed since the last write, but a missing file still counts
            // as different and must be written again.
            File.Delete(path);
            Save(again);
            Assert.True(File.Exists(path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // the level list is the settings database's rows: it ends before the first row that is not whole, naming it
    [Theory]
    [InlineData("1 a s r draw", null, 1)]
    [InlineData("1 a s r draw|3 b s r joystick", "the row with Id 3 comes where level 2 should", 1)]
    [InlineData("1 a - r draw", "the row with Id 1 has no Scene", 0)]
    [InlineData("1 a s r walk", "has the Steer 'walk', not joystick or draw", 0)]
    [InlineData("1 - s r draw", "has no Name", 0)]
    public void ALevelListEndsBeforeItsFirstBadRowWithItsReason(string rows, string? reason, int levels)
    {
        var method = Method("Game.LevelCatalog", "Take");
        // The row type is taken from Take's first parameter, so the rows belong to the module's
        // own loaded copy of the type.
        var rowType = method.GetParameters()[0].ParameterType.GetGenericArguments()[0];
        var table = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(rowType))!;
        foreach (var row in rows.Split('|'))
        {
            // Fields are Id, Name, Scene, Arena and Steer, and "-" stands for an empty one: "1 a -
            // r draw" becomes a row whose Scene is empty.
            var f = row.Split(' ').Select(v => v == "-" ? "" : v).ToArray();
            var r = Activator.CreateInstance(rowType)!;
            rowType.GetProperty("Id")!.SetValue(r, int.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture));
            rowType.GetProperty("Name")!.SetValue(r, f[1]);
            rowType.GetProperty("Scene")!.SetValue(r, f[2]);
            rowType.GetProperty("Arena")!.SetValue(r, f[3]);
            rowType.GetProperty("Steer")!.SetValue(r, f[4]);
            table.Add(r);
        }
        // Take adds the accepted levels to this list and puts its reason, or null, in the third
        // argument.
        var list = Activator.CreateInstance(method.GetParameters()[1].ParameterType)!;
        object?[] args = [table, list, null];
        method.Invoke(null, args);
        // Levels before the bad row are kept: with Ids 1 and 3, the first is taken and the second
        // is refused because level 2 was due.
        Assert.Equal(levels, ((System.Collections.IList)list).Count);
        if (reason == null)
            Assert.Null(args[2]);
        else
            Assert.Contains(reason, (string)args[2]!);
    }
}
