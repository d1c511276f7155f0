using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// Start-up against the floor a window program has: a bare raylib window that draws two rectangles
// for its first two frames. "bare" is that window; "compare PROGRAM [RUNS]" times whole runs (start
// to exit) of the bare window and of the game up to the frame its title screen is drawn (3), each
// alternately under the same display, and prints the medians.
//   xvfb-run -a dotnet run -c Release --project bench/Vorn.StartupBench -- compare DIR/Vorn.Game 15
if (args.Length > 0 && args[0] is "bare" or "bare-audio")
{
    RL.SetTraceLogLevel(TraceLogLevel.Warning);
    RL.InitWindow(450, 800, "bare");
    // the game opens the sound device with its window; "bare-audio" shows what that alone costs
    if (args[0] == "bare-audio")
        RL.InitAudioDevice();
    RL.SetTargetFPS(60);
    for (int i = 0; i < 2; i++)
    {
        RL.BeginDrawing();
        RL.ClearBackground(Color.DarkBlue);
        RL.DrawRectangle(40, 40, 200, 120, Color.Orange);
        RL.DrawRectangle(100, 300, 250, 80, Color.Gold);
        RL.EndDrawing();
    }
    if (args[0] == "bare-audio")
        RL.CloseAudioDevice();
    RL.CloseWindow();
    return 0;
}
if (args.Length < 2 || args[0] != "compare")
{
    Console.Error.WriteLine("usage: Vorn.StartupBench bare | compare PROGRAM [RUNS]");
    return 2;
}

string program = Path.GetFullPath(args[1]);
int runs = args.Length > 2 && int.TryParse(args[2], out int n) && n > 0 ? n : 11;
string self = Environment.ProcessPath!;
string data = Path.Combine(Path.GetTempPath(), "vorn-startup-" + Environment.ProcessId);

double Time(string exe, IEnumerable<string> a)
{
    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    if (exe.EndsWith(".dll", StringComparison.Ordinal))
    {
        psi.FileName = "dotnet";
        psi.ArgumentList.Add(exe);
    }
    foreach (var x in a)
        psi.ArgumentList.Add(x);
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    p.StandardOutput.ReadToEndAsync();
    p.StandardError.ReadToEndAsync();
    if (!p.WaitForExit(60_000))
    {
        p.Kill(true);
        throw new TimeoutException(exe + " did not finish within 60 s");
    }
    if (p.ExitCode != 0)
        throw new InvalidOperationException($"{exe} exited {p.ExitCode}");
    return clock.Elapsed.TotalSeconds;
}

var bare = new List<double>();
var bareAudio = new List<double>();
var game = new List<double>();
// one of each first, so both start with warm file caches
Time(self, ["bare"]);
Time(program, ["--frames", "3", "--data-dir", data]);
for (int i = 0; i < runs; i++)
{
    bare.Add(Time(self, ["bare"]));
    bareAudio.Add(Time(self, ["bare-audio"]));
    game.Add(Time(program, ["--frames", "3", "--data-dir", data]));
}
static double Median(List<double> v)
{
    v.Sort();
    return v[v.Count / 2];
}
double b = Median(bare), g = Median(game);
Console.WriteLine($"bare window, 2 frames:    median {b:F3} s over {runs} runs");
Console.WriteLine($"  with the sound device:  median {Median(bareAudio):F3} s");
Console.WriteLine($"game to the drawn title:  median {g:F3} s over {runs} runs ({program})");
Console.WriteLine($"ratio: {g / b:F2}x");
try
{
    Directory.Delete(data, true);
}
catch (IOException)
{
}
return 0;
