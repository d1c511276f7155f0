using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>Scene-object entry points of the script bridge (attach, find and remove entities and views) and small utilities.</summary>
public static class SceneObjectExtension
{
    /// <summary>Hosts the entity on the object's <see cref="BehaviourBinder"/> (added when missing).</summary>
    public static ComponentLikeEntity AddHotFixComponent(this SceneObject go, ComponentLikeEntity entity)
    {
        var binder = go.GetComponent<BehaviourBinder>() ?? go.AddComponent<BehaviourBinder>();
        entity.sceneNode = go.Node;
        return binder.AddHotFixComponent(entity);
    }

    public static void RemoveHotFixComponent(this SceneObject go, ComponentLikeEntity entity) =>
        go.GetComponent<BehaviourBinder>()?.RemoveHotFixComponent(entity);

    public static ComponentLikeEntity? GetHotFixComponent(this SceneObject go, Type type) =>
        go.GetComponent<BehaviourBinder>()?.GetHotFixComponent(type);

    /// <summary>One answer per binder on the object and the active objects below it, nulls included.</summary>
    public static ComponentLikeEntity?[] GetHotFixComponentInChildren(this SceneObject go, Type type) =>
        go.GetComponentsInChildren<BehaviourBinder>().Select(b => b.GetHotFixComponent(type)).ToArray();

    public static GameView AddHotFixViewComponent(this SceneObject go, GameView view)
    {
        var vb = go.GetComponent<ViewBinder>() ?? go.AddComponent<ViewBinder>();
        return vb.AddHotFixViewComponent(view);
    }

    public static void RemoveHotFixViewComponent(this SceneObject go, GameView view) =>
        go.GetComponent<ViewBinder>()?.RemoveHotFixViewComponent(view);

    public static GameView? GetHotFixViewComponent(this SceneObject go, Type type) =>
        go.GetComponent<ViewBinder>()?.GetHotFixViewComponent(type);

    /// <summary>Destroys the scene object of every direct child.</summary>
    public static void DestroyChildren(this SceneObject go)
    {
        foreach (var child in go.Node.Children.ToArray())
            SceneObject.Destroy(child.SceneObject);
    }

    /// <summary>Changes the active state only when it differs.</summary>
    public static void CustomSetActive(this SceneObject go, bool value)
    {
        if (go.ActiveSelf != value)
            go.SetActive(value);
    }

    /// <summary>With <paramref name="reset"/> the node lands at zero, unrotated, scale one; with <paramref name="copy"/> it keeps its local values; otherwise its world placement.</summary>
    public static void CustomSetParent(this Node node, Node? parent, bool reset = true, bool copy = false)
    {
        if (reset)
        {
            node.SetParent(parent);
            node.LocalPosition = Vector3.Zero;
            node.LocalRotation = Quaternion.Identity;
            node.LocalScale = Vector3.One;
        }
        else if (copy)
            node.SetParent(parent, worldPositionStays: false);
        else
            node.SetParent(parent);
    }

    public static T AddMissingComponent<T>(this SceneObject go) where T : Component, new() =>
        go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>Sets the render layer of the object, and with <paramref name="isRecursively"/> of everything below it, inactive objects included.</summary>
    public static void SetLayer(this SceneObject go, int layerNumber, bool isRecursively = true)
    {
        go.Layer = layerNumber;
        if (!isRecursively)
            return;
        foreach (var child in go.Node.Children)
            child.SceneObject.SetLayer(layerNumber, true);
    }
}
