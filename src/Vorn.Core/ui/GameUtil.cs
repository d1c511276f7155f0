using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vorn.Engine;

namespace Vorn;

public enum RedDotPos { TopRight = 0, TopLeft = 1, BottomRight = 2, BottomLeft = 3, Center = 4 }

/// <summary>
/// UI conveniences shared by the core and the script module: red-dot markers, colour texts,
/// small list and number helpers, and showing a template on a UI layer. Main thread only.
/// </summary>
public static class GameUtil
{
    public const char SPLIT_CHAR = '|';
    public static readonly string[] RedDotNames = ["TopRight", "TopLeft", "BottomRight", "BottomLeft", "Center"];

    // one shared generator for screens; level play has its own seeded one
    private static readonly Random s_random = new();

    public static string ColorToHex(Color color) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", To255(color.R), To255(color.G), To255(color.B), To255(color.A));

    public static Color HexRGBAToColor(string hex) =>
        new(Hex(hex, 0) / 255f, Hex(hex, 2) / 255f, Hex(hex, 4) / 255f, Hex(hex, 6) / 255f);

    public static Color HexRGBToColor(string hex) => new(Hex(hex, 0) / 255f, Hex(hex, 2) / 255f, Hex(hex, 4) / 255f, 1f);

    private static int To255(float v) => (int)Math.Clamp(MathF.Round(v * 255f, MidpointRounding.ToEven), 0, 255);

