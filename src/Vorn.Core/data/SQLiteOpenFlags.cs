/*
 * Combines as bits into the integer that SQLiteConnection passes to sqlite3_open_v2; ReadWrite |
 * Create gives 2 + 4 = 6.
 */
namespace Vorn;

/// <summary>Open flags handed to the database engine unchanged.</summary>
[Flags]
public enum SQLiteOpenFlags
{
    ReadOnly = 1,
    ReadWrite = 2,
    Create = 4,
    NoMutex = 32768,
    FullMutex = 65536,
    SharedCache = 131072,
    PrivateCache = 262144,
    ProtectionComplete = 1048576,
    ProtectionCompleteUnlessOpen = 2097152,
    /// <summary>
    /// Equals 1048576 + 2097152, so HasFlag with either of those values also matches it.
    /// </summary>
    ProtectionCompleteUntilFirstUserAuthentication = 3145728,
    ProtectionNone = 4194304,
}
