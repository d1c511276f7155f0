/*
 * Holds the text keys under which events are published and listened for on the cross-context bus.
 * Names are matched there by exact, case-sensitive text, so both sides must use the same constant.
 * A const is copied into the assembly that uses it, so code built against an old value keeps that
 * name until it is rebuilt.
 */
namespace Game;

/// <summary>Events the core publishes on the cross-context bus for the script module.</summary>
public static class ConstantCross
{
    // application lifecycle
    public const string APPLICATION_QUIT = "applicationQuit";
    public const string APPLICATION_FOCUS = "applicationFocus";
    public const string APPLICATION_PAUSE = "applicationPause";

    // level state
    public const string LEVEL_MONSTER_COUNT = "levelMonsterCount";
    public const string LEVEL_PLAYER_HP = "levelPlayerHP";
    public const string LEVEL_SHOW_DRAW = "levelShowDraw";
    public const string LEVEL_RESULT = "levelResult";
    public const string COINS_ADD = "coinsAdd";

    // hot update progress
    public const string CHECK_UPDATE_FINISH = "checkUpdateFinish";
    public const string META_DOWNLOAD_FINISH = "metaDownloadFinish";
    public const string DOWNLOAD_SINGLE_PROGRESS = "downloadSingleProgress";
    public const string KEEP_DOWNLOAD = "keepDownload";
    public const string START_UNZIP = "startUnzip";
    public const string UNZIP_FINISH = "unzipFinish";
    public const string KEEP_UNZIP = "keepUnzip";
    public const string UNZIP_SINGLE_PROGRESS = "unzipSingleProgress";
}
