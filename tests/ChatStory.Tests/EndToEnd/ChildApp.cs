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

    /// <summary>
    /// Starts <c>chatstory</c> with <paramref name="args"/> through env(1) with <paramref name="signals"/> (e.g. "INT,TERM")
    /// back at their default action (a child started from a background job inherits SIGINT ignored); the running process
    /// and what it writes to stderr, read as it comes.
    /// </summary>
    public static (Process Child, Task<string> Stderr) StartWithDefaultSignals(string signals, params string[] args)
    {
        var start = new ProcessStartInfo("env") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--default-signal=" + signals, Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                     Path.Combine(AppContext.BaseDirectory, "chatstory.dll") })
            start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        var child = Process.Start(start)!;
        var token = TestContext.Current.CancellationToken;
        var stderr = child.StandardError.ReadToEndAsync(token);
        _ = child.StandardOutput.ReadToEndAsync(token);
        return (child, stderr);
    }

    /// <summary>Sends <paramref name="signal"/> (a name such as "TERM") to <paramref name="child"/> with kill(1).</summary>
    public static void Signal(Process child, string signal)
    {
        using var kill = Process.Start("kill", ["-s", signal, child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }
}
