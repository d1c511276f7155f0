/*
 * Gives banner components a toggle, a unit id and do-nothing methods to override.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>The banner of a provider.</summary>
public abstract class BaseBannerAd : Component
{
    public bool toggle = true;
    public string BANNER_UNIT_ID = "";

    public virtual void Init() { }
    public virtual void ShowBanner(bool visible) { }
    public virtual void LoadAd() { }
}
