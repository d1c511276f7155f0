using Vorn.Engine;

namespace Vorn.Game.Tests;

public class ConsoleMarkupTests
{
    private const string E = "\u001b[";

    [Theory]
    [InlineData("plain", "plain", "plain")]
    [InlineData("<color=#FF8000>hdr</color> msg", E + "38;2;255;128;0mhdr" + E + "39m msg", "hdr msg")]
    [InlineData("<color=#ff800080>a</color>", E + "38;2;255;128;0ma" + E + "39m", "a")]
    [InlineData("<b><color=#0A0B0C>E</color> boom</b>\n",
        E + "1m" + E + "38;2;10;11;12mE" + E + "39m boom" + E + "22m\n", "E boom\n")]
    [InlineData("<i><color=#010203>W</color> careful\n</i>",
        E + "3m" + E + "38;2;1;2;3mW" + E + "39m careful\n" + E + "23m", "W careful\n")]
    // a closing colour restores the enclosing one
    [InlineData("<color=#FF0000>r<color=#00FF00>g</color>r</color>",
        E + "38;2;255;0;0mr" + E + "38;2;0;255;0mg" + E + "38;2;255;0;0mr" + E + "39m", "rgr")]
    // nested bold stays on until the outer tag closes
    [InlineData("<b>a<b>b</b>c</b>", E + "1ma" + E + "1mb" + "c" + E + "22m", "abc")]
    // anything else is text: not our tags, bad colours, closers with nothing open, a lone '<'
    [InlineData("List<int> < 3 <u>x</u>", "List<int> < 3 <u>x</u>", "List<int> < 3 <u>x</u>")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<color=#GG0000>x", "<color=#GG0000>x", "<color=#GG0000>x")]
    [InlineData("</b></i></color>done", "</b></i></color>done", "</b></i></color>done")]
    [InlineData("a <b", "a <b", "a <b")]
    // what is left open is reset at the end so the terminal is not left coloured
    [InlineData("<color=#FFFFFF><b>open", E + "38;2;255;255;255m" + E + "1mopen" + E + "0m", "open")]
    public void MarkupBecomesEscapesOrIsStripped(string markup, string ansi, string plain)
    {
        Assert.Equal(ansi, ConsoleMarkup.ToAnsi(markup));
        Assert.Equal(plain, ConsoleMarkup.Strip(markup));
    }
}
