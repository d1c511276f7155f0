using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Vorn.Game.Tests;

/// <summary>
/// Runs a test that opens a window in this process once more in a test host of its own. When the
/// window system fails to start, raylib takes the process down with it (there is no failure it
/// returns), so a window test run in the shared host would end every test beside it; in a child
/// host that is one failed test, with the child's output as its message.
/// </summary>
internal static partial class ChildHost
{
    public const string VARIABLE = "VORN_TEST_CHILD_HOST";

    private static readonly TimeSpan TIMEOUT = TimeSpan.FromMinutes(8);

    /// <summary>
    /// In the shared host: runs <paramref name="type"/>'s <paramref name="method"/> in a child host,
    /// fails unless it passed there, and returns true (the caller returns). In the child host:
    /// false, and the caller runs the test itself.
    /// </summary>
    public static bool RanElsewhere(Type type, [CallerMemberName] string method = "")
    {
        if (Environment.GetEnvironmentVariable(VARIABLE) == "1")
            return false;
        string test = type.FullName + "." + method;
        var r = ProgramRunner.RunAsync([type.Assembly.Location, "--nologo", "--filter", "FullyQualifiedName=" + test], TIMEOUT,
            new Dictionary<string, string> { [VARIABLE] = "1" }, null, program: "test").GetAwaiter().GetResult();
        // exactly the one test, and it passed
        Assert.True(r.ExitCode == 0 && OnePassed().IsMatch(r.Stdout), $"{test} in its own test host: {r}");
        return true;
    }

    [GeneratedRegex(@"Passed!\s+-\s+Failed:\s+0,\s+Passed:\s+1,\s+Skipped:\s+0,\s+Total:\s+1\b")]
    private static partial Regex OnePassed();
}
