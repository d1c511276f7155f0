using System.Numerics;
using Vorn.Engine;

namespace Runa;

// The rich-text kit: markup parsed into layout nodes (TextParser), a label that lays them out and
// draws them (RichText), pointer hover and clicks on its links (RichTextEvent), and the registry
// of fonts, sprites and animated faces the markup names (RichTextInit, bundle "Emoji").

/// <summary>Where a node sits in its line; <see cref="Null"/> takes the label's own alignment.</summary>
public enum Anchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, LowerLeft = 6, LowerCenter = 7, LowerRight = 8, Null = 9 }

/// <summary>How a position node moves the pen: to a place, to a fraction of the width, or not at all.</summary>
public enum TypePosition { Absolute = 0, Relative = 1, Auto = 2 }

public enum EffectType { Null = 0, Shadow = 1, Outline = 2 }

/// <summary>Vertical place of an item inside its line; <see cref="Default"/> takes the label's.</summary>
public enum LineAlignment { Top = 0, Center = 1, Bottom = 2, Default = 3 }

/// <summary>The text state in force while a string is scanned; a value, copied whole on every use.</summary>
public struct Config
{
    public Anchor anchor;
    public Font? font;
    /// <summary>Bit 0 bold, bit 1 italic.</summary>
    public int fontStyle;
    public int fontSize;
    public Color fontColor;
    public bool isUnderline;
    public bool isStrickout;
    public bool isBlink;
    public bool isDyncUnderline;
    public bool isDyncStrickout;
    public int dyncSpeed;
    public bool isOffset;
    public RectF offsetRect;
    public EffectType effectType;
    public Color effectColor;
    public Vector2 effectDistance;
    public LineAlignment lineAlignment;

    /// <summary>Field by field; effects only when either side has one, the jitter range only when both jitter.</summary>
    public readonly bool isSame(in Config o)
    {
        if (anchor != o.anchor || !ReferenceEquals(font, o.font) || fontStyle != o.fontStyle || fontSize != o.fontSize
            || fontColor != o.fontColor || isUnderline != o.isUnderline || isStrickout != o.isStrickout || isBlink != o.isBlink
            || isDyncUnderline != o.isDyncUnderline || isDyncStrickout != o.isDyncStrickout || dyncSpeed != o.dyncSpeed
            || lineAlignment != o.lineAlignment || isOffset != o.isOffset)
            return false;
        if ((effectType != EffectType.Null || o.effectType != EffectType.Null)
            && (effectType != o.effectType || effectColor != o.effectColor || effectDistance != o.effectDistance))
            return false;
        if (isOffset && o.isOffset && offsetRect != o.offsetRect)
            return false;
        return true;
    }

    public void Set(in Config o) => this = o;
}
