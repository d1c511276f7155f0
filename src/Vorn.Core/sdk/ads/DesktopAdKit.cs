/*
 * Keeps one slot per ad kind, which goes from empty through loading to ready. Load reads the
 * inventory, then fetches the creative's frames one by one into the slot. Show empties the slot,
 * decodes the frames and opens an overlay, which from then on reports to the request by itself.
 * The banner differs: its slot stays filled and its overlay is remembered so that HideBanner can
 * close it.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The desktop's ad kit, against an ad provider over HTTP: the provider's "inventory.json" says
/// what it can fill; loading an ad fetches its creative's frames; showing it puts a full-screen
/// <see cref="AdOverlay"/> over the game that reports displayed, clicks, the reward and hidden. A
/// frame that cannot be decoded is a display failure. One ad of each kind is held at a time and a
/// show uses it up, as a provider's are.
/// </summary>
public sealed class DesktopAdKit : IAdKit
{
    public const string INVENTORY = "inventory.json";
    public const int REQUEST_TIMEOUT = 10;

    /// <summary>
    /// Frames being set is what "ready" means; Ad and Frames are filled together, only after the
    /// last frame has arrived.
    /// </summary>
    private sealed class Slot
    {
        public bool Loading;
        public AdInventory.Ad? Ad;
        public byte[][]? Frames;
    }

    private readonly string m_base;
    private readonly Dictionary<string, Slot> m_slots = new();
    private AdOverlay? m_banner;

    public DesktopAdKit(string baseUrl) => m_base = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";

    public string BaseUrl => m_base;
    public bool ConsentApplies => false;

    /// <summary>Reports ready once the provider has answered (or failed to): ads load on demand afterwards.</summary>
    public void Initialise(Action onInitialised) =>
        Get(INVENTORY, (bytes, error) =>
        {
            // A failure is only logged and start-up goes on. The answer is not kept either, as
            // each Load reads the inventory afresh.
            if (error != null)
                Log.DEV2("===AAA the ad provider " + m_base + " did not answer (" + error + "); ads will be asked for again when needed");
            onInitialised();
        });

    /// <summary>
    /// The kind picks the slot, not the unit id, so two units of one kind share a single ad.
    /// </summary>
    public void LoadInterstitial(string unitId) => Load("interstitial");
    public bool IsInterstitialReady(string unitId) => IsReady("interstitial");
    public void ShowInterstitial(string unitId, AdShowRequest request, int level) => Show("interstitial", unitId, request);
    public void LoadRewarded(string unitId) => Load("rewarded");
    public bool IsRewardedReady(string unitId) => IsReady("rewarded");
    public void ShowRewarded(string unitId, AdShowRequest request, int level) => Show("rewarded", unitId, request);

    public void ShowBanner(string unitId, AdShowRequest request)
    {
        // A live banner is kept, so repeated calls do not stack overlays. IsDestroyed covers one
        // that went away without HideBanner.
        if (m_banner != null && !m_banner.IsDestroyed)
            return;
        if (!IsReady("banner"))
        {
            // Once the frames are in, this method runs again and finds the slot ready.
            Load("banner", () => ShowBanner(unitId, request));
            return;
        }
        // The slot is left filled, unlike in Show, so a banner hidden and shown again needs no new
        // fetch.
        var slot = m_slots["banner"];
        var textures = Decode(slot.Frames!, out var bad);
        if (textures == null)
        {
            request.failedToDisplay?.Invoke(unitId, -2);
            Log.DEV2("===AAA the banner's frame " + bad + " cannot be shown");
            return;
        }
        m_banner = AdOverlay.Open(slot.Ad!, textures, request, unitId, AdOverlay.Mode.Banner);
    }

    public void HideBanner(string unitId)
    {
        m_banner?.Close();
        m_banner = null;
    }

    public void ShowConsentDialog() { }

    private Slot SlotOf(string kind) => m_slots.TryGetValue(kind, out var s) ? s : m_slots[kind] = new Slot();

    private bool IsReady(string kind) => SlotOf(kind).Frames != null;

    private void Load(string kind, Action? then = null)
    {
        var slot = SlotOf(kind);
        // One load per kind at a time, and an ad already held is not replaced.
        if (slot.Loading || slot.Frames != null)
            return;
        slot.Loading = true;
        Get(INVENTORY, (bytes, error) =>
        {
            // Null bytes mean the request failed and error says why; otherwise Parse sets error,
            // so the log below can tell a failure from a plain lack of fill.
            var inventory = bytes != null ? AdInventory.Parse(bytes, out error) : null;
            var ad = inventory?.First(kind);
            if (ad == null)
            {
                slot.Loading = false;
                Log.DEV2("===AAA no " + kind + " ad from " + m_base + (error != null ? ": " + error : " (no fill)"));
                return;
            }
            var frames = new byte[ad.Frames.Count][];
            // Each frame's callback starts the next fetch, so only one runs at a time. With three
            // frames the calls go 0, 1, 2, and 3 equals the length, which publishes the ad.
            FetchFrame(0);
            void FetchFrame(int i)
            {
                if (i == frames.Length)
                {
                    slot.Ad = ad;
                    slot.Frames = frames;
                    slot.Loading = false;
                    Log.DEV2("===AAA " + kind + " ad " + ad.Unit + " is ready");
                    // Runs last, because the banner's callback checks the slot for frames.
                    then?.Invoke();
                    return;
                }
                Get(ad.Frames[i], (data, e) =>
                {
                    if (data == null)
                    {
                        // The frames fetched so far are dropped, and clearing the flag lets a
                        // later Load start over.
                        slot.Loading = false;
                        Log.DEV2("===AAA the " + kind + " ad's frame " + ad.Frames[i] + " could not be fetched: " + e);
                        return;
                    }
                    frames[i] = data;
                    FetchFrame(i + 1);
                });
            }
        });
    }

    private void Show(string kind, string unitId, AdShowRequest request)
    {
        var slot = SlotOf(kind);
        var ad = slot.Ad;
        var frames = slot.Frames;
        // a show uses the ad up; the components load the next
        slot.Frames = null;
        // Emptied before any check, so even an ad that fails to decode is used up and the next
        // Load can fetch another.
        slot.Ad = null;
        if (ad == null || frames == null)
        {
            // Code -1 means nothing was loaded; -2 below means a frame did not decode.
            request.failedToDisplay?.Invoke(unitId, -1);
            return;
        }
        var textures = Decode(frames, out var bad);
        if (textures == null)
        {
            Log.DEV2("===AAA the " + kind + " ad's frame " + ad.Frames[bad] + " cannot be shown");
            request.failedToDisplay?.Invoke(unitId, -2);
            return;
        }
        AdOverlay.Open(ad, textures, request, unitId, kind == "rewarded" ? AdOverlay.Mode.Rewarded : AdOverlay.Mode.Interstitial);
    }

    /// <summary>
    /// One broken frame rejects the whole creative. If the second of three fails, the result is
    /// null and bad is 1; when all decode, bad is -1.
    /// </summary>
    private static Texture[]? Decode(byte[][] frames, out int bad)
    {
        var textures = new Texture[frames.Length];
        for (bad = 0; bad < frames.Length; bad++)
        {
            var t = Texture.Decode(frames[bad], "ad frame " + bad, out _);
            if (t == null)
                return null;
            textures[bad] = t;
        }
        bad = -1;
        return textures;
    }

    private void Get(string path, Action<byte[]?, string?> done)
    {
        var request = new HttpRequest(m_base + path) { Timeout = REQUEST_TIMEOUT };
        new HttpDataTask
        {
            // Success passes non-null bytes, an empty array when there is no body, so callers can
            // read null bytes as failure.
            OnTaskFinish = (task, _, error) => done(error == null ? task.BodyBytes ?? [] : null, error?.Description),
        }.Start(request);
    }
}
