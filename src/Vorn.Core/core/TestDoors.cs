namespace Vorn;

/// <summary>
/// Every seam the core leaves for its tests, in one place and internal (only the test projects see
/// it). In a real run each door stays shut: null, so the code takes its own way. A test that opens
/// one shuts it again when it is done.
/// </summary>
internal static class TestDoors
{
    /// <summary>Called before each step of applying an update, with the step's name; throwing there stands for a crash.</summary>
    internal static Action<string>? OnInstallStep;

    /// <summary>Where the bundle manager finds a file by name instead of the path service (bundles on a local server).</summary>
    internal static Func<string, string>? ResolveFile;

    /// <summary>Seconds before the update centre's second attempt, instead of its own.</summary>
    internal static float? UpdateFirstPause;

    /// <summary>Seconds an update exchange may stay silent, instead of the default.</summary>
    internal static int? UpdateTimeoutSeconds;

    /// <summary>Shuts every door.</summary>
    internal static void ShutAll()
    {
        OnInstallStep = null;
        ResolveFile = null;
        UpdateFirstPause = null;
        UpdateTimeoutSeconds = null;
    }
}
