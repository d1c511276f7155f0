/*
 * Passes on what the engine's Application and the framework report, caching nothing here. The
 * network state is asked for again at each read, so two reads in one flow can differ.
 */
using System.Net.NetworkInformation;
using Vorn.Engine;

namespace Vorn;

/// <summary>Facts about the device the game runs on.</summary>
public static class DeviceInfo
{
    public static bool NetAvailable => NetworkInterface.GetIsNetworkAvailable();
    public static string GetSystemLanguage => Application.SystemLanguage;
    public static string UUID => Application.DeviceId;
    public static string DeviceModel => Application.DeviceModel;
    public static string SystemVersion => Application.OperatingSystem;
    public static bool IsWifi => NetAvailable;
    public static string DeviceType => "Android";
}
