namespace Vorn;

/// <summary>
/// A plain-object singleton: <see cref="Instance"/> makes the object on first use through its
/// parameterless constructor (public or not); the base constructor calls <see cref="Init"/>.
/// Main thread only, no lock.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>
{
    private static T? s_instance;

    protected Singleton() => Init();

    public static T Instance => s_instance ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;

    /// <summary>Drops the instance so the next <see cref="Instance"/> makes a new one (tests, restarts).</summary>
    public static void DropInstance() => s_instance = null;

    /// <summary>Makes <paramref name="instance"/> (a derived kind) the one <see cref="Instance"/> answers.</summary>
    protected static void Replace(T instance) => s_instance = instance;

    protected virtual void Init() { }
}
