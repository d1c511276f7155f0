using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// An ad on the desktop's screen: a full-screen overlay above every window (interstitial and
/// rewarded) or a strip at the bottom (banner), playing the creative's frames on real time, so it
/// runs while the game is paused. It reports to its show request: displayed on its first frame,
/// clicked when the creative is pressed, the reward when a rewarded ad has run its length, and
/// hidden when it is closed (unless the provider is one that drops that notice).
/// </summary>
public sealed class AdOverlay : Component
{
    public enum Mode { Interstitial, Rewarded, Banner }

    public const string ROOT_NAME = "AdOverlay";
    public const string CLOSE = "Close";
    public const string CREATIVE = "Creative";
    public const string COUNTDOWN = "Countdown";
    /// <summary>Above every window; only a failed start's screen lies higher.</summary>
    public const int SORTING_ORDER = short.MaxValue - 1;

    private AdInventory.Ad m_ad = null!;
    private Sprite[] m_frames = [];
    private AdShowRequest m_request = null!;
    private string m_unit = "";
    private Mode m_mode;
    private Image? m_image;
    private Label? m_countdown;
    private float m_elapsed;
    private bool m_shown, m_rewarded, m_closed;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public static AdOverlay? Current { get; private set; }

    public Mode Kind => m_mode;
    public bool Rewarded => m_rewarded;
    public float Remaining => Math.Max(0f, m_ad.Seconds - m_elapsed);

    public static AdOverlay Open(AdInventory.Ad ad, Texture[] frames, AdShowRequest request, string unit, Mode mode)
    {
        var root = new SceneObject(ROOT_NAME + "(" + mode + ")");
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<UIRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = mode == Mode.Banner ? SORTING_ORDER - 1 : SORTING_ORDER;
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        bool full = mode != Mode.Banner;

        var panel = new SceneObject("Panel", root.Node);
        var panelRect = panel.AddComponent<UIRect>();
        if (full)
            panelRect.Stretch();
        else
            panelRect.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 110));
        var back = panel.AddComponent<Image>();
        back.Color = full ? Color.FromBytes(0x08, 0x06, 0x10) : Color.FromBytes(0x20, 0x20, 0x28);
        // the overlay takes every press: nothing under it can be touched while an ad shows
        back.RaycastTarget = full;

        var creative = new SceneObject(CREATIVE, panel.Node);
        creative.AddComponent<UIRect>().Set(full ? new Vector2(0.06f, 0.2f) : new Vector2(0.02f, 0.05f),
            full ? new Vector2(0.94f, 0.82f) : new Vector2(0.98f, 0.95f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var image = creative.AddComponent<Image>();
        var press = creative.AddComponent<Button>();
        press.TargetGraphic = image;

        var overlay = root.AddComponent<AdOverlay>();
        overlay.m_ad = ad;
        overlay.m_frames = frames.Select(t => Sprite.Create(t)).ToArray();
        overlay.m_request = request;
        overlay.m_unit = unit;
        overlay.m_mode = mode;
        overlay.m_image = image;
        image.Sprite = overlay.m_frames[0];
        press.OnClick.AddListener(overlay.OnCreativeClick);

        if (full)
        {
            overlay.m_countdown = AddLabel(panel, COUNTDOWN, new Vector2(0.7f, 0.88f), new Vector2(0.96f, 0.96f), TextAnchor.MiddleRight, 40);
            var close = new SceneObject(CLOSE, panel.Node);
            close.AddComponent<UIRect>().Set(new Vector2(0.04f, 0.87f), new Vector2(0.3f, 0.97f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            var closeImage = close.AddComponent<Image>();
            closeImage.Color = Color.FromBytes(0x3A, 0x34, 0x4A);
            var closeButton = close.AddComponent<Button>();
            closeButton.TargetGraphic = closeImage;
            closeButton.OnClick.AddListener(overlay.Close);
            AddLabel(close, "Text", "✕", Vector2.Zero, Vector2.One, TextAnchor.MiddleCenter, 44);
            Current = overlay;
        }
        return overlay;
    }

    /// <summary>Ends the ad as the player's close does: the reward stays as earned, hidden goes out.</summary>
    public void Close()
    {
        if (m_closed)
            return;
        m_closed = true;
        if (Current == this)
            Current = null;
        if (!SceneObject.IsDestroyed)
            Destroy(SceneObject);
        if (m_ad.SendsHidden)
            m_request.hidden?.Invoke(m_unit);
        else
            Log.DEV2("===AAA the provider drops the \"hidden\" notice of " + m_unit);
    }

    protected override void FrameStep()
    {
        if (m_closed)
            return;
        if (!m_shown)
        {
            m_shown = true;
            m_request.displayed?.Invoke(m_unit);
            return;
        }
        m_elapsed += Time.UnscaledDeltaTime;
        int frame = (int)(m_elapsed * m_ad.Fps) % m_frames.Length;
        if (m_image != null)
            m_image.Sprite = m_frames[frame];
        if (m_countdown != null)
            m_countdown.Text = Remaining > 0 ? MathF.Ceiling(Remaining).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        if (m_mode == Mode.Rewarded && !m_rewarded && m_elapsed >= m_ad.Seconds)
        {
            m_rewarded = true;
            m_request.rewardReceived?.Invoke(m_unit, m_ad.RewardLabel, m_ad.RewardAmount);
        }
    }

    protected override void DestroyStep()
    {
        if (Current == this)
            Current = null;
    }

    private void OnCreativeClick()
    {
        if (m_closed)
            return;
        // the desktop opens no browser for an ad: the click is reported and logged
        Log.DEV2("===AAA ad " + m_unit + " clicked, target " + m_ad.Click);
        m_request.clicked?.Invoke(m_unit);
    }

    private static Label AddLabel(SceneObject parent, string name, string text, Vector2 min, Vector2 max, TextAnchor anchor, float size)
    {
        var obj = new SceneObject(name, parent.Node);
        obj.AddComponent<UIRect>().Set(min, max, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Color.White;
        label.Alignment = anchor;
        label.RaycastTarget = false;
        return label;
    }

    private static Label AddLabel(SceneObject parent, string name, Vector2 min, Vector2 max, TextAnchor anchor, float size) =>
        AddLabel(parent, name, "", min, max, anchor, size);
}
