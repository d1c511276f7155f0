using Vorn.Engine;

namespace Vorn;

/// <summary>The callback types shared by the widgets and the script module.</summary>
public static class DelegateHolder
{
    public delegate void IntDelegate(int value);
    public delegate void FloatDelegate(float value);
    public delegate void VoidDelegate();
    public delegate void StringDelegate(string value);
    public delegate void WWWDelegate(object request);
    public delegate void GoDelegate(SceneObject go);
    public delegate void ObjCallback(object? obj);
    public delegate void ESDelegate(SceneObject go, PointerEventData eventData);
}
