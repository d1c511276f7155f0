using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorn.Game.Tests;

/// <summary>
/// Real audio without a sound card: a private PulseAudio server whose only sink is a pipe paced by
/// the system clock, read here as it fills (signed 16-bit mono at 48 kHz). A program started with
/// <see cref="Environment"/> (or this process, after <see cref="UseInThisProcess"/>) plays into it
/// through its usual audio library. Times are seconds of captured audio; <see cref="EpochOf"/> maps
/// them to the wall clock. Needs the Debian packages pulseaudio and pulseaudio-utils.
/// </summary>
internal sealed class AudioCapture : IDisposable
{
    public const int RATE = 48000;
    private readonly string m_dir;
    private readonly Process m_server;
    private readonly Thread m_reader;
    private readonly List<short> m_samples = new();
    private long m_lastReadMs;
    private byte m_odd;
    private bool m_hasOdd;

    /// <summary>Why capture cannot run here, or null when it can.</summary>
    public static string? Unavailable =>
        Which("pulseaudio") == null ? "pulseaudio is not installed (apt-get install pulseaudio pulseaudio-utils)" : null;

    private static string? Which(string name) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public AudioCapture()
    {
        m_dir = Directory.CreateTempSubdirectory("vorn-audio-").FullName;
        Directory.CreateDirectory(Path.Combine(m_dir, "home"));
        Directory.CreateDirectory(Path.Combine(m_dir, "run"));
        string pipe = Path.Combine(m_dir, "pipe"), socket = Path.Combine(m_dir, "native");
        File.WriteAllText(Path.Combine(m_dir, "sink.pa"),
            $"load-module module-pipe-sink file={pipe} sink_name=capture format=s16le rate={RATE} channels=1 use_system_clock_for_timing=yes\n" +
            $"load-module module-native-protocol-unix socket={socket}\n" +
            "set-default-sink capture\n");
        var psi = new ProcessStartInfo("pulseaudio")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-n", "-F", Path.Combine(m_dir, "sink.pa"), "--exit-idle-time=-1", "--daemonize=no", "--use-pid-file=no",
            "--log-target=file:" + Path.Combine(m_dir, "pa.log") })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Path.Combine(m_dir, "home");
        psi.Environment["XDG_RUNTIME_DIR"] = Path.Combine(m_dir, "run");
        m_server = Process.Start(psi) ?? throw new InvalidOperationException("pulseaudio could not be started");
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!(File.Exists(pipe) && File.Exists(socket)))
        {
            if (DateTime.UtcNow > until || m_server.HasExited)
                throw new InvalidOperationException("the private sound server did not come up: " + Log());
            Thread.Yield();
            Task.Delay(20).Wait(TimeSpan.FromSeconds(1));
        }
        m_reader = new Thread(() => Read(pipe)) { IsBackground = true, Name = "audio capture" };
        m_reader.Start();
    }

    public string Server => "unix:" + Path.Combine(m_dir, "native");

    /// <summary>What a child program needs to play into the capture.</summary>
    public Dictionary<string, string> Environment => new() { ["PULSE_SERVER"] = Server };

    private string Log()
    {
        try { return File.ReadAllText(Path.Combine(m_dir, "pa.log")); }
        catch (IOException) { return ""; }
    }

    private void Read(string pipe)
    {
        try
        {
            using var fs = new FileStream(pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            var buf = new byte[4800];
            int n;
            while ((n = fs.Read(buf, 0, buf.Length)) > 0)
            {
                lock (m_samples)
                {
                    int i = 0;
                    if (m_hasOdd)
                    {
                        m_samples.Add((short)(m_odd | buf[0] << 8));
                        m_hasOdd = false;
                        i = 1;
                    }
                    for (; i + 1 < n; i += 2)
                        m_samples.Add((short)(buf[i] | buf[i + 1] << 8));
                    if (i < n)
                    {
                        m_odd = buf[i];
                        m_hasOdd = true;
                    }
                    m_lastReadMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                }
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Seconds captured so far (the capture's "now").</summary>
    public double Now
    {
        get
        {
            lock (m_samples)
                return (double)m_samples.Count / RATE;
        }
    }

    /// <summary>The wall clock (Unix ms) of a capture time: the last read is taken as now.</summary>
    public double EpochOf(double seconds)
    {
        lock (m_samples)
            return m_lastReadMs - ((double)m_samples.Count / RATE - seconds) * 1000.0;
    }

    /// <summary>The capture time of a wall-clock moment (Unix ms).</summary>
    public double TimeOf(long epochMs)
    {
        lock (m_samples)
            return (double)m_samples.Count / RATE - (m_lastReadMs - epochMs) / 1000.0;
    }

    /// <summary>The loudest sample between two capture times (0 for an empty span).</summary>
    public int Peak(double from, double to)
    {
        lock (m_samples)
        {
            int a = Math.Clamp((int)(from * RATE), 0, m_samples.Count), b = Math.Clamp((int)(to * RATE), 0, m_samples.Count);
            int peak = 0;
            for (int i = a; i < b; i++)
                peak = Math.Max(peak, Math.Abs((int)m_samples[i]));
            return peak;
        }
    }

    /// <summary>The peak of every 0.1 s, as "t:peak" (for failure messages).</summary>
    public string Profile()
    {
        var parts = new List<string>();
        for (double t = 0; t < Now; t += 0.1)
            parts.Add($"{t:F1}:{Peak(t, t + 0.1)}");
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Points this process's own audio library at the capture (it reads the variable through the C
    /// library, which the runtime's copy of the environment does not reach); undone on dispose.
    /// </summary>
    public void UseInThisProcess()
    {
        setenv("PULSE_SERVER", Server, 1);
        m_inProcess = true;
    }

    private bool m_inProcess;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    public void Dispose()
    {
        if (m_inProcess)
            unsetenv("PULSE_SERVER");
        try
        {
            if (!m_server.HasExited)
                m_server.Kill();
            m_server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        m_reader.Join(TimeSpan.FromSeconds(5));
        m_server.Dispose();
        try { Directory.Delete(m_dir, true); }
        catch (IOException) { }
    }
}

/// <summary>A test that captures real audio from the window: skipped, saying why, without a display or without PulseAudio.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY is set: run the tests through ./test.sh or xvfb-run to give them a display";
        else if (AudioCapture.Unavailable is { } why)
            Skip = why;
    }
}
