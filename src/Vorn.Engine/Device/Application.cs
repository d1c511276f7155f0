namespace Vorn.Engine;

/// <summary>Facts about the running application and device, and its few global switches.</summary>
public static class Application
{
    /// <summary>Frames per second asked of the platform.</summary>
    public static int TargetFrameRate
    {
        get => GameEngine.Current?.TargetFrameRate ?? 60;
        set
        {
            if (GameEngine.Current != null)
                GameEngine.Current.TargetFrameRate = value;
        }
    }

    /// <summary>The system language as an IETF tag ("en-US", "zh-CN", "zh-TW", ...).</summary>
    public static string SystemLanguage => GameEngine.Current?.Platform.SystemLanguage ?? "en-US";

    public static bool IsHeadless => GameEngine.Current?.Platform.IsHeadless ?? true;

    /// <summary>The screen never dims while this is false; desktops ignore it but it is kept for the callers.</summary>
    public static bool ScreenMayDim { get; set; } = true;

    public static string DeviceModel => Environment.MachineName;
    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static string DeviceId => s_deviceId ??= MakeDeviceId();
    private static string? s_deviceId;

    public static void Quit() => GameEngine.Current?.Quit();

    private static string MakeDeviceId()
    {
        var bytes = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Environment.MachineName + Environment.UserName));
        return Convert.ToHexString(bytes, 0, 16).ToLowerInvariant();
    }
}
