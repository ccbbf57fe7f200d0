using System.Diagnostics;

namespace ChatStory.Tests.EndToEnd;

/// <summary>The real executable in a process of its own (its window's state dies with it).</summary>
internal static class ChildApp
{
    /// <summary>Runs <c>chatstory</c> with <paramref name="args"/>; its exit status and what it wrote to stderr (-1 on a timeout).</summary>
    public static (int Exit, string Stderr) Run(Action<IDictionary<string, string?>> environment, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "chatstory.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        environment(start.Environment);
        start.ArgumentList.Add(exe);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, err.Result);
    }
}
