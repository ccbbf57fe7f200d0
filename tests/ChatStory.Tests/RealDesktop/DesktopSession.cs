using ChatStory.Desktop.Platform;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using ChatStory.Desktop.Headless;

namespace ChatStory.Tests.RealDesktop;

/// <summary>
/// A private desktop for one test: its own virtual screen (a free display number), and on request a window
/// manager, a session bus, a sound server and stand-in programs first on PATH, all under one temporary folder.
/// The app started here sees only these. Disposing stops every process it started (politely first, so the
/// display leaves no lock file behind) and removes the folder.
/// </summary>
internal sealed class DesktopSession : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly List<Process> _started = new();
    private readonly Dictionary<Process, Task<string>> _errors = new();

    public DesktopSession()
    {
        Directory.CreateDirectory(Bin);
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(RuntimeDir);
        // Some servers insist that their runtime folder is private.
        if (!OperatingSystem.IsWindows()) System.IO.File.SetUnixFileMode(RuntimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Dir { get; } = Directory.CreateTempSubdirectory("chatstory-desktop-").FullName;
    public string Bin => Path.Combine(Dir, "bin");
    public string DataDir => Path.Combine(Dir, "data");
    public string RuntimeDir => Path.Combine(Dir, "run");
    public string TracePath => Path.Combine(Dir, "trace.jsonl");

    /// <summary>":N" once <see cref="StartDisplay"/> ran.</summary>
    public string? Display { get; private set; }

    /// <summary>The private session bus once <see cref="StartBus"/> ran.</summary>
    public string? BusAddress { get; private set; }

    /// <summary>The private sound server once <see cref="StartSound"/> ran.</summary>
    public string? PulseServer { get; private set; }

    /// <summary>The sound server's process once <see cref="StartSound"/> ran (to kill or freeze it mid-run).</summary>
    public Process? SoundServer { get; private set; }

    /// <summary>The sink whose monitor records what the app plays.</summary>
    public const string Sink = "chatstory_test";

    public string File(string name) => Path.Combine(Dir, name);

    /// <summary>The virtual screen's width x height x depth.</summary>
    public string ScreenSize { get; init; } = "1280x1024x24";

    /// <summary>A virtual screen on a display number the X server picks itself among the free ones.</summary>
    public string StartDisplay(params string[] options)
    {
        var xvfb = Start(NeedsPrograms.Locate("Xvfb"), ["-displayfd", "1", "-screen", "0", ScreenSize, "-nolisten", "tcp", .. options], redirectOutput: true);
        var number = ReadLineWithin(xvfb, StartTimeout) ?? throw new InvalidOperationException("Xvfb did not say which display it took");
        Display = ":" + number.Trim();
        return Display;
    }

    /// <summary>Points the programs started from now on at another display (one standing in front of this session's).</summary>
    public void UseDisplay(string display) => Display = display;

    /// <summary>A real window manager on the display, ready once it has claimed the screen.</summary>
    public void StartWindowManager()
    {
        var display = Display ?? throw new InvalidOperationException("start the display first");
        Start(NeedsPrograms.Locate("openbox"), ["--sm-disable"]);
        WaitUntil(() => Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Output.Contains("window id"), "openbox to manage " + display);
    }

    /// <summary>A session bus of its own, on a socket in the session's folder.</summary>
    public string StartBus()
    {
        var socket = File("bus");
        var bus = Start(NeedsPrograms.Locate("dbus-daemon"),
            ["--session", "--nofork", "--nopidfile", "--print-address=1", $"--address=unix:path={socket}"], redirectOutput: true);
        BusAddress = ReadLineWithin(bus, StartTimeout)?.Trim() ?? throw new InvalidOperationException("dbus-daemon printed no address");
        return BusAddress;
    }

    /// <summary>A sound server with one null sink, the default, whose monitor can be recorded.</summary>
    public string StartSound()
    {
        var socket = File("pulse");
        SoundServer = Start(NeedsPrograms.Locate("pulseaudio"),
        [
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes", "--log-target=stderr",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
            "-L", $"module-null-sink sink_name={Sink} rate=44100 channels=2",
        ]);
        PulseServer = "unix:" + socket;
        WaitUntil(() => Run("pactl", "list", "short", "sinks").Output.Contains(Sink), "the sound server");
        return PulseServer;
    }

    /// <summary>An executable shell script named <paramref name="program"/> first on the app's PATH.</summary>
    public void StandIn(string program, string script)
    {
        var path = Path.Combine(Bin, program);
        System.IO.File.WriteAllText(path, "#!/bin/sh\n" + script + "\n");
        if (!OperatingSystem.IsWindows()) System.IO.File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Starts a program in the session's environment and leaves it running; it is stopped at dispose.</summary>
    public Process Start(string program, IReadOnlyList<string> args, bool redirectOutput = false)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = redirectOutput,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        Environ(info.Environment);
        var p = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        lock (_started)
        {
            _started.Add(p);
            _errors[p] = p.StandardError.ReadToEndAsync();
        }
        return p;
    }

    /// <summary>Runs a program to its end in the session's environment (at most 20 s).</summary>
    public (int Exit, string Output) Run(string program, params string[] args)
    {
        var p = Start(NeedsPrograms.Locate(program), args, redirectOutput: true);
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(StartTimeout)) throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        p.WaitForExit();
        return (p.ExitCode, output.Result);
    }

    /// <summary>Starts the app in a window on this desktop, with its save and preferences in the session's folder and a trace.</summary>
    public AppRun StartApp(IEnumerable<string> script, params string[] args) => StartAppFrom(AppContext.BaseDirectory, script, args);

    /// <summary>As <see cref="StartApp"/>, the app's build taken from <paramref name="folder"/>.</summary>
    public AppRun StartAppFrom(string folder, IEnumerable<string> script, params string[] args)
    {
        var input = File("script.txt");
        System.IO.File.WriteAllLines(input, script);
        var dll = Path.Combine(folder, "chatstory.dll");
        var p = Start("dotnet", [dll, "--data-dir", DataDir, "--input", input, "--trace", TracePath, .. args], redirectOutput: true);
        Task<string> errors;
        lock (_started) errors = _errors[p];
        return new AppRun(p, TracePath, errors);
    }

    /// <summary>Variables added to what the programs started from now on see.</summary>
    public Dictionary<string, string> Extra { get; } = new();

    /// <summary>What every program started here sees: only this session's display, bus, sound server and folders.</summary>
    private void Environ(IDictionary<string, string?> env)
    {
        env["PATH"] = Bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        env["XDG_RUNTIME_DIR"] = RuntimeDir;
        env["XDG_CONFIG_HOME"] = File("config");
        env["XDG_DATA_HOME"] = File("share");
        env["PULSE_RUNTIME_PATH"] = RuntimeDir;
        env.Remove("WAYLAND_DISPLAY");
        if (Display != null) env["DISPLAY"] = Display; else env.Remove("DISPLAY");
        // Without a bus of its own the app must not find the machine's: point it at a socket that is not there.
        env["DBUS_SESSION_BUS_ADDRESS"] = BusAddress ?? "unix:path=" + File("no-bus");
        if (PulseServer != null) env["PULSE_SERVER"] = PulseServer; else env.Remove("PULSE_SERVER");
        foreach (var (name, value) in Extra) env[name] = value;
    }

    /// <summary>The app's window once it is up (xdotool's id for it), under a window manager and desktop of this session.</summary>
    public string AppWindow()
    {
        var window = "";
        WaitUntil(() => (window = Run("xdotool", "search", "--name", $"^{ChatStory.Services.StubManager.ProductName}$").Output.Trim()).Length > 0,
            "the window");
        return window.Split('\n')[0];
    }

    public void WaitUntil(Func<bool> condition, string what, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds} s for {what}");
            Thread.Sleep(50);
        }
    }

    private static string? ReadLineWithin(Process p, TimeSpan timeout)
    {
        var line = p.StandardOutput.ReadLineAsync();
        return line.Wait(timeout) ? line.Result : null;
    }

    public void Dispose()
    {
        Process[] started;
        lock (_started) started = _started.ToArray();
        // The app first, the servers it used after it, the display last.
        foreach (var p in started.Reverse()) Stop(p);
        foreach (var p in started) p.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Ends a process politely (SIGTERM), by force after 3 s.</summary>
    public static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            using (var term = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term.WaitForExit();
            if (!p.WaitForExit(TimeSpan.FromSeconds(3))) p.Kill(entireProcessTree: true);
            p.WaitForExit(TimeSpan.FromSeconds(3));
        }
        catch (InvalidOperationException) { }
    }
}

