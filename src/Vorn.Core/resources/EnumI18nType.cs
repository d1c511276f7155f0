namespace Vorn;

/// <summary>The content languages; each has a folder named after it ("zh-cn/", "en-us/", ...).</summary>
public enum EnumI18nType
{
    kDefault = -1,
    kZh_cn = 0,
    kEn_us = 1,
    kAr = 2,
    kJp = 3,
    kZh_tw = 4,
}
