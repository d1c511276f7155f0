/*
 * Pins down how rcjson turns text into values of a requested type, including script types looked
 * up in the fixture module. Values that do not fit are logged and left out while the rest is still
 * read, whereas text that is not valid JSON or repeats a key makes the whole result null. The
 * tests therefore check the result and the log together, through CoreTestScope or the Capture
 * helper.
 */
using System.Reflection;
using Vorn.Engine;

namespace Vorn.Core.Tests;

public class RcjsonTests
{
    public enum EnumKind { kA, kB, kC }

    /// <summary>
    /// A whole number too big for an int keeps its low 32 bits: 2147483648 becomes -2147483648, and
    /// 4294967297, which is 2^32 + 1, becomes 1. An empty array gives null for both lists and
    /// arrays, not an empty collection.
    /// </summary>
    [Theory]
    [InlineData("5", typeof(int), 5)]
    [InlineData("5", typeof(double), 5.0)]
    [InlineData("5", typeof(float), 5f)]
    [InlineData("1.5", typeof(float), 1.5f)]
    [InlineData("1.5", typeof(double), 1.5)]
    [InlineData("5000000000", typeof(long), 5000000000L)]
    [InlineData("5", typeof(long), 5L)]
    [InlineData("2147483648", typeof(int), -2147483648)]
    [InlineData("4294967297", typeof(int), 1)]
    [InlineData("2", typeof(EnumKind), EnumKind.kC)]
    [InlineData("\"text\"", typeof(string), "text")]
    [InlineData("true", typeof(bool), true)]
    [InlineData("false", typeof(bool), false)]
    [InlineData("true", typeof(int), null)]
    [InlineData("false", typeof(object), null)]
    [InlineData("null", typeof(string), null)]
    [InlineData("[]", typeof(List<int>), null)]
    [InlineData("[]", typeof(int[]), null)]
    public void ValuesFollowTheKindRules(string json, Type type, object? expected)
    {
        Assert.Equal(expected, rcjson.ToObject(json, type));
    }

    /// <summary>
    /// Size matters for double: 5 converts, but 5000000000 does not, though it is fine as a long.
    /// Fractions fit neither int nor long, and a number is not turned into a string.
    /// </summary>
    [Theory]
    [InlineData("1.5", typeof(int))]
    [InlineData("5000000000", typeof(double))]
    [InlineData("5", typeof(string))]
    [InlineData("1.5", typeof(long))]
    public void NumbersOfNoFittingKindAreLoggedAndGiveNull(string json, Type type)
    {
        var lines = Capture(() => Assert.Null(rcjson.ToObject(json, type)));
        // Exactly two lines in this order: an info line ending in the type, then the error naming
        // it. The second is compared as a whole, so its wording is fixed.
        Assert.Equal(2, lines.Count);
        Assert.Equal(EngineLogLevel.Info, lines[0].Level);
        Assert.StartsWith("isInt :", lines[0].Text);
        Assert.EndsWith("   " + type, lines[0].Text);
        Assert.Equal((EngineLogLevel.Error, "ReadValue no gess type:" + type), lines[1]);
    }

