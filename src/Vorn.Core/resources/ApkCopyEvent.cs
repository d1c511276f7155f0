namespace Vorn;

/// <summary>A progress or finish message of a package list copy, run on the main thread. Each message is a new object.</summary>
public sealed class ApkCopyEvent : RunloopObserver
{
    public static readonly int Progress = 1;
    public static readonly int Finish = 2;

    public int curCount;
    public int totalCount;
    public int eventType;
    public AysnCopyTask? task;

    public override void Operate()
    {
        if (task == null)
            return;
        if (eventType == Progress)
            task.copyProgress?.Invoke(curCount, totalCount);
        else if (eventType == Finish)
            task.copyFinish?.Invoke(null);
    }

    public override void Reset()
    {
        curCount = 0;
        totalCount = 0;
        eventType = 0;
        task = null;
    }
}