/// <summary>The app running in a window: its exit and its trace.</summary>
internal sealed class AppRun(Process process, string tracePath, Task<string> stderr)
{
    private readonly Task<string> _stdout = process.StandardOutput.ReadToEndAsync();

    public Process Process => process;

    /// <summary>Waits for the app to end on its own; its exit status, or a failure when it does not end in time.</summary>
    public int WaitForExit(double seconds = 90)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the app did not end within {seconds} s");
        }
        process.WaitForExit();
        _ = _stdout.Result;
        return process.ExitCode;
    }

    /// <summary>What the app wrote on stderr (complete once it has ended).</summary>
    public string Stderr => stderr.IsCompleted ? stderr.Result : "";

    public List<TraceEvent> Trace() => TraceFile.Read(tracePath);
}

/// <summary>Reads a trace file back into events (strings, numbers, booleans).</summary>
internal static class TraceFile
{
    public static List<TraceEvent> Read(string path)
    {
        var events = new List<TraceEvent>();
        if (!System.IO.File.Exists(path)) return events;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            JsonElement root;
            try { root = JsonDocument.Parse(line).RootElement; }
            catch (JsonException) { break; } // a line still being written
            var fields = new Dictionary<string, object?>();
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is "t" or "frame" or "kind") continue;
                fields[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => null,
                };
            }
            events.Add(new TraceEvent(root.GetProperty("t").GetDouble(), root.GetProperty("frame").GetInt64(), root.GetProperty("kind").GetString()!, fields));
        }
        return events;
    }
}
