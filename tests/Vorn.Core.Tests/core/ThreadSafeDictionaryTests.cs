/*
 * Pins down the return values and log lines of ThreadSafeDictionary, a string-keyed store of
 * objects. The first two tests hook EngineLog.Listener, collect lines while they work and unhook
 * in a finally block, because the listener is static and would go on hearing other tests. The last
 * test writes from several tasks at once and counts the entries.
 */
using Vorn.Engine;

namespace Vorn.Core.Tests;

public class ThreadSafeDictionaryTests
{
    [Fact]
    public void OperationsAnswerAndLogAsDocumented()
    {
        var lines = new List<string>();
        Action<EngineLogLevel, string> listen = (_, t) => { lock (lines) lines.Add(t); };
        EngineLog.Listener += listen;
        try
        {
            var d = new ThreadSafeDictionary();
            Assert.False(d.AddToRepository("", 1, false));
            Assert.True(d.AddToRepository("a", 1, false));
            Assert.False(d.AddToRepository("a", 2, false));
            // The last argument allows overwriting: the same key with false was refused just
            // above, with true the value becomes 3.
            Assert.True(d.AddToRepository("a", 3, true));
            Assert.True(d.GetFromRepository("a", out var v));
            Assert.Equal(3, v);
            Assert.False(d.GetFromRepository("zz", out v));
            Assert.Null(v);
            Assert.False(d.RemoveFromRepository("zz"));
            Assert.False(d.RemoveFromRepository(false, ""));

            d.AddToRepository("b", "x", false);
            d.AddToRepository("c", "x", false);
            // With false the second argument is a value, not a key, and all entries holding it go:
            // b and c both leave, so 3 entries become 1. A value that nothing holds still answers
            // true.
            Assert.True(d.RemoveFromRepository(false, "x"));
            Assert.True(d.RemoveFromRepository(false, "nothing"));
            Assert.Equal(1, d.GetRepositoryCount());
            Assert.True(d.RemoveFromRepository(true, "a"));
            Assert.Equal(0, d.GetRepositoryCount());

            Assert.Equal(new[]
            {
                "Key is null!", "Same key exists in repository", "Get Key:a from Repository", "Get Key:zz from Repository",
                "Cannot remove because key not exists", "value is null!", "Remove by key",
            }, lines);
        }
        finally
        {
            EngineLog.Listener -= listen;
        }
    }

    [Fact]
    public void DumpSkipsAndLogsValuesOfAnotherType()
    {
        var lines = new List<string>();
        Action<EngineLogLevel, string> listen = (_, t) => { lock (lines) lines.Add(t); };
        EngineLog.Listener += listen;
        try
        {
            var d = new ThreadSafeDictionary();
            d.AddToRepository("one", 1, false);
            d.AddToRepository("two", 2, false);
            d.AddToRepository("text", "three", false);
            // The result is false because one value was not an int, yet the dictionary is still
            // filled with those that were.
            Assert.False(d.DumpRepository<int>(out var ints));
            Assert.Equal(new Dictionary<string, int> { ["one"] = 1, ["two"] = 2 }, ints);
            Assert.Single(lines, l => l.StartsWith("Exception message="));
            d.RemoveFromRepository("text");
            Assert.True(d.DumpRepository<int>(out ints));
            d.ClearRepository();
            Assert.Equal(0, d.GetRepositoryCount());
        }
        finally
        {
            EngineLog.Listener -= listen;
        }
    }

    [Fact]
    public async Task ConcurrentWritersAllLand()
    {
        var d = new ThreadSafeDictionary();
        var tasks = Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            // The task number in the key keeps keys distinct, so 8 tasks of 2000 adds must give
            // 16,000 entries; fewer would mean lost writes.
            for (int i = 0; i < 2000; i++)
                d.AddToRepository($"{t}:{i}", i, false);
        }));
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(16_000, d.GetRepositoryCount());
    }
}
