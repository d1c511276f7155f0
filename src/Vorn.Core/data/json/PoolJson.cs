namespace Vorn;

/// <summary>A free list per type for the JSON wrappers, so walking a document does not allocate a wrapper per container.</summary>
public static class PoolJson<T> where T : new()
{
    public static readonly List<T> bufs = new();

    /// <summary>The most recently freed object, or a new one.</summary>
    public static T Get()
    {
        int last = bufs.Count - 1;
        if (last < 0)
            return new T();
        var t = bufs[last];
        bufs.RemoveAt(last);
        return t;
    }

    public static void Free(T t) => bufs.Add(t);

    /// <summary>Calls <paramref name="fun"/> on each item, moves them all to the free list and empties <paramref name="list"/>.</summary>
    public static void FreeList(List<T> list, Action<T>? fun)
    {
        if (fun != null)
        {
            foreach (var t in list)
                fun(t);
        }
        bufs.AddRange(list);
        list.Clear();
    }
}
