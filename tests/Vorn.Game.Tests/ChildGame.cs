using System.Diagnostics;

namespace Vorn.Game.Tests;

/// <summary>The built program as a child process whose output lines can be waited for; it can be stopped politely (SIGTERM) or killed (SIGKILL).</summary>
internal sealed class ChildGame : IDisposable
{
    private readonly Process m_process;
    private readonly List<string> m_lines = new();

    public ChildGame(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(ProgramRunner.ProgramPath);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        m_process = Process.Start(psi) ?? throw new InvalidOperationException("dotnet could not be started");
        m_process.OutputDataReceived += (_, e) => Add(e.Data);
        m_process.ErrorDataReceived += (_, e) => Add(e.Data);
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (m_lines)
                return string.Join("\n", m_lines);
        }
    }

    public bool Has(string text)
    {
        lock (m_lines)
            return m_lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Waits for an output line holding <paramref name="text"/>; fails with the output after the timeout or when the program ended first.</summary>
    public async Task WaitFor(string text, double seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!Has(text))
        {
            Assert.True(DateTime.UtcNow < end && !m_process.HasExited, $"'{text}' did not appear within {seconds} s:\n{Output}");
            await Task.Delay(5);
        }
    }

    public void Kill9() => m_process.Kill(entireProcessTree: true);

    /// <summary>SIGTERM, as a polite kill; the program quits through its usual steps.</summary>
    public async Task<int> Stop(double seconds = 30)
    {
        using (var kill = Process.Start("kill", ["-TERM", m_process.Id.ToString()]))
            await kill.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        return await Exit(seconds);
    }

    public async Task<int> Exit(double seconds = 30)
    {
        await m_process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(seconds));
        m_process.WaitForExit(); // the output readers are drained
        return m_process.ExitCode;
    }

    private void Add(string? line)
    {
        if (line == null)
            return;
        lock (m_lines)
            m_lines.Add(line);
    }

    public void Dispose()
    {
        if (!m_process.HasExited)
            m_process.Kill(entireProcessTree: true);
        m_process.Dispose();
    }
}
