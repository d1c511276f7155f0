using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Reusable items made by a factory. <see cref="GetItem"/> hands out an idle item, searching on
/// from where the last search stopped, and grows the pool only when every item is in use.
/// Main thread only.
/// </summary>
public class ObjectPool<T> where T : class
{
    private readonly List<ObjectPoolContainer<T>> m_list;
    private readonly Dictionary<T, ObjectPoolContainer<T>> m_lookupDic;
    private readonly Func<T> m_factoryFunc;
    private readonly Func<T, bool>? m_isAlive;
    private int m_lastIndex;

    public ObjectPool(Func<T> factoryFunc, int initialSize) : this(factoryFunc, initialSize, null) { }

    /// <param name="factoryFunc">makes a new item when the pool has none free</param>
    /// <param name="initialSize">how many items the pool has room for before it grows</param>
    /// <param name="isAlive">tells whether an item can still be used; a dead item counts as an empty slot (scene objects destroyed by someone else)</param>
    public ObjectPool(Func<T> factoryFunc, int initialSize, Func<T, bool>? isAlive)
    {
        m_factoryFunc = factoryFunc;
        m_isAlive = isAlive;
        initialSize = Math.Max(0, initialSize);
        m_list = new List<ObjectPoolContainer<T>>(initialSize);
        m_lookupDic = new Dictionary<T, ObjectPoolContainer<T>>(initialSize, ReferenceEqualityComparer.Instance);
        Warm(initialSize);
    }

    /// <summary>Number of containers, idle and handed out.</summary>
    public int Count => m_list.Count;

    public int CountUsedItems => m_lookupDic.Count;

    public List<ObjectPoolContainer<T>> GetObjPoolContainerList() => m_list;

    public void Warm(int capacity)
    {
        for (int i = 0; i < capacity; i++)
            CreateConatiner();
    }

    public ObjectPoolContainer<T> CreateConatiner()
    {
        var container = new ObjectPoolContainer<T> { Item = m_factoryFunc() };
        m_list.Add(container);
        return container;
    }

    public T GetItem()
    {
        ObjectPoolContainer<T>? taken = null;
        List<ObjectPoolContainer<T>>? empty = null;
        int n = m_list.Count;
        for (int i = 0; i < n; i++)
        {
            m_lastIndex++;
            if (m_lastIndex >= n)
                m_lastIndex = 0;
            var c = m_list[m_lastIndex];
            if (c.Used)
                continue;
            if (c.Item != null && (m_isAlive == null || m_isAlive(c.Item)))
            {
                taken = c;
                break;
            }
            (empty ??= new()).Add(c);
        }
        if (empty != null)
            foreach (var c in empty)
                m_list.Remove(c);
        taken ??= CreateConatiner();
        if (taken.Item == null)
        {
            // the empty container goes with the next search
            Log.Error($"ObjectPool<{typeof(T).Name}>: the factory made no item");
            return null!;
        }
        taken.Consume();
        m_lookupDic[taken.Item] = taken;
        return taken.Item;
    }

    public void ReleaseItem(object item)
    {
        if (item is T t)
            ReleaseItem(t);
        else
            EngineLog.Warn("This object pool does not contain the item provided: " + item);
    }

    public void ReleaseItem(T item)
    {
        if (item != null && m_lookupDic.Remove(item, out var container))
        {
            container.Release();
            return;
        }
        EngineLog.Warn("This object pool does not contain the item provided: " + item);
    }

    /// <summary>Forgets which items are handed out; the containers and their in-use flags stay.</summary>
    public void Clear() => m_lookupDic.Clear();
}
