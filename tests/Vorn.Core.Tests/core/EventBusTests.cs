/*
 * Pins down how the three event managers (cross, main and game context) register, deliver and
 * remove callbacks. A test registers callbacks under a name of its own, publishes, and reads the
 * result from a Counter or a list of strings. CountCallbacks shows the registry's inner state: -1
 * means the name has no entry, while 0 means an entry with no callbacks left. Callbacks with and
 * without an argument live in separate registries, and the tests rely on that split when they
 * compare how each one drops empty entries.
 */
namespace Vorn.Core.Tests;

public class EventBusTests
{
    // the registries are static and live for the process: every test uses its own names
    private static string Name(string s, [System.Runtime.CompilerServices.CallerMemberName] string test = "") => test + "." + s;

    /// <summary>
    /// Callback target that counts its calls; two instances give two different targets for the same
    /// method.
    /// </summary>
    private sealed class Counter
    {
        public int Calls;
        public object? Last;
        public void Hit() => Calls++;
        public void HitArg(object? o) { Calls++; Last = o; }
    }

    [Fact]
    public void PublishingAnUnknownNameReturnsFalseAndCreatesNothing()
    {
        var n = Name("none");
        Assert.False(CrossCtxEvtManager.PubNoArgEvt(n));
        Assert.False(CrossCtxEvtManager.PubEvt(n, 1));
        // The second argument picks the registry: false for callbacks without an argument, true
        // for those with one. Publishing must not have added the name to either.
        Assert.Equal(-1, CrossCtxEvtManager.CountCallbacks(n, false));
        Assert.Equal(-1, CrossCtxEvtManager.CountCallbacks(n, true));
    }

    [Fact]
    public void DuplicatesAreCalledPerRegistrationAndRemovedOneAtATime()
    {
        var n = Name("dup");
        var c = new Counter();
        MainCtxEvtManager.AddEvtListener(n, c.Hit);
        MainCtxEvtManager.AddEvtListener(n, c.Hit);
        Assert.True(MainCtxEvtManager.PubEvt(n));
        // Two registrations give two calls. Removing one leaves one, so the next publish brings
        // the total to 3.
        Assert.Equal(2, c.Calls);

        // equality is the same method on the same target: a new delegate instance still matches
        Assert.True(MainCtxEvtManager.RemoveEvtListener(n, new Action(c.Hit)));
        MainCtxEvtManager.PubEvt(n);
        Assert.Equal(3, c.Calls);

        // another target's method of the same name is a different callback
        var other = new Counter();
        // True here only says that the name has an entry; nothing matched, and the count below
        // stays at 1. False comes back once the entry itself is gone.
        Assert.True(MainCtxEvtManager.RemoveEvtListener(n, other.Hit));
        Assert.Equal(1, MainCtxEvtManager.CountCallbacks(n, false));

        Assert.True(MainCtxEvtManager.RemoveEvtListener(n, c.Hit));
        Assert.Equal(-1, MainCtxEvtManager.CountCallbacks(n, false)); // entry dropped
        Assert.False(MainCtxEvtManager.PubEvt(n));
        Assert.False(MainCtxEvtManager.RemoveEvtListener(n, c.Hit));
    }

    [Fact]
    public void RemovingTakesTheMostRecentEqualRegistration()
    {
        var n = Name("order");
        var log = new List<string>();
        Action a = () => log.Add("a");
        Action b = () => log.Add("b");
        GameCtxEvtManager.AddEvtListener(n, a);
        GameCtxEvtManager.AddEvtListener(n, b);
        GameCtxEvtManager.AddEvtListener(n, a);
        // The list is a, b, a and loses its last a, which leaves a, b. Taking the first one
        // instead would leave b, a.
        GameCtxEvtManager.RemoveEvtListener(n, a);
        GameCtxEvtManager.DispatchEvt(n);
        Assert.Equal(new[] { "a", "b" }, log);
    }

    [Fact]
    public void ChangesDuringADeliveryTakeEffectFromTheNextPublish()
    {
        var n = Name("live");
        var log = new List<string>();
        // Declared before they are assigned so that the lambdas can refer to themselves and to
        // each other; the values are read only when a callback runs.
        Action? self = null, late = null, victim = null;
        self = () => { log.Add("self"); CrossCtxEvtManager.RemoveNoArgEvtListener(n, self!); };
        late = () => log.Add("late");
        victim = () => log.Add("victim");
        Action adder = () => { log.Add("adder"); CrossCtxEvtManager.AddNoArgEvtListener(n, late); };
        Action killer = () => { log.Add("killer"); CrossCtxEvtManager.RemoveNoArgEvtListener(n, victim); };
        CrossCtxEvtManager.AddNoArgEvtListener(n, self);
        CrossCtxEvtManager.AddNoArgEvtListener(n, adder);
        CrossCtxEvtManager.AddNoArgEvtListener(n, killer);
        CrossCtxEvtManager.AddNoArgEvtListener(n, victim);

        // Delivery works on the list as it stood at the start: late is added but not called, and
        // victim is removed but still called.
        CrossCtxEvtManager.PubNoArgEvt(n);
        Assert.Equal(new[] { "self", "adder", "killer", "victim" }, log);
        log.Clear();
        CrossCtxEvtManager.PubNoArgEvt(n);
        // The first publish left adder, killer and late. This one registers late a second time,
        // which again does not show until a later publish.
        Assert.Equal(new[] { "adder", "killer", "late" }, log);
    }

