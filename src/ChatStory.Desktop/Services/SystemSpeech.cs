using System.Diagnostics;
using System.Text;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Services;

/// <summary>The speech programs the desktop may have, in the order they are preferred.</summary>
public enum SpeechProgram
{
    /// <summary>speech-dispatcher's client, <c>spd-say</c>: the desktop's own speech service.</summary>
    SpeechDispatcher,

    /// <summary>The <c>espeak-ng</c> synthesiser, run directly.</summary>
    Espeak,
}

/// <summary>A started speech program: whether it still runs, its exit status, and stopping it.</summary>
public interface ISpeechProcess : IDisposable
{
    bool HasExited { get; }

    /// <summary>Waits until it exits (at most <paramref name="timeout"/>); its exit status, or null when it still runs.</summary>
    int? WaitForExit(TimeSpan timeout);

    void Kill();
}

/// <summary>
/// Speech through the desktop's synthesiser: speech-dispatcher (<c>spd-say</c>) when it is there, else
/// <c>espeak-ng</c>. Programs get their text as one argument or on their input, never through a shell. The
/// programs run on a thread of their own, so a call returns at once; only the newest text waits to be
/// spoken, and it cuts off the one still being spoken (for speech-dispatcher by cancelling while our own
/// text is still being said). When speech-dispatcher fails, espeak-ng takes over for the rest of the run.
/// With neither, <see cref="IsAvailable"/> is false and the first text asked for is logged once.
/// </summary>
public sealed class SystemSpeech : ISpeech, IDisposable
{
    public const string MissingLine = "Self-voicing: no speech synthesiser found (install speech-dispatcher or espeak-ng); nothing is spoken.";

    private static readonly TimeSpan ProgramTimeout = TimeSpan.FromSeconds(5);

    private readonly ILog _log;
    private readonly Func<string, bool> _installed;
    private readonly Func<ProcessStartInfo, string?, ISpeechProcess?> _start;
    private readonly string? _wavPath;
    private readonly object _gate = new();
    private Thread? _worker;
    private (string? Text, long Serial) _request;
    private long _taken;
    private bool _busy;
    private bool _closing;
    private SpeechProgram? _program;
    private bool _looked;
    private bool _reported;
    private volatile string? _failure;
    private ISpeechProcess? _speaking;

    /// <param name="installed">Whether a program of that name can be run; by default a search of PATH.</param>
    /// <param name="start">Starts a program with the given text on its input (or none); by default a real process.</param>
    /// <param name="wavPath">When set, espeak-ng writes its speech to this WAV file instead of the sound device.</param>
    public SystemSpeech(ILog log, Func<string, bool>? installed = null,
        Func<ProcessStartInfo, string?, ISpeechProcess?>? start = null, string? wavPath = null)
    {
        _log = log;
        _installed = installed ?? IsOnPath;
        _start = start ?? StartProcess;
        _wavPath = wavPath;
    }

    /// <summary>The program in use; null when none is installed.</summary>
    public SpeechProgram? Program
    {
        get
        {
            if (_looked) return _program;
            _looked = true;
            if (_wavPath == null && _installed(NameOf(SpeechProgram.SpeechDispatcher))) _program = SpeechProgram.SpeechDispatcher;
            else if (_installed(NameOf(SpeechProgram.Espeak))) _program = SpeechProgram.Espeak;
            return _program;
        }
    }

    public bool IsAvailable => Program != null;

    public void Speak(string text) => Ask(text);

    public void Stop() => Ask(null);

    private void Ask(string? text)
    {
        ReportFailure();
        if (Program == null)
        {
            if (text != null && !_reported)
            {
                _reported = true;
                _log.Write(MissingLine);
            }
            return;
        }
        lock (_gate)
        {
            _request = (text, _request.Serial + 1);
            Monitor.PulseAll(_gate);
        }
        if (_worker != null) return;
        _worker = new Thread(Work) { IsBackground = true, Name = "speech" };
        _worker.Start();
    }

