using System.Numerics;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The one line a window shows for the leaderboard (the win panel's rank, the level select's top
/// five), made in code beside a label of the window so it takes that label's font and colour and
/// the window's template stays as it is.
/// </summary>
public static class LeaderboardLine
{
    public static Label? Add(Node? parent, Label? like, string name, Vector2 position, Vector2 size, float fontSize)
    {
        if (parent == null)
            return null;
        var existing = parent.Find(name);
        if (existing != null)
            return existing.SceneObject.GetComponent<Label>();
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var label = o.AddComponent<Label>();
        label.Font = like?.Font;
        label.Color = like?.Color ?? Color.White;
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }
}
