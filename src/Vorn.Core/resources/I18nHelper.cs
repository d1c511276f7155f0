namespace Vorn;

/// <summary>The current content language and the folder name of each language.</summary>
public static class I18nHelper
{
    public static EnumI18nType s_curLang = EnumI18nType.kDefault;

    /// <summary>The value's name without its leading "k", "_" turned into "-", then "/" ("Zh-cn/", "Default/").</summary>
    public static string GetCurLangFolder(EnumI18nType type)
    {
        var name = type.ToString();
        if (name.StartsWith('k'))
            name = name[1..];
        return name.Replace('_', '-') + "/";
    }

    /// <summary>Rebuilds the search list for another language.</summary>
    public static void SwitchLang(EnumI18nType type) => PathHelper.Reload(type);
}
