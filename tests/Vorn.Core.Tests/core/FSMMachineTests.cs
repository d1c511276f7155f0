/*
 * Checks which Enter, Execute and Exit calls the state machine makes on its states, and in what
 * order, for changes, reverts, updates and registrations. The owner of the machine is a plain list
 * of strings into which each Step writes its calls, so a run is compared as one list. The Machine
 * helper builds the owner, the machine and states numbered from 1. The last two tests take states
 * from script modules: one must run on the core machine, the other must be refused when its module
 * loads.
 */
using Vorn.Tests;

namespace Vorn.Core.Tests;

public class FSMMachineTests
{
    // a state that writes what happens to it into its owner's list, and may ask for a change while entering or leaving
    private class Step(int id) : FSMState<List<string>, int>
    {
        /// <summary>
        /// The hooks run after the step has written its line, so a change asked for inside one is
        /// logged behind it. Their bool result is not used.
        /// </summary>
        public Func<FSMMachine<List<string>, int>, bool>? OnEnter;
        public Func<FSMMachine<List<string>, int>, bool>? OnExit;
        public FSMMachine<List<string>, int>? Machine;

        public override int StateID => id;

        public override void Enter()
        {
            base.Enter();
            entity!.Add("enter " + id);
            OnEnter?.Invoke(Machine!);
        }

        public override void Execute() => entity!.Add("run " + id);

        public override void Exit()
        {
            entity!.Add("exit " + id);
            OnExit?.Invoke(Machine!);
            base.Exit();
        }
    }

    /// <summary>
    /// Gives no StateID of its own, which registration has to report.
    /// </summary>
    private sealed class NoId : FSMState<List<string>, int>;

    private static (FSMMachine<List<string>, int> m, List<string> log, Step[] s) Machine(int count)
    {
        var log = new List<string>();
        var m = new FSMMachine<List<string>, int>(log);
        var s = Enumerable.Range(1, count).Select(i => new Step(i) { Machine = m }).ToArray();
        // RegisterState returns the state it took, or null when it refuses one.
        foreach (var st in s)
            Assert.Same(st, m.RegisterState(st));
        return (m, log, s);
    }

    [Fact]
    public void ChangesRevertsAndUpdatesFollowTheCurrentAndGlobalStates()
    {
        var (m, log, s) = Machine(3);
        // With no current state the id reads as 0, the default of int; the states here start at 1
        // and cannot be mistaken for it.
        Assert.Equal(0, m.GetCurrentState());
        m.ChangeState(1);
        m.ChangeState(1); // the current state: neither left nor entered again
        m.ChangeState(2);
        m.RevertToPreviousState();
        Assert.Equal(["enter 1", "exit 1", "enter 2", "exit 2", "enter 1"], log);
        // A revert is a change like others: going from 2 back to 1 makes 2 the previous state.
        Assert.Equal((1, 2), (m.GetCurrentState(), m.GetPreState()));

        log.Clear();
        m.FSMUpdate();
        m.ChangeState((FSMState<List<string>, int>?)null);
        m.FSMUpdate();
        // The change to null leaves 1 and enters nothing, so the second update adds no line.
        Assert.Equal(["run 1", "exit 1"], log);
        Assert.Null(m.m_currentState);
        Assert.Equal(1, m.GetPreState());

        log.Clear();
        m.SetCurrentState(s[1]);
        m.SetGlobalState(s[2]);
        m.FSMUpdate();
        // Setting either state enters it. With a global state present the update runs 3, and the
        // current state 2 gets no "run".
        Assert.Equal(["enter 2", "enter 3", "run 3"], log);
        // An id that was never registered throws, whereas registration faults are logged and
        // answered with null.
        Assert.Throws<KeyNotFoundException>(() => m.ChangeState(9));
    }

    [Fact]
    public void AChangeAskedForWhileEnteringOrLeavingWaitsForTheChangeUnderWay()
    {
        var (m, log, s) = Machine(3);
        // State 1 is entered before the hooks are set and the log is cleared, so the list starts
        // with leaving it.
        m.ChangeState(1);
        // leaving 1 asks for 3 and entering 2 asks for 3 as well: 2 is entered whole before 3
        s[0].OnExit = mm => { mm.ChangeState(3); return true; };
        s[1].OnEnter = mm => { mm.ChangeState(3); return true; };
        log.Clear();
        m.ChangeState(2);
        // The request made in "exit 1" does not divert the move to 2, and the two requests
        // together give a single move to 3, with 2 as its previous state.
        Assert.Equal(["exit 1", "enter 2", "exit 2", "enter 3"], log);
        Assert.Equal((3, 2), (m.GetCurrentState(), m.GetPreState()));
    }

    [Fact]
    public void RegistrationFaultsAreReportedNotThrown()
    {
        using var logs = new LogCapture();
        var (m, _, s) = Machine(2);
        // A second object with the id 1 is turned away and the first keeps its place.
        Assert.Null(m.RegisterState(new Step(1)));
        Assert.Same(s[0], m.GetState(1));
        Assert.Null(m.RegisterState(new NoId()));
        Assert.Contains(logs.Lines, l => l.Contains("State ID not spicified in child class") && l.Contains(nameof(NoId)));
        Assert.Contains(logs.Lines, l => l.Contains("the state 1 is registered already"));

        m.ChangeState(1);
        // The current state cannot be unregistered; state 2, which is not current, can, and its id
        // then throws on lookup.
        Assert.False(m.UnregisterState(s[0]));
        Assert.Same(s[0], m.GetState(1));
        Assert.True(m.UnregisterState(s[1]));
        Assert.Throws<KeyNotFoundException>(() => m.GetState(2));
    }

    [Fact]
    public void AScriptStateRunsOnTheCoreMachine()
    {
        using var modules = new ScriptModules();
        var log = new List<string>();
        var m = new FSMMachine<List<string>, int>(log);
        // The cast shows that an object of a script type serves as the core's FSMState; its id is
        // 7.
        var state = (FSMState<List<string>, int>)modules.New("CoreFixture.WaitingState");
        Assert.Same(state, m.RegisterState(state));
        m.ChangeState(7);
        m.ChangeState((FSMState<List<string>, int>?)null);
        Assert.Equal(["enter 7", "exit 7"], log);
    }

    [Fact]
    public void AScriptStateThatHidesAStepInsteadOfOverridingItIsRefused()
    {
        var app = new HotfixApp_Interp();
        app.InitApp(ScriptModules.Bytes("Vorn.Core.HidingFixture"), null);
        // InitApp does not throw on a refused module: mApp stays null and LoadError names the type
        // and the hidden method.
        Assert.Null(app.mApp);
        Assert.Contains("HidingFixture.HidingState", app.LoadError);
        Assert.Contains("hides the virtual 'Vorn.FSMState<System.Object, System.Int32>.Enter'", app.LoadError);
    }
}
