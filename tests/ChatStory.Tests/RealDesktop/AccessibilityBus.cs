using System.Diagnostics;
using System.Globalization;
using System.Text;
using ChatStory.Tests.Window;

namespace ChatStory.Tests.RealDesktop;

/// <summary>
/// The desktop's accessibility services in a test's private session: the bus launcher and the registry that the
/// session bus starts on the first call, found by their ids and ended by them when the test is done.
/// </summary>
internal static class AccessibilityBus
{
    public const string Python = "/usr/bin/python3";
    public const string Launcher = "/usr/libexec/at-spi-bus-launcher";

    /// <summary>Skips (or under CI fails) a test when the accessibility services or the Python client library are missing.</summary>
    public static void Require(params string[] programs)
    {
        NeedsPrograms.Require(["Xvfb", "dbus-daemon", "dbus-send", .. programs]);
        string? missing = null;
        if (!File.Exists(Launcher)) missing = "at-spi2-core";
        else if (!File.Exists(Python)) missing = "python3";
        else
        {
            using var check = Process.Start(new ProcessStartInfo(Python, ["-c", "import pyatspi"]) { RedirectStandardError = true })!;
            check.WaitForExit();
            if (check.ExitCode != 0) missing = "python3-pyatspi and gir1.2-atspi-2.0";
        }
        if (missing == null) return;
        var why = $"not installed: {missing} (.ci/run installs it)";
        if (NeedsDisplay.UnderCi) Assert.Fail($"{why}: under CI every desktop test must run");
        Assert.Skip(why);
    }

    /// <summary>A program whose standard output is read line by line as it comes, with a deadline for each wait.</summary>
    public sealed class Lines
    {
        private readonly List<string> _lines = new();
        private readonly Process _process;

        public Lines(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
            process.BeginOutputReadLine();
        }

        public IReadOnlyList<string> All
        {
            get { lock (_lines) return _lines.ToList(); }
        }

        public string Text => string.Join('\n', All);

        public void WaitFor(DesktopSession desktop, Func<IReadOnlyList<string>, bool> condition, string what, double seconds) =>
            desktop.WaitUntil(() => condition(All) || _process.HasExited && condition(All), what, seconds);

        /// <summary>Waits for the program to end by itself; its status.</summary>
        public int WaitForExit(double seconds)
        {
            if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) Assert.Fail($"the client did not finish within {seconds} s:\n{Text}");
            _process.WaitForExit();
            return _process.ExitCode;
        }
    }

    /// <summary>
    /// Ends every process of the session that its own programs started behind its back (the accessibility bus's launcher,
    /// that bus and its registry, which the session bus starts on the first call; the speech server the screen reader
    /// starts, and its voices, which outlive the bus), each by its id: the processes whose environment names the
    /// session's own runtime folder. Politely first, then by force, waiting until each is gone.
    /// </summary>
    public static void Stop(DesktopSession desktop)
    {
        var mark = "XDG_RUNTIME_DIR=" + desktop.RuntimeDir;
        // A program ended late may have called the session bus once more and had it start a service again: look again.
        for (var round = 0; round < 5; round++)
        {
            var ids = SessionProcesses(mark);
            if (ids.Count == 0) return;
            foreach (var id in ids) End(id);
        }
    }

    private static List<int> SessionProcesses(string mark)
    {
        var ids = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), CultureInfo.InvariantCulture, out var id) || id == Environment.ProcessId) continue;
            try
            {
                var environ = File.ReadAllText(Path.Combine(dir, "environ"));
                if (environ.Split('\0').Contains(mark)) ids.Add(id);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return ids;
    }

    public static bool Alive(int id)
    {
        try
        {
            return !File.ReadAllText($"/proc/{id}/stat").Contains(") Z ", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false; // not there, or it went between the look and the read
        }
    }

    /// <summary>Ends one process by its id: SIGTERM, and SIGKILL when it is still there after 5 s.</summary>
    public static void End(int id)
    {
        if (!Alive(id)) return;
        Signal(id, "TERM");
        var watch = Stopwatch.StartNew();
        while (Alive(id) && watch.Elapsed.TotalSeconds < 5) Thread.Sleep(20);
        if (Alive(id)) Signal(id, "KILL");
    }

    private static void Signal(int id, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", [$"-{signal}", id.ToString(CultureInfo.InvariantCulture)])
            { RedirectStandardError = true })!;
        kill.WaitForExit();
    }

    /// <summary>The lines of a section the client printed ("SCREEN chat ..." up to the next line that starts a section).</summary>
    public static List<string> Section(IReadOnlyList<string> lines, string header)
    {
        var at = lines.ToList().FindIndex(l => l.StartsWith(header, StringComparison.Ordinal));
        Assert.True(at >= 0, $"the client printed no '{header}'");
        var section = new List<string> { lines[at] };
        for (var i = at + 1; i < lines.Count && lines[i].StartsWith(' '); i++) section.Add(lines[i].Trim());
        return section;
    }

    public static string Quote(string text)
    {
        // As Python's repr quotes it: single quotes unless the text holds one.
        var b = new StringBuilder();
        var quote = text.Contains('\'') && !text.Contains('"') ? '"' : '\'';
        b.Append(quote);
        foreach (var c in text)
        {
            if (c == '\n') b.Append("\\n");
            else if (c == '\\') b.Append("\\\\");
            else if (c == quote) b.Append('\\').Append(c);
            else b.Append(c);
        }
        return b.Append(quote).ToString();
    }
}
