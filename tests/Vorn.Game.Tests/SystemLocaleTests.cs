/*
 * Checks how SystemLocale.FromEnvironment turns locale variables into a language tag: the encoding
 * or @ suffix is dropped, the underscore becomes a hyphen, and C, POSIX, an unreadable value or no
 * value gives en-US.
 */
using Vorn.Engine;

namespace Vorn.Game.Tests;

public class SystemLocaleTests
{
    [Theory]
    [InlineData(null, null, "zh_CN.UTF-8", "zh-CN")]
    [InlineData(null, null, "zh_TW.Big5", "zh-TW")]
    [InlineData(null, null, "de_DE@euro", "de-DE")]
    [InlineData(null, null, "fr", "fr")]
    [InlineData(null, null, "C.UTF-8", "en-US")]
    [InlineData(null, null, "POSIX", "en-US")]
    [InlineData(null, null, "###", "en-US")]
    [InlineData(null, null, null, "en-US")]
    // LC_ALL overrides LC_MESSAGES, which overrides LANG; an empty variable counts as unset
    [InlineData("ja_JP.UTF-8", "ko_KR", "zh_CN.UTF-8", "ja-JP")]
    [InlineData("", "ko_KR.UTF-8", "zh_CN.UTF-8", "ko-KR")]
    [InlineData("C", null, "zh_CN.UTF-8", "en-US")]
    public void LanguageComesFromTheLocaleVariables(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        // Passed in as the lookup, so the cases neither depend on nor change the process's own
        // variables; null means unset.
        string? Env(string name) => name switch
        {
            "LC_ALL" => lcAll,
            "LC_MESSAGES" => lcMessages,
            "LANG" => lang,
            _ => null,
        };
        Assert.Equal(expected, SystemLocale.FromEnvironment(Env));
    }
}
