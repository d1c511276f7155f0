using System.Diagnostics;
using Vorn;
using Vorn.Engine;

// One download as an update makes it, in a process of its own: the resumable task with the
// manifest's size and both hashes, its callbacks delivered by the run loop of a headless engine.
//   Vorn.DownloadBench.Fetch URL TARGET XXHASH SHA256 SIZE   (empty hashes are not checked)
// VORN_BENCH_TRACE=1 writes when each step was reached, in seconds from the process's start,
// with the count and time of methods compiled by then.
if (args is not [var url, var target, var xx, var sha, var sizeText] || !long.TryParse(sizeText, out long size))
{
    Console.Error.WriteLine("usage: Vorn.DownloadBench.Fetch URL TARGET XXHASH SHA256 SIZE");
    return 2;
}
bool trace = Environment.GetEnvironmentVariable("VORN_BENCH_TRACE") != null;
// the process's start is asked for only when traced: the question itself costs a few milliseconds
var start = trace ? Process.GetCurrentProcess().StartTime : default;
void Mark(string step)
{
    if (trace)
        Console.Error.Write($"{step} {(DateTime.Now - start).TotalSeconds:F3} (jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalSeconds:F3} s)  ");
}
Mark("main");
using var engine = new GameEngine(new HeadlessPlatform(64, 64));
Runloop.Instance();
Mark("engine");
bool done = false;
Error? error = null;
var task = new HttpDownloadTask
{
    SavePath = target,
    ExpectedHash = xx,
    ExpectedSha256 = sha,
    ExpectedSize = size,
    OnTaskFinish = (_, e) => { error = e; done = true; },
    // the first progress comes with the answer's headers, before a byte of the body
    OnTaskProgress = (_, count, _) =>
    {
        if (count == 0)
            Mark("headers");
    },
};
task.Start(new HttpRequest(url));
while (!done)
{
    engine.Tick();
    Thread.Sleep(1);
}
Mark("finished");
if (trace)
    Console.Error.WriteLine();
if (error != null)
{
    Console.Error.WriteLine(error.Description);
    return 1;
}
return 0;
