namespace Vorn;

/// <summary>Event names of the boot, update and game flow shared with the script module, and the splitter layer name.</summary>
public static class CommonConst
{
    public const string START_RELEASE = "startRelease";
    public const string RELEASING = "releasing";
    public const string START_CHECK_UPDATE = "startCheckUpdate";
    public const string START_DOWNLOAD_META = "startDownloadMeta";
    public const string ENTER_GAME = "enterGame";
    public const string START_DOWNLOAD = "startDownload";
    public const string DOWNLOAD_FINISH = "downloadFinish";
    public const string PREPARE_GAME = "prepareGame";
    public const string ON_MAP_STATE = "onMapState";
    public const string ON_ENTER_GAME = "onEnterGame";
    public const string ON_LEVEL_LOADED = "onLevelLoaded";
    public const string ON_MENU_PLAY = "onMenuPlay";
    public const string ON_MENU_COMPLETE = "onMenuComplete";
    public const string ON_START_PLAY = "onStartPlay";
    public const string ON_WIN = "onWin";
    public const string ON_LOSE = "onLose";
    public const string FIRST_INIT = "firstInit";
    public const string INIT_LEVEL = "initLevel";
    public const string CLEAR_SOUND_EFFECT = "clearSoundEffect";

    /// <summary>Name of the render layer that splits the scene.</summary>
    public const string LAYER_SPLITTER = "Splitter";
}
