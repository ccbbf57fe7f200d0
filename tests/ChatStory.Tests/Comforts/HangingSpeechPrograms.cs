using System.Diagnostics;
using System.Globalization;

namespace ChatStory.Tests.Comforts;

/// <summary>
/// Stand-ins for both speech programs, spd-say and espeak-ng, in a folder of their own: each writes its process id
/// and arguments to a file and then never ends (as a speech service that hangs makes them). Disposing ends any
/// still running, by their ids.
/// </summary>
internal sealed class HangingSpeechPrograms : IDisposable
{
    private readonly string _started;

    public HangingSpeechPrograms(string folder)
    {
        Folder = folder;
        _started = Path.Combine(folder, "started");
        foreach (var name in new[] { "spd-say", "espeak-ng" })
        {
            var path = Path.Combine(folder, name);
            // exec: the program's id stays the one written down.
            // One line each: line breaks in a text become spaces.
            File.WriteAllText(path, $"#!/bin/sh\nprintf '%s %s\\n' \"$$\" \"$(printf '%s' \"$*\" | tr '\\n' ' ')\" >> '{_started}'\nexec sleep 300\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public string Folder { get; }

    /// <summary>Each start so far: its process id and arguments.</summary>
    public List<string> Started() => File.Exists(_started) ? File.ReadAllLines(_started).ToList() : [];

    public List<int> Ids() => Started().Select(l => int.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture)).ToList();

    /// <summary>Waits (up to a generous deadline) until <paramref name="count"/> programs have started.</summary>
    public void WaitForStarts(int count)
    {
        var waiting = Stopwatch.StartNew();
        while (Started().Count < count && waiting.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
    }

    /// <summary>Whether a process of that id runs (a zombie, ended but not yet collected, does not).</summary>
    public static bool Alive(int pid)
    {
        try { return !File.ReadAllText($"/proc/{pid}/stat").Split(") ")[1].StartsWith('Z'); }
        catch (IOException) { return false; }
    }

    public void Dispose()
    {
        foreach (var pid in Ids().Where(Alive))
            try { Process.GetProcessById(pid).Kill(); } catch (ArgumentException) { }
    }
}
