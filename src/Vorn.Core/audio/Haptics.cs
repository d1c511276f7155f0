namespace Vorn;

/// <summary>Feedback kinds the game asks for; <see cref="ShakeMgr.Taptic"/> maps them to the haptic engine.</summary>
public enum Feedback
{
    NotificationSuccess = 0,
    NotificationWarning = 1,
    NorificationError = 2,
    ImpactLight = 3,
    ImpactMedium = 4,
    ImpactHeavy = 5,
    Selection = 6,
}

public enum NotificationFeedback { Success = 0, Warning = 1, Error = 2 }

public enum ImpactFeedback { Light = 0, Medium = 1, Heavy = 2 }

/// <summary>
/// A native haptic engine's calls. The desktop has none: every call goes nowhere and
/// <see cref="IsSupport"/> is false; the calls stay for a platform that has one.
/// </summary>
public static class TapticMgr
{
    public static void Notification(NotificationFeedback feedback) { }
    public static void Impact(ImpactFeedback feedback) { }
    public static void Selection() { }
    public static bool IsSupport() => false;
}
