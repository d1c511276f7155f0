/*
 * Checks small helpers for strings, times, numbers, colours and UI red dots, mostly by comparing
 * one call with a fixed result. Only the red dot test needs an engine, because it builds scene
 * objects.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public sealed class UtilityTests
{
    [Theory]
    [InlineData("HelloWorld", "snake", "_hello_world")]
    [InlineData("Hello_World", "camel", "helloWorld")]
    [InlineData("hello_world", "pascal", "Helloworld")]
    [InlineData("", "pascal", "")]
    public void Case_conversions(string input, string kind, string expected)
    {
        var got = kind switch { "snake" => StringHelper.Snake(input), "camel" => StringHelper.Camel(input), _ => StringHelper.Pascal(input) };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void String_and_number_helpers()
    {
        // Each of these characters counts as two, giving 6. The question mark below also counts as
        // two, so four characters give 5.
        Assert.Equal(6, StringHelper.GetStrLength("三个字"));
        Assert.Equal(5, StringHelper.GetStrLength("ab?c"));
        // Overlapping matches count: "aa" is found at positions 0 and 1.
        Assert.Equal(2, StringHelper.GetStrCount("aaa", "aa"));
        Assert.Equal("b", StringHelper.GetTwoMiddleFirstStr("a[b]c", "[", "]"));
        Assert.Equal("1小时1分钟1秒", DatetimeHelper.HumanizeTimeString(3661));
        Assert.Equal("", DatetimeHelper.HumanizeTimeString(0));
        // A time 61 minutes ago gives 1, not 61.
        Assert.Equal(1, DatetimeHelper.GetDeltaMinutes(DateTime.UtcNow.AddMinutes(-61)));
        // Rounds up: 10 items at 3 per line need 4 lines, while 9 fill exactly 3.
        Assert.Equal(4, GameUtil.GetLineCount(10, 3));
        Assert.Equal(3, GameUtil.GetLineCount(9, 3));
        Assert.Equal(-90f, GameUtil.StandardRot(270f));
        // A piece that is not a number becomes 0 and keeps its place, so later indexes do not
        // shift.
        Assert.Equal([1, 0, 3], GameUtil.SplitToIntArray("1|x|3"));
        Assert.True(StringHelper.IsNumber("-12"));
        Assert.False(StringHelper.IsNumber("1.5"));
    }

    [Fact]
    public void Colour_texts_round_trip()
    {
        Assert.Equal("FF0000FF", GameUtil.ColorToHex(Color.Red));
        Assert.Equal(new Color(0, 1, 0, 1), GameUtil.HexRGBToColor("00FF00"));
        Assert.Equal(new Color(0, 0, 1, 0), GameUtil.HexRGBAToColor("0000FF00"));
        Assert.Equal(new Color(0, 0, 0, 1), GameUtil.HexRGBToColor("zz")); // damaged text reads as black, no throw
    }

    [Fact]
    public void A_red_dot_is_added_once_in_its_corner()
    {
        using var h = new EngineHarness();
        var target = new SceneObject("button");
        target.AddComponent<UIRect>().SizeDelta = new Vector2(100, 60);
        var dot = new SceneObject("dot");
        dot.AddComponent<UIRect>().SizeDelta = new Vector2(20, 20);

        Assert.True(GameUtil.AddRedDot(dot, target, RedDotPos.TopLeft));
        Assert.True(GameUtil.AddRedDot(dot, target, RedDotPos.TopLeft));
        var added = target.Node.Children.Where(c => c.Name == "TopLeft").ToList();
        Assert.Single(added);
        // The dot lies inside the corner: half the target is 50 by 30 and half the dot 10 by 10,
        // so x is -50 + 10 and y is 30 - 10.
        Assert.Equal(new Vector3(-40, 20, 0), added[0].LocalPosition);
        Assert.False(GameUtil.AddRedDot(null, target, RedDotPos.Center));
        Assert.True(GameUtil.RemoveRedDot(target, RedDotPos.TopLeft));
        Assert.False(GameUtil.RemoveRedDot(null, RedDotPos.TopLeft));
    }
}
