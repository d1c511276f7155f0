/*
 * Holds the ordered roots of one scene and walks the trees below them. Nodes and the scene manager
 * add, remove and reorder roots here, and each such call raises the SceneChanges count. Only roots
 * are listed; deeper objects are reached through their nodes.
 */
namespace Vorn.Engine;

/// <summary>A loaded scene: a name and its ordered root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> m_roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    internal bool IsPlaceholder { get; init; }
    public IReadOnlyList<SceneObject> RootObjects => m_roots;

    internal void AddRoot(SceneObject o)
    {
        SceneChanges.Mark();
        o.MoveToScene(this);
        // Adding a root twice keeps its first place.
        if (!m_roots.Contains(o))
            m_roots.Add(o);
    }

    /// <summary>
    /// Leaves the object's Scene as it was; the caller puts it in its next place.
    /// </summary>
    internal void RemoveRoot(SceneObject o)
    {
        SceneChanges.Mark();
        m_roots.Remove(o);
    }

    internal int RootIndex(SceneObject o) => m_roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        SceneChanges.Mark();
        m_roots.Remove(o);
        m_roots.Insert(System.Math.Clamp(index, 0, m_roots.Count), o);
    }

    /// <summary>Every object of the scene in tree order (roots first, each followed by its subtree).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        // Pushing in reverse makes the first sibling pop first: roots A (with children B, C) and D
        // come out as A, B, C, D. Children are read only when the caller asks for the next object.
        var stack = new Stack<Node>();
        for (int i = m_roots.Count - 1; i >= 0; i--)
            stack.Push(m_roots[i].Node);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n.SceneObject;
            for (int i = n.ChildCount - 1; i >= 0; i--)
                stack.Push(n.GetChild(i));
        }
    }

    public override string ToString() => Name;
}
