using System.Diagnostics;

namespace ChatStory.Tests.EndToEnd;

/// <summary>The real executable in a process of its own (its window's state dies with it).</summary>
internal static class ChildApp
{
    /// <summary>Runs <c>chatstory</c> with <paramref name="args"/>; its exit status and what it wrote to stderr (-1 on a timeout).</summary>
    public static (int Exit, string Stderr) Run(Action<IDictionary<string, string?>> environment, params string[] args) =>
        RunVia([], environment, args);

    /// <summary>
    /// As <see cref="Run"/>, started through <paramref name="wrapper"/> (a program and its arguments, before the app's
    /// own command line: a shell that closes a descriptor, a program that changes the user).
    /// </summary>
    public static (int Exit, string Stderr) RunVia(IReadOnlyList<string> wrapper, Action<IDictionary<string, string?>> environment, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "chatstory.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var command = new List<string>(wrapper) { dotnet, exe };
        command.AddRange(args);
        var start = new ProcessStartInfo(command[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
        environment(start.Environment);
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }
}
