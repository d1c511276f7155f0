namespace Vorn;

/// <summary>What a show of an ad reports back, each with the ad unit's id. The kit calls each at most as a real provider would: displayed once, then clicks, then hidden once; or a display failure instead.</summary>
public sealed class AdShowRequest
{
    public Action<string>? displayed;
    public Action<string>? clicked;
    public Action<string>? hidden;
    public Action<string, int>? failedToDisplay;
    public Action<string, string, int>? rewardReceived;
    /// <summary>Asks the kit to send its own analytics for this ad.</summary>
    public bool sendOwnAnalytics;
}