    // a text too short or not hex reads as 0 for that part rather than failing the caller
    private static int Hex(string hex, int at) =>
        hex != null && hex.Length >= at + 2 && int.TryParse(hex.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>The pieces between vertical bars as decimal numbers; a piece that is not one is logged and read as 0.</summary>
    public static int[] SplitToIntArray(string str)
    {
        if (string.IsNullOrEmpty(str))
            return [];
        var parts = str.Split(SPLIT_CHAR);
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out result[i]))
                Log.ErrorFormat("SplitToIntArray: '{0}' in '{1}' is not a number", parts[i], str);
        return result;
    }

    public static void LogObject(object? value, string tag = "")
    {
        string json;
        try
        {
            json = JsonSerializer.Serialize(value);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException)
        {
            json = "(" + e.Message + ")";
        }
        EngineLog.Info(tag + "->" + json);
    }

    public static int GetLineCount(int dataCount, int constraintCount) =>
        constraintCount <= 0 ? 0 : dataCount / constraintCount + (dataCount % constraintCount != 0 ? 1 : 0);

    public static void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            int j = s_random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static double GetRandomNumber(double min, double max) => min + (max - min) * s_random.NextDouble();

    public static float StandardRot(float value)
    {
        if (value > 180f)
            value -= 360f;
        return (float)Math.Round(value, 2, MidpointRounding.ToEven);
    }

    public static void ApplicationQuit() => Application.Quit();
    public static bool IsMobile() => false;

    public static bool IsPointerOverUIObject()
    {
        var es = EventSystem.Current;
        return es != null && es.RaycastAll(ToVector2(GameInputManager.TouchPostion())).Count > 0;
    }

    /// <summary>
    /// Adds a red dot named after <paramref name="type"/> under <paramref name="target"/>, placed in
    /// that corner; true when one is there afterwards.
    /// </summary>
    public static bool AddRedDot(SceneObject? template, SceneObject? target, RedDotPos type, Vector3 offset = default)
    {
        var name = RedDotNames[(int)type];
        if (target != null && target.Node.FindChildByName(name) != null)
            return true;
        if (template == null || target == null)
            return false;
        var dot = SceneObject.Instantiate(template, target.Node);
        dot.Node.LocalScale = Vector3.One;
        dot.Name = name;
        var t = target.GetComponent<UIRect>();
        var d = dot.GetComponent<UIRect>();
        float dx = ((t?.SizeDelta.X ?? 0) - (d?.SizeDelta.X ?? 0)) / 2f;
        float dy = ((t?.SizeDelta.Y ?? 0) - (d?.SizeDelta.Y ?? 0)) / 2f;
        var pos = type switch
        {
            RedDotPos.TopRight => new Vector3(dx, dy, 0),
            RedDotPos.TopLeft => new Vector3(-dx, dy, 0),
            RedDotPos.BottomRight => new Vector3(dx, -dy, 0),
            RedDotPos.BottomLeft => new Vector3(-dx, -dy, 0),
            _ => Vector3.Zero,
        };
        dot.Node.LocalPosition = pos + offset;
        return true;
    }

    public static bool RemoveRedDot(SceneObject? target, RedDotPos type)
    {
        if (target == null)
            return false;
        var child = target.Node.FindChildByName(RedDotNames[(int)type]);
        if (child != null)
            SceneObject.Destroy(child.SceneObject);
        return true;
    }

    public static bool CheckCanAddRedDot(string parentPoint, string name)
    {
        var parent = SceneObject.Find(parentPoint);
        if (parent == null)
        {
            Log.Error("找不到节点: " + parentPoint);
            return false;
        }
        return parent.Node.FindChildByName(name) == null;
    }

    public static bool CheckCanAddRedDot(string parentPoint)
    {
        if (SceneObject.Find(parentPoint) != null)
            return true;
        Log.Error("找不到节点: " + parentPoint);
        return false;
    }

    public static void Add3dUiRedDot(string source, string parentPoint, string name)
    {
        if (!CheckCanAddRedDot(parentPoint, name))
            return;
        var parent = SceneObject.Find(parentPoint);
        LoadTemplate(source, name)?.Instantiate(parent!.Node);
    }

    public static void Add2dUiRedDot(string source, SceneObject? parentPoint, string name, bool flag = true)
    {
        _ = flag;
        if (parentPoint == null)
            return;
        LoadTemplate(source, name)?.Instantiate(parentPoint.Node);
    }

    /// <summary>Destroys every direct child of the named object; <paramref name="name"/> is not consulted.</summary>
    public static void RemoveRedDot(string parentPoint, string name)
    {
        _ = name;
        var parent = SceneObject.Find(parentPoint);
        if (parent == null)
            return;
        foreach (var c in parent.Node.Children.ToArray())
            SceneObject.Destroy(c.SceneObject);
    }

    /// <summary>An instance of the template <paramref name="second"/> of folder <paramref name="first"/> on a UI layer, or null.</summary>
    public static SceneObject? ShowInUIRoot(string first, string second, UILayer layer)
    {
        var template = LoadTemplate(first, second);
        if (template == null)
            return null;
        var parent = UIRootLayers.Current?.GetLayerByIndex((int)layer);
        var obj = template.Instantiate(parent);
        if (obj == null)
            return null;
        obj.Node.LocalPosition = Vector3.Zero;
        obj.Node.LocalScale = Vector3.One;
        return obj;
    }

    /// <summary>The current touch turned into a world point by the main camera at the node's depth.</summary>
    public static Vector3 GetCurMousePos(Node node)
    {
        var cam = Camera.Main;
        if (cam == null)
            return node.Position;
        var screen = GameInputManager.TouchPostion();
        float depth = cam.Node.InverseTransformPoint(node.Position).Z;
        return cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, depth));
    }

    /// <summary>Resizes a rectangle keeping its pivot where it is.</summary>
    public static void SetRectSize(UIRect rect, Vector2 newSize)
    {
        var delta = newSize - rect.Size;
        rect.OffsetMin -= delta * rect.Pivot;
        rect.OffsetMax += delta * (Vector2.One - rect.Pivot);
    }

    /// <summary>True when both objects have colliders and their bounding boxes meet.</summary>
    public static bool ImpactSceneObject(SceneObject? a, SceneObject? b)
    {
        var ca = a?.GetComponent<Collider>();
        var cb = b?.GetComponent<Collider>();
        if (ca == null || cb == null)
            return false;
        var (amin, amax) = ca.Bounds;
        var (bmin, bmax) = cb.Bounds;
        return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
    }

    /// <summary>The length of the first state named <paramref name="name"/> of the animator, or 0.</summary>
    public static float GetAnimationLength(Animator? animator, string name)
    {
        if (animator == null)
            return 0f;
        foreach (var s in animator.States)
            if (s.Clip.Name == name || s.Name == name)
                return s.Length;
        return 0f;
    }

    /// <summary>An event trigger on <paramref name="obj"/> whose only entry is a click calling <paramref name="callback"/>.</summary>
    public static void AddEventTrigger(SceneObject obj, Action<BaseEventData> callback)
    {
        var trigger = obj.GetComponent<EventTrigger>() ?? obj.AddComponent<EventTrigger>();
        trigger.triggers = [new EventTrigger.Entry { eventID = EventTriggerType.PointerClick, callback = callback }];
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    internal static Template? LoadTemplate(string folder, string name) =>
        AssetBundleManager.LoadResource<Template>(folder, name)?.asset as Template;
}
