namespace Vorn;

/// <summary>One slot of an <see cref="ObjectPool{T}"/>: an item and whether it is handed out.</summary>
public class ObjectPoolContainer<T>
{
    private T m_item = default!;

    public bool Used { get; private set; }

    public T Item
    {
        get => m_item;
        set => m_item = value;
    }

    public void Consume() => Used = true;

    public void Release() => Used = false;
}
