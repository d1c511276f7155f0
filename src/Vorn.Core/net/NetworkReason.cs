namespace Vorn;

public enum NetworkReason
{
    None = 0,
    RecvError = 1,
    SendError = 2,
    ConnectError = 3,
}

/// <summary>The stages of a <see cref="ClientSocket"/>.</summary>
public enum EnumStage
{
    kNone = 0,
    kGettingHostEntry = 1,
    kBeginConnect = 2,
    kReady = 3,
}