    /// <summary>Waits until every text asked for has been handed on and the last one has finished; false on timeout.</summary>
    public bool WaitUntilQuiet(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_busy || _taken != _request.Serial)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return false;
            }
        }
        var last = _speaking;
        return last == null || last.WaitForExit(until - DateTime.UtcNow is var rest && rest > TimeSpan.Zero ? rest : TimeSpan.Zero) != null;
    }

    private void Work()
    {
        while (true)
        {
            string? text;
            lock (_gate)
            {
                while (_taken == _request.Serial && !_closing) Monitor.Wait(_gate);
                if (_closing) return;
                (text, _taken) = _request;
                _busy = true;
            }
            try
            {
                Say(text);
            }
            catch (Exception e)
            {
                _failure ??= $"Self-voicing: speech failed ({e.Message}).";
            }
            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Cuts off what is being said, then starts <paramref name="text"/> (none: only stops).</summary>
    private void Say(string? text)
    {
        var program = _program!.Value;
        if (_speaking is { } previous)
        {
            _speaking = null;
            if (!previous.HasExited)
            {
                // speech-dispatcher goes on speaking after its client has gone: cancel it there.
                if (program == SpeechProgram.SpeechDispatcher) Cancel();
                previous.Kill();
            }
            previous.Dispose();
        }
        if (text == null) return;
        var started = Run(SpeakInfo(program, text, _wavPath), program == SpeechProgram.Espeak ? text : null);
        // speech-dispatcher that cannot be reached fails at once: espeak-ng takes over when it is there.
        if (program == SpeechProgram.SpeechDispatcher && started?.WaitForExit(TimeSpan.FromMilliseconds(300)) is { } status and not 0)
        {
            started.Dispose();
            if (!_installed(NameOf(SpeechProgram.Espeak)))
            {
                _failure ??= $"Self-voicing: spd-say failed (exit status {status}) and espeak-ng is not installed; nothing is spoken.";
                return;
            }
            _program = SpeechProgram.Espeak;
            started = Run(SpeakInfo(SpeechProgram.Espeak, text, _wavPath), text);
        }
        if (started == null) _failure ??= $"Self-voicing: {NameOf(_program!.Value)} could not be started; nothing is spoken.";
        _speaking = started;
    }

    private void Cancel()
    {
        using var cancel = Run(CancelInfo(), null);
        cancel?.WaitForExit(ProgramTimeout);
    }

    private ISpeechProcess? Run(ProcessStartInfo info, string? input) => _start(info, input);

    /// <summary>Writes a failure that the speech thread met to the log, once, on the caller's thread.</summary>
    private void ReportFailure()
    {
        if (_failure is not { } failure || _reported) return;
        _reported = true;
        _log.Write(failure);
    }

    public static string NameOf(SpeechProgram program) => program == SpeechProgram.SpeechDispatcher ? "spd-say" : "espeak-ng";

    /// <summary>How a text is handed to a program: spd-say gets it as its last argument, espeak-ng on its input.</summary>
    public static ProcessStartInfo SpeakInfo(SpeechProgram program, string text, string? wavPath = null)
    {
        var info = Info(NameOf(program));
        if (program == SpeechProgram.SpeechDispatcher)
        {
            // -w: the client stays until the text is spoken, which says whether it still speaks.
            foreach (var a in new[] { "-N", ChatApp.Name, "-w", "--", text }) info.ArgumentList.Add(a);
            return info;
        }
        if (wavPath != null)
        {
            info.ArgumentList.Add("-w");
            info.ArgumentList.Add(wavPath);
        }
        info.ArgumentList.Add("--stdin");
        info.RedirectStandardInput = true;
        info.StandardInputEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        return info;
    }

    public static ProcessStartInfo CancelInfo()
    {
        var info = Info(NameOf(SpeechProgram.SpeechDispatcher));
        info.ArgumentList.Add("-C");
        return info;
    }

    private static ProcessStartInfo Info(string program) => new()
    {
        FileName = program,
        UseShellExecute = false,
        CreateNoWindow = true,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };

    /// <summary>Whether an executable of that name lies in one of PATH's folders.</summary>
    public static bool IsOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, OperatingSystem.IsWindows() ? program + ".exe" : program);
            try
            {
                if (!File.Exists(path)) continue;
                if (OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                    return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        return false;
    }

    private static ISpeechProcess? StartProcess(ProcessStartInfo info, string? input)
    {
        var process = new Process { StartInfo = info };
        try
        {
            if (!process.Start())
            {
                process.Dispose();
                return null;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            process.Dispose();
            return null;
        }
        // Nothing reads what the program prints; drain it so a full pipe never holds the program up.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (input != null)
        {
            try
            {
                process.StandardInput.Write(input);
                process.StandardInput.Close();
            }
            catch (IOException) { }
        }
        return new RunningProcess(process);
    }

    private sealed class RunningProcess(Process process) : ISpeechProcess
    {
        public bool HasExited
        {
            get
            {
                try { return process.HasExited; }
                catch (InvalidOperationException) { return true; }
            }
        }

        public int? WaitForExit(TimeSpan timeout)
        {
            try { return process.WaitForExit(timeout) ? process.ExitCode : null; }
            catch (InvalidOperationException) { return null; }
        }

        public void Kill()
        {
            try { process.Kill(); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }

        public void Dispose() => process.Dispose();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        _worker?.Join(ProgramTimeout);
        if (_speaking is { } last && !last.HasExited)
        {
            if (_program == SpeechProgram.SpeechDispatcher) Cancel();
            last.Kill();
        }
        _speaking?.Dispose();
        _speaking = null;
    }
}
