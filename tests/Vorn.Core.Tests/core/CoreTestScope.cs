using Vorn.Engine;

namespace Vorn.Core.Tests;

/// <summary>
/// One test's surroundings: a temporary data folder, a record of every engine log line and of the
/// calls the boot makes on the database and the script host (in one list, so orders can be
/// compared), and on dispose everything static put back.
/// </summary>
public sealed class CoreTestScope : IDisposable
{
    private readonly string m_oldWritable, m_oldPackage;
    private readonly int m_minW, m_minIo, m_maxW, m_maxIo;
    private readonly object m_lock = new();

    public CoreTestScope()
    {
        WritableDir = Path.Combine(Path.GetTempPath(), "vorn-core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(WritableDir);
        m_oldWritable = PathHelper.PersistentDataPath;
        m_oldPackage = PathHelper.InstallPath;
        // an installed package whose bundle manifests hold no bundles, so the boot finds a package
        PackagePath = Path.Combine(WritableDir, "package.zip");
        using (var zip = System.IO.Compression.ZipFile.Open(PackagePath, System.IO.Compression.ZipArchiveMode.Create))
        {
            zip.CreateEntry("assets/");
            foreach (var (path, bytes) in PackageFixture.EmptyPackage())
                using (var s = zip.CreateEntry("assets/" + path).Open())
                    s.Write(bytes);
        }
        PathHelper.SetPlatformFolders(Path.Combine(WritableDir, "home"), PackagePath);
        DataDir = PathHelper.DataPath.TrimEnd('/');
        Directory.CreateDirectory(DataDir);
        ThreadPool.GetMinThreads(out m_minW, out m_minIo);
        ThreadPool.GetMaxThreads(out m_maxW, out m_maxIo);
        CoreState.Reset();
        Active = this;
        EngineLog.Listener += OnLine;
        DataSqlite.s_onCall = c => Add("db " + c);
        RecordingHotfix.Install(this);
    }

    /// <summary>The scope of the running test, whose start already reset the core's state.</summary>
    internal static CoreTestScope? Active { get; private set; }

    /// <summary>The writable folder; the data folder (<see cref="DataDir"/>) lies inside it.</summary>
    public string WritableDir { get; }
    public string DataDir { get; }
    public string PackagePath { get; }
    public List<(EngineLogLevel Level, string Text)> Lines { get; } = new();
    public List<string> Events { get; } = new();

    public void Add(string e)
    {
        lock (m_lock)
            Events.Add(e);
    }

    private void OnLine(EngineLogLevel level, string text)
    {
        lock (m_lock)
        {
            Lines.Add((level, text));
            Events.Add("log " + text);
        }
    }

    /// <summary>The message of every info-channel line, in order (markup and header stripped).</summary>
    public List<string> InfoMessages() =>
        Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l.Text, @"^<color=#[0-9A-F]{6}>\[INFO [0-9:.]+\]</color> (.*)\n$", System.Text.RegularExpressions.RegexOptions.Singleline))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();

    /// <summary>Lines that report an error: the engine's error level or the error channel's tag.</summary>
    public List<string> ErrorLines() =>
        Lines.Where(l => l.Level == EngineLogLevel.Error || l.Text.Contains("[ERROR ")).Select(l => l.Text).ToList();

    // the script host with its boot and reload steps written into the scope's events
    private sealed class RecordingHotfix : HotfixManager
    {
        private readonly CoreTestScope m_scope;

        private RecordingHotfix(CoreTestScope scope) => m_scope = scope;

        public static void Install(CoreTestScope scope) => Replace(new RecordingHotfix(scope));

        public override void Initialize()
        {
            m_scope.Add("hotfix Initialize");
            base.Initialize();
        }

        public override void Load(string rABPath, string rHotfixModuleName)
        {
            m_scope.Add($"hotfix Load {rABPath} {rHotfixModuleName}");
            base.Load(rABPath, rHotfixModuleName);
        }

        public override object? InvokeStatic(string rTypeName, string rMethodName, object?[]? rArgs)
        {
            m_scope.Add($"hotfix InvokeStatic {rTypeName}.{rMethodName}");
            return base.InvokeStatic(rTypeName, rMethodName, rArgs);
        }

        public override void Reload()
        {
            m_scope.Add("hotfix Reload");
            base.Reload();
        }
    }

    public void Dispose()
    {
        if (Active == this)
            Active = null;
        EngineLog.Listener -= OnLine;
        DataSqlite.s_onCall = null;
        CoreState.Reset();
        Log.s_plainConsole = false;
        PathHelper.SetPlatformFolders(m_oldWritable, m_oldPackage);
        // the boot caps the pool for the whole process; give the test host its pool back
        ThreadPool.SetMaxThreads(m_maxW, m_maxIo);
        ThreadPool.SetMinThreads(m_minW, m_minIo);
        try
        {
            Directory.Delete(WritableDir, true);
        }
        catch (IOException)
        {
        }
    }
}
