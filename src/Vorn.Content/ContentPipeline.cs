namespace Vorn.Content;

/// <summary>The build as the game and the command line run it, with every step the project has wired.</summary>
public static class ContentPipeline
{
    public static ContentBuildOptions Options(string content, string outDir, string? package = null, string? hotfix = null, string? platform = null, bool force = false,
        Action<string>? progress = null, string? signingKey = null, string? publish = null) => new()
        {
            SigningKey = signingKey == null ? null : Path.GetFullPath(signingKey),
            PublishDir = publish == null ? null : Path.GetFullPath(publish),
            ContentDir = Path.GetFullPath(content),
            OutDir = Path.GetFullPath(outDir),
            PackagePath = package == null ? null : Path.GetFullPath(package),
            HotfixModule = hotfix == null ? null : Path.GetFullPath(hotfix),
            Platform = platform ?? "StandaloneLinux",
            Force = force,
            Progress = progress,
            ModuleCipher = HotfixModuleStep.Encode,
            SettingsBuilder = BuildSettings,
            TableBuilder = (c, a, w) => BuildTables(c, a, w) ?? BuildEventFiles(a, w),
            Generated = () => GameModels.Build().Select(m => (GameModels.FOLDER, m.File, m.Bytes))
                .Concat(GameAudio.Build().Select(a => (GameAudio.FOLDER, a.File, a.Bytes)))
                .Concat(EmojiImages.Build().Select(e => (EmojiImages.FOLDER, e.File, e.Bytes))).ToList(),
            TemplateCheck = LevelTemplateCheck.ForContent(Path.GetFullPath(content)),
        };

    /// <summary>The developer's update signing key: $XDG_CONFIG_HOME/vorn, else ~/.config/vorn; kept out of the repository and the package.</summary>
    public static string DefaultSigningKey()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var config = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "vorn", "update-signing-key.pem");
    }

    /// <summary>"Settings/config.db" from the SQL scripts of content/settings, run in name order.</summary>
    private static string? BuildSettings(string contentDir, string assetsDir, List<string> written)
    {
        var sql = Path.Combine(contentDir, "settings");
        if (!Directory.Exists(sql))
            return null;
        // made afresh each time the build runs: file times cannot tell a removed script or --force
        string db = Path.Combine(assetsDir, DataSqlite.SETTINGS_DB);
        SettingsDbBuilder.Build(sql, db);
        written.Add(DataSqlite.SETTINGS_DB);
        var creatures = Path.Combine(contentDir, "bundles", Vorn.LevelPlanWave.FOLDER);
        var faults = LevelListCheck.Check(db, name => File.Exists(Path.Combine(creatures, name + ".template")));
        return faults.Count == 0 ? null : string.Join("; ", faults);
    }

    /// <summary>The animation event files the game reads ("ExternalRes/Config/Evt/{id}.zu"): the monsters' attack.</summary>
    private static string? BuildEventFiles(string assetsDir, List<string> written)
    {
        string rel = EvtFile.PathOf(MonsterAttackEvents.FILE_ID);
        var path = Path.Combine(assetsDir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, EvtFile.Write(MonsterAttackEvents.Events()));
        written.Add(rel);
        return null;
    }

    /// <summary>The localisation table from content/i18n/i18n.csv.</summary>
    private static string? BuildTables(string contentDir, string assetsDir, List<string> written)
    {
        var csv = Path.Combine(contentDir, "i18n", "i18n.csv");
        if (!File.Exists(csv))
            return null;
        I18nTableBuilder.Build(csv, Path.Combine(assetsDir, I18nConfig.TABLE_FILE));
        written.Add(I18nConfig.TABLE_FILE);
        return null;
    }
}
