using System.Collections;

namespace Vorn;

// the loads that wait over frames run here, once a frame after the collection
public sealed partial class Assets
{
    private static readonly List<Stack<IEnumerator>> s_routines = new();

    /// <summary>Runs a routine from the next frame on: a yielded null waits one frame, a yielded routine (a handle, a request) runs until it ends.</summary>
    internal static void StartRoutine(IEnumerator routine)
    {
        EnsureInstance();
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        s_routines.Add(stack);
    }

    private static void StepRoutines()
    {
        if (s_routines.Count == 0)
            return;
        var batch = s_routines.ToArray();
        foreach (var stack in batch)
        {
            bool finished;
            try
            {
                finished = Advance(stack);
            }
            catch (Exception e)
            {
                Log.Error("resource routine failed: " + e);
                finished = true;
            }
            if (finished)
                s_routines.Remove(stack);
        }
    }

    // one step; true once the outermost routine has ended
    private static bool Advance(Stack<IEnumerator> stack)
    {
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                // a finished inner routine hands control back to its caller in the same frame
                continue;
            }
            if (top.Current is IEnumerator inner && stack.Count < 64)
            {
                stack.Push(inner);
                if (inner is Asset or Engine.BundleRequest)
                    return false; // a handle is polled once a frame
                continue;
            }
            return false;
        }
        return true;
    }
}
