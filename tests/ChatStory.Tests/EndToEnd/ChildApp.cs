using System.Diagnostics;

namespace ChatStory.Tests.EndToEnd;

/// <summary>
/// The real executable in a process of its own (its window's state dies with it). A child that would open its window
/// on the tests' display gets a virtual screen of its own instead: the tests of this process open windows there, and a
/// second window on the same screen takes the focus from the first (whose app then pauses) and covers it.
/// </summary>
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
        using var display = OwnDisplay.For(start.Environment, args);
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
        var display = OwnDisplay.For(start.Environment, args);
        var child = Process.Start(start)!;
        if (display != null)
        {
            child.EnableRaisingEvents = true;
            child.Exited += (_, _) => display.StopQuietly();
            if (child.HasExited) display.Dispose();
        }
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

    /// <summary>A virtual screen for one child, the size of the one CI starts; stopped (by its id) once the child is done.</summary>
    private sealed class OwnDisplay : IDisposable
    {
        private readonly Process _server;
        private int _stopped;

        private OwnDisplay(Process server) => _server = server;

        /// <summary>Points <paramref name="environment"/> at a screen of its own when it names a display and the run is not headless.</summary>
        public static OwnDisplay? For(IDictionary<string, string?> environment, IReadOnlyCollection<string> args)
        {
            if (args.Contains("--headless") || !environment.TryGetValue("DISPLAY", out var shared) || string.IsNullOrEmpty(shared)) return null;
            var xvfb = RealDesktop.NeedsPrograms.Find("Xvfb");
            if (xvfb == null) return null; // a desktop of the developer's own, with no virtual screen installed: its display serves
            var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var display = new OwnDisplay(Process.Start(start)!);
            _ = display._server.StandardError.ReadToEndAsync();
            var number = display._server.StandardOutput.ReadLineAsync();
            // Generous: on a loaded machine the server may take seconds to start.
            if (!number.Wait(TimeSpan.FromSeconds(60)) || string.IsNullOrWhiteSpace(number.Result))
            {
                display.Dispose();
                throw new InvalidOperationException("Xvfb did not say which display it took");
            }
            environment["DISPLAY"] = ":" + number.Result.Trim();
            return display;
        }

        /// <summary>As <see cref="Dispose"/>, from an event handler, where a failure would end the whole test run.</summary>
        public void StopQuietly()
        {
            try { Dispose(); }
            catch (SystemException) { } // a screen left running is ended with the run; a crashed run loses every result
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
            try
            {
                if (!_server.HasExited)
                {
                    // Politely first, so the server removes its lock file and socket.
                    using (var term = Process.Start("kill", ["-s", "TERM", _server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term.WaitForExit();
                    if (!_server.WaitForExit(TimeSpan.FromSeconds(10))) _server.Kill();
                    _server.WaitForExit();
                }
            }
            catch (InvalidOperationException) { } // it had already ended
            _server.Dispose();
        }
    }
}
