namespace Game;

/// <summary>
/// The events the core publishes on the cross-context bus for the script module: the one place
/// each name is written. Publishers and listeners, in the core and in the module, use these
/// constants; the argument each event carries is given beside it (a record type is declared once,
/// by the folder that publishes it). The level's events go out through <c>LevelEvents</c>.
/// </summary>
public static class ConstantCross
{
    // application lifecycle (the boot's AppIniter)
    /// <summary>No argument.</summary>
    public const string APPLICATION_QUIT = "applicationQuit";
    /// <summary>bool: true when focus was gained.</summary>
    public const string APPLICATION_FOCUS = "applicationFocus";
    /// <summary>bool: true when pausing.</summary>
    public const string APPLICATION_PAUSE = "applicationPause";

    // level state (the level's LevelMgr and its pickups)
    /// <summary><c>MonsterCountArgs</c>, the same record every time.</summary>
    public const string LEVEL_MONSTER_COUNT = "levelMonsterCount";
    /// <summary><c>PlayerHPArgs</c>, the same record every time.</summary>
    public const string LEVEL_PLAYER_HP = "levelPlayerHP";
    /// <summary>bool: whether the draw pad shows.</summary>
    public const string LEVEL_SHOW_DRAW = "levelShowDraw";
    /// <summary>bool: true when the level was won.</summary>
    public const string LEVEL_RESULT = "levelResult";
    /// <summary>int: the coins just taken.</summary>
    public const string COINS_ADD = "coinsAdd";

    // hot update progress (the update centre)
    /// <summary>string: empty on success, else the failure text.</summary>
    public const string CHECK_UPDATE_FINISH = "checkUpdateFinish";
    /// <summary><c>UpdateDataEntity</c>: the size to download, or the error.</summary>
    public const string META_DOWNLOAD_FINISH = "metaDownloadFinish";
    /// <summary>string "{0}/{1}": files done of all.</summary>
    public const string DOWNLOAD_SINGLE_PROGRESS = "downloadSingleProgress";
    /// <summary>float: the current file's share done.</summary>
    public const string KEEP_DOWNLOAD = "keepDownload";
    /// <summary>No argument.</summary>
    public const string START_UNZIP = "startUnzip";
    /// <summary>No argument.</summary>
    public const string UNZIP_FINISH = "unzipFinish";
    /// <summary>string "{0}/{1}": archives done of all.</summary>
    public const string KEEP_UNZIP = "keepUnzip";
    /// <summary>float: the current archive's share done.</summary>
    public const string UNZIP_SINGLE_PROGRESS = "unzipSingleProgress";
    /// <summary><c>UpdateDataEntity</c>: the step that failed and its error, once the retries are spent.</summary>
    public const string UPDATE_FAILED = "updateFailed";
}