    [Fact]
    public void ObjectsFillMatchingPublicFieldsOfCoreAndScriptTypes()
    {
        using var m = new ScriptModules();
        var type = m.Type("CoreFixture.Settings");
        const string json = """
            { "a": 1, "zz": 2, "d": 5, "big": 2147483648, "bad": 1.5, "flag": false, "name": "n",
              "list": [3, 4], "arr": [5, 6, 7], "inner": { "a": 9 }, "f": 2, "l": 6000000000 }
            """;
        var s = rcjson.ToObject(json, type)!;
        Assert.IsType(type, s);
        Assert.Equal(1, ScriptModules.Field<int>(s, "a"));
        Assert.Equal(5.0, ScriptModules.Field<double>(s, "d"));
        Assert.Equal(int.MinValue, ScriptModules.Field<int>(s, "big"));
        // 1.5 does not fit the int field, which ends up 0, and the members after it are still
        // read.
        Assert.Equal(0, ScriptModules.Field<int>(s, "bad"));
        Assert.False(ScriptModules.Field<bool>(s, "flag")); // a stored false is read, not left at the field's true
        Assert.Equal("n", ScriptModules.Field<string>(s, "name"));
        var list = ScriptModules.Field<List<int>>(s, "list");
        Assert.Equal(new[] { 3, 4 }, list);
        // The list is created with room for exactly its elements; one grown by Add from empty
        // would have a capacity of 4.
        Assert.Equal(2, list.Capacity);
        Assert.Equal(new[] { 5, 6, 7 }, ScriptModules.Field<int[]>(s, "arr"));
        Assert.Equal(9, ScriptModules.Field<int>(ScriptModules.Field<object>(s, "inner"), "a"));
        Assert.Equal(2f, ScriptModules.Field<float>(s, "f"));
        Assert.Equal(6000000000L, ScriptModules.Field<long>(s, "l"));

        Assert.Equal(new[] { 1, 2 }, rcjson.ToObject<List<int>>("[1, 2]"));
        // The untyped call gives null for this text; the generic one has to return an int, so the
        // null becomes 0.
        Assert.Equal(0, rcjson.ToObject<int>("1.5"));
    }

    public sealed class Holder
    {
        /// <summary>
        /// Starts at -1 so that a member left out can be told from one set to 0.
        /// </summary>
        public int count = -1;
        public string? name;
        public List<int>? list;
        public int[]? arr;
    }

    [Fact]
    public void AStringWhereANumberBelongsIsLoggedAndLeftOut()
    {
        using var scope = new CoreTestScope();
        var h = (Holder)rcjson.ToObject("""{ "count": "x", "name": "n", "list": [1, "y", 3], "arr": ["z", 2] }""", typeof(Holder))!;
        Assert.Equal(-1, h.count);
        Assert.Equal("n", h.name);
        // A bad element keeps its place and becomes 0, so the later elements do not shift: [1,
        // "y", 3] is read as 1, 0, 3.
        Assert.Equal(new[] { 1, 0, 3 }, h.list);
        Assert.Equal(new[] { 0, 2 }, h.arr);
        // One error for each of the misplaced strings "x", "y" and "z".
        Assert.Equal(3, scope.ErrorLines().Count(l => l.Contains("rcjson: ")));
    }

    [Theory]
    [InlineData("{ broken")]
    [InlineData("{ \"count\": 1, }")] // the reader takes plain JSON: no trailing commas
    [InlineData("{ \"count\": 1 /* no comments */ }")]
    [InlineData("{ \"name\": \"\\uD800\" }")] // half a surrogate pair
    [InlineData("{ \"\\uDC00\": 1 }")]
    [InlineData("{ \"name\": \"LONE\" }")] // a lone surrogate in the text itself
    public void TextThatIsNotReadableJsonIsLoggedAndGivesNull(string json)
    {
        using var scope = new CoreTestScope();
        // test data cannot carry a lone surrogate through its attribute, so it is put in here
        Assert.Null(rcjson.ToObject(json.Replace("LONE", "\uD800"), typeof(Holder)));
        Assert.Contains(scope.ErrorLines(), l => l.Contains("rcjson: the text is not JSON"));
    }

    [Fact]
    public void AnObjectThatRepeatsAKeyIsLoggedAndGivesNull()
    {
        using var scope = new CoreTestScope();
        // The repeated key spoils the whole object; neither the first nor the last value wins.
        Assert.Null(rcjson.ToObject("""{ "count": 1, "count": 2 }""", typeof(Holder)));
        Assert.Contains(scope.ErrorLines(), l => l.Contains("names one member twice"));
    }

    /// <summary>
    /// Keeps level and order of the lines logged while the action runs. The listener comes off in
    /// the finally block, since the action may contain assertions that throw.
    /// </summary>
    private static List<(EngineLogLevel Level, string Text)> Capture(Action a)
    {
        var lines = new List<(EngineLogLevel, string)>();
        void On(EngineLogLevel l, string t) => lines.Add((l, t));
        EngineLog.Listener += On;
        try
        {
            a();
        }
        finally
        {
            EngineLog.Listener -= On;
        }
        return lines;
    }
}
