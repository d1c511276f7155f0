using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The UI root of the "init" scene: owns the four layer nodes and the per-layer sorting orders,
/// continues the boot into the resource bundle manager and the script host, and restarts the
/// script module after a hot update. What the folders below the boot use of it (camera, canvas,
/// layers, sorting orders) lives in <see cref="UIRootLayers"/>, which it fills in and its members
/// forward to. Main thread only.
/// </summary>
public partial class UIRoot2d : SingletonComponentNoDestroy<UIRoot2d>
{
    public const string PATCH_FOLDER = "Patch";
    public const string HOTFIX_MODULE = "Hotfix";

    /// <summary>The UI camera, set in the scene; code never writes it.</summary>
    public Camera? uiCam;

    private Node? m_trans;
    private UIRootLayers? m_layers;

    /// <summary>What the folders below the boot see of this root (made when the root starts).</summary>
    public UIRootLayers Layers => m_layers ??= new UIRootLayers(this, () => uiCam);

    public Canvas? Canvas => Layers.Canvas;

    /// <summary>The opaque backdrop over the world (the screens hide it while a level is seen), or null.</summary>
    public SceneObject? Backdrop => Node.Find(BootScenes.BACKDROP)?.SceneObject;

    protected override void Init() => UIRootLayers.Open(Layers);

    protected override void DestroyStep()
    {
        base.DestroyStep();
        UIRootLayers.Close(m_layers);
    }

    /// <summary>Collects the layer nodes, then goes on into the bundle manager and the script module.</summary>
    public void InitUIRoot()
    {
        Log.Info("InitUIRoot");
        m_trans = Node;
        Layers.Canvas = GetComponent<Canvas>();
        RichTextHost.Install();
        for (int i = 0; i <= (int)UILayer.HighestLayer; i++)
        {
            string name = ((UILayer)i).ToString();
            var layer = FindLayer(name);
            if (layer != null)
                Layers.SetLayer(i, layer);
            else
                EngineLog.Error("error layer " + name);
        }
        // the scene's shaders (the grey of locked items among them) are found by name from here on
        ShaderMgr.Instance?.LoadAndCompilerAllShaders();
        InitABMgr();
    }

    /// <summary>The child node of the root with that name, or null (logged).</summary>
    public Node? FindLayer(string layerName)
    {
        var found = (m_trans ?? Node).FindChildByName(layerName);
        if (found == null)
            Log.Error("Can not find layer transform " + layerName);
        return found;
    }

    /// <summary>The layer node recorded for a <see cref="UILayer"/> value, or null (logged).</summary>
    public Node? GetLayerByIndex(int index) => Layers.GetLayerByIndex(index);

    public void InitABMgr()
    {
        Log.Info("AssetBundleManager.Initialize");
        AssetBundleManager.Initialize();
        InitHotFix();
    }

    public void InitHotFix()
    {
        Log.Info("Hotfix load");
        LoadHotfixAndEnter();
        ScriptStarted = true;
    }

    /// <summary>Set once the boot has loaded the script module and called its entry: a reload asked earlier would race the boot.</summary>
    public bool ScriptStarted { get; private set; }

    /// <summary>After a hot update: drops cached paths, re-reads the manifests and restarts the script module.</summary>
    public void Reload(Action? completeCb = null)
    {
        PathHelper.PurgeCachedEntries();
        PathHelper.PrintPath();
        EReload(completeCb);
    }

    public void EReload(Action? completeCb)
    {
        // the registry's fonts, pictures and faces come from the bundles being replaced
        RichTextHost.Reset();
        // a scene half loaded would open over bundles the reload lets go, for a module that is gone
        LoadingManager.InstanceOrNull?.CancelLoads();
        AssetBundleManager.ResetManifestAsset(() =>
        {
            HotfixManager.Instance.Reload();
            SoundMgr.Instance.Reset();
            // event files may have come or changed with the new content
            SkeletonEdit.ClearCaches();
            MonsterAttackEvents.Reset();
            LoadHotfixAndEnter();
            completeCb?.Invoke();
        });
    }

    // A module that cannot be loaded is a failed start: nothing would ever draw a screen. An entry
    // call that throws is the module's own fault: it is logged, and the boot (or the reload) goes on.
    private static void LoadHotfixAndEnter()
    {
        // the gameplay's extendable types sit above the script host, which cannot name them itself
        InterpHelper.AddAdaptor(new BaseCreatureAdaptor());
        var hotfix = HotfixManager.Instance;
        hotfix.Initialize();
        hotfix.Load(PATCH_FOLDER, HOTFIX_MODULE);
        // the entry call still goes out and does nothing without a module
        if (hotfix.GetApp()?.LoadError is { } error)
            StartFailure.Report(error);
        try
        {
            hotfix.InvokeStatic(ScriptEntry.ENTRY_TYPE, ScriptEntry.ENTRY_METHOD, Array.Empty<object?>());
        }
        catch (Exception e)
        {
            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            Log.Error($"{ScriptEntry.ENTRY_TYPE}.{ScriptEntry.ENTRY_METHOD} failed: {cause.GetType().Name}: {cause.Message}");
            Log.Exception(cause.ToString());
        }
    }

    public const int M_LAYER_GAP = UIRootLayers.M_LAYER_GAP;
    public const int M_GAP = UIRootLayers.M_GAP;

    /// <summary>The order most recently handed out by <see cref="SetOrder"/>.</summary>
    public int CurSortingOrder => Layers.CurSortingOrder;

    /// <summary>LowLayer -1000, MidLayer 0, HighLayer 1000, HighestLayer 2000.</summary>
    public static int BaseOrder(UILayer layer) => UIRootLayers.BaseOrder(layer);

    /// <summary>Creates each layer's list holding only its base order; once.</summary>
    public void GenSortingOrderList() => Layers.GenSortingOrderList();

    /// <summary>The layer's list; for a layer without one, an error line and a throw-away list of its base.</summary>
    public List<int> GetSortingOrderList(UILayer layerPriority) => Layers.GetSortingOrderList(layerPriority);

    /// <summary>The next window's order (recorded), or for a mask one below the last order (not recorded).</summary>
    public int GenerateSortingOrder(UILayer layerPriority, bool isMask = false) => Layers.GenerateSortingOrder(layerPriority, isMask);

    /// <summary>Forgets the first occurrence of an order; the last entry stays, so new windows still go on top.</summary>
    public void RemoveSortingOrder(UILayer layerPriority, int sortingOrder) => Layers.RemoveSortingOrder(layerPriority, sortingOrder);

    /// <summary>Generates an order and applies it to the object through its <see cref="CRendererOrder"/>.</summary>
    public int SetOrder(UILayer layerPriority, SceneObject uiObj, bool isMask = false) => Layers.SetOrder(layerPriority, uiObj, isMask);
}