    [Fact]
    public void NestedPublishAndRemovingEverythingMidDeliveryStaySound()
    {
        var n = Name("nested");
        var log = new List<string>();
        Action? first = null, second = null;
        int depth = 0;
        first = () =>
        {
            log.Add("first" + depth);
            // Only the outermost call nests and removes; without this test of depth the publish
            // would recurse without end.
            if (depth++ == 0)
            {
                CrossCtxEvtManager.PubNoArgEvt(n); // nested delivery sees the same list
                CrossCtxEvtManager.RemoveNoArgEvtListener(n, first!);
                CrossCtxEvtManager.RemoveNoArgEvtListener(n, second!); // entry emptied and dropped mid-delivery
            }
        };
        second = () => log.Add("second" + depth);
        CrossCtxEvtManager.AddNoArgEvtListener(n, first);
        CrossCtxEvtManager.AddNoArgEvtListener(n, second);
        Assert.True(CrossCtxEvtManager.PubNoArgEvt(n));
        // The outer call logs first0 and raises depth to 1. The nested delivery logs first1,
        // raises depth to 2 and logs second2. Both callbacks are then removed, yet the outer
        // delivery still finishes its own list with another second2.
        Assert.Equal(new[] { "first0", "first1", "second2", "second2" }, log);
        Assert.False(CrossCtxEvtManager.PubNoArgEvt(n));
    }

    [Fact]
    public void AFailingCallbackStopsTheDeliveryAndReachesThePublisher()
    {
        var n = Name("fail");
        var c = new Counter();
        Action boom = () => throw new InvalidOperationException("boom");
        CrossCtxEvtManager.AddEvtListener(n, c.HitArg);
        CrossCtxEvtManager.AddEvtListener(n, _ => boom());
        CrossCtxEvtManager.AddEvtListener(n, c.HitArg);
        Assert.Throws<InvalidOperationException>(() => CrossCtxEvtManager.PubEvt(n, 7));
        // Only the HitArg registered before the failing callback ran; the one after it was
        // skipped.
        Assert.Equal(1, c.Calls);

        // the list is not left marked as being delivered: changes after the failure work in place
        CrossCtxEvtManager.RemoveEvtListener(n, c.HitArg);
        CrossCtxEvtManager.RemoveEvtListener(n, c.HitArg);
        // Both HitArg registrations are gone, so the callback left is the failing one.
        Assert.Equal(1, CrossCtxEvtManager.CountCallbacks(n, true));
    }

    [Fact]
    public void ContextsAndArgumentFormsAreSeparate()
    {
        var n = Name("levelResult");
        var cross = new Counter();
        var crossNoArg = new Counter();
        var main = new Counter();
        CrossCtxEvtManager.AddEvtListener(n, cross.HitArg);
        CrossCtxEvtManager.AddNoArgEvtListener(n, crossNoArg.Hit);
        MainCtxEvtManager.AddEvtListener(n, main.HitArg);

        Assert.True(CrossCtxEvtManager.PubEvt(n, true));
        // The tuples hold the calls of cross, crossNoArg and main; each publish may raise just the
        // one that matches its context and argument form.
        Assert.Equal((1, 0, 0), (cross.Calls, crossNoArg.Calls, main.Calls));
        Assert.Equal(true, cross.Last);
        Assert.True(MainCtxEvtManager.PubEvt(n, 3));
        Assert.Equal((1, 0, 1), (cross.Calls, crossNoArg.Calls, main.Calls));
        Assert.False(GameCtxEvtManager.PubEvt(n, 3));

        // clearing touches the no-argument registry only
        Assert.True(CrossCtxEvtManager.ClearEventCallback(n));
        Assert.False(CrossCtxEvtManager.PubNoArgEvt(n));
        // A null argument is still a publish to the argument registry, whose listener survived the
        // clearing.
        Assert.True(CrossCtxEvtManager.PubEvt(n, null));
    }

    [Fact]
    public void AnEmptiedArgumentEntryIsDroppedOnItsNextPublish()
    {
        var n = Name("tidy");
        var c = new Counter();
        // This registration keeps the no-argument entry filled, so the removal below finds nothing
        // to tidy there and leaves the emptied argument entry in place.
        CrossCtxEvtManager.AddNoArgEvtListener(n, c.Hit);
        CrossCtxEvtManager.AddEvtListener(n, c.HitArg);
        Assert.True(CrossCtxEvtManager.RemoveEvtListener(n, c.HitArg));
        Assert.Equal(0, CrossCtxEvtManager.CountCallbacks(n, true)); // tidying looked at the no-argument entry
        // Publishing to the empty entry reports false, as for an unknown name, and drops it; the
        // count then goes from 0 to -1.
        Assert.False(CrossCtxEvtManager.PubEvt(n, 1));
        Assert.Equal(-1, CrossCtxEvtManager.CountCallbacks(n, true));
        Assert.False(CrossCtxEvtManager.RemoveEvtListener(n, c.HitArg));
    }

    [Fact]
    public void NullCallbacksAreRefused()
    {
        var n = Name("null");
        Assert.False(CrossCtxEvtManager.AddNoArgEvtListener(n, null!));
        // The refused callback left no entry behind, so publishing finds nothing.
        Assert.False(CrossCtxEvtManager.PubNoArgEvt(n));
    }
}
