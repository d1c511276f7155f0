/*
 * Guards one dictionary with a lock on the dictionary object itself, and reports refused calls
 * through a log line and a false result instead of an exception. Logging and the values' ToString
 * also run inside the lock, so slow ones hold up other threads. Two calls in a row are not atomic
 * together: another thread may change the map between them.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>A string-keyed store that any thread may use; every call holds the map's lock throughout.</summary>
public class ThreadSafeDictionary
{
    /// <summary>
    /// Also serves as the lock object, so a derived class that touches it directly must lock it
    /// too.
    /// </summary>
    protected readonly Dictionary<string, object?> repository = new();

    /// <summary>
    /// A null value is accepted; an empty key is refused, as is an existing key unless overWrite is
    /// set.
    /// </summary>
    public bool AddToRepository(string keyString, object? valueObject, bool overWrite)
    {
        lock (repository)
        {
            if (string.IsNullOrEmpty(keyString))
            {
                EngineLog.Info("Key is null!");
                return false;
            }
            if (repository.ContainsKey(keyString) && !overWrite)
            {
                EngineLog.Info("Same key exists in repository");
                return false;
            }
            repository[keyString] = valueObject;
            return true;
        }
    }

    public bool RemoveFromRepository(string keyString)
    {
        lock (repository)
        {
            if (string.IsNullOrEmpty(keyString))
            {
                EngineLog.Info("Key is null!");
                return false;
            }
            if (repository.Remove(keyString))
                return true;
            EngineLog.Info("Cannot remove because key not exists");
            return false;
        }
    }

    /// <summary>By key, or else every entry whose value's text equals <paramref name="value"/>.</summary>
    public bool RemoveFromRepository(bool removeByKey, string value)
    {
        lock (repository)
        {
            if (string.IsNullOrEmpty(value))
            {
                EngineLog.Info("value is null!");
                return false;
            }
            if (removeByKey)
            {
                EngineLog.Info("Remove by key");
                // The lock is taken a second time here, which works because a thread may re-enter
                // a lock it already holds.
                return RemoveFromRepository(value);
            }
            // Matching keys are gathered first so the map is not changed while it is being
            // enumerated. A stored number 5 matches the text "5"; a null value matches nothing.
            List<string>? matches = null;
            foreach (var (k, v) in repository)
                if (v?.ToString() == value)
                    (matches ??= new()).Add(k);
            if (matches != null)
                foreach (var k in matches)
                    repository.Remove(k);
            // True even when nothing matched, unlike removal by key, which returns false for a
            // missing key.
            return true;
        }
    }

    public bool GetFromRepository(string keyString, out object? valueObject)
    {
        lock (repository)
        {
            if (string.IsNullOrEmpty(keyString))
            {
                EngineLog.Info("Key is null!");
                valueObject = null;
                return false;
            }
            EngineLog.Info(string.Format("Get Key:{0} from Repository", keyString));
            // A stored null gives true with null, a missing key false with null, so the result
            // must be checked to tell them apart.
            return repository.TryGetValue(keyString, out valueObject);
        }
    }

    /// <summary>
    /// The count may be out of date as soon as the lock is released.
    /// </summary>
    public int GetRepositoryCount()
    {
        lock (repository)
            return repository.Count;
    }

    public void ClearRepository()
    {
        lock (repository)
            repository.Clear();
    }

    /// <summary>Copies every entry whose value is a <typeparamref name="T"/>; false when some entry could not be copied (each is logged).</summary>
    public bool DumpRepository<T>(out Dictionary<string, T> dump)
    {
        dump = new Dictionary<string, T>();
        bool all = true;
        lock (repository)
        {
            foreach (var (k, v) in repository)
            {
                try
                {
                    // The cast needs the exact type for boxed values: a stored int fails for long.
                    // A null is copied when T is a reference type and fails when T is a plain
                    // value type such as int.
                    dump.Add(k, (T)v!);
                }
                catch (Exception e) when (e is InvalidCastException or NullReferenceException or ArgumentException)
                {
                    EngineLog.Info("Exception message=" + e.Message);
                    // The loop goes on after a failure, so dump still receives the entries that do
                    // fit.
                    all = false;
                }
            }
        }
        return all;
    }
}
