using System.Globalization;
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
/// text is still being said). A text is being spoken while its program runs (speech-dispatcher's client waits
/// until the service has said it); one that runs far longer than its text takes to say (see
/// <see cref="SpeechPace"/>) is taken as hung and ended. When speech-dispatcher fails, espeak-ng takes over
/// for the rest of the run. With neither, <see cref="IsAvailable"/> is false and the first text asked for is
/// logged once.
/// Every program started is ended by its id with a deadline: a cut-off text's at once, a cancel that does not
/// return within <see cref="CancelTimeout"/>, one still running when the speech is disposed; none outlives it,
/// and disposing waits for none of them longer than that.
/// </summary>
public sealed class SystemSpeech : ISpeech, IDisposable
{
    public const string MissingLine = "Self-voicing: no speech synthesiser found (install speech-dispatcher or espeak-ng); nothing is spoken.";

    /// <summary>How long a cancel (or a fallback check) may take before its program is ended.</summary>
    public static readonly TimeSpan CancelTimeout = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Beyond twice the time its text takes to say, how long a program may go on speaking before it is taken as hung
    /// (the speech service may have to start first).
    /// </summary>
    public TimeSpan HungAfter { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long an ended program is given to go.</summary>
    private static readonly TimeSpan KillTimeout = TimeSpan.FromMilliseconds(500);

    private readonly ILog _log;
    private readonly Func<string, bool> _installed;
    private readonly Func<ProcessStartInfo, string?, ISpeechProcess?> _start;
    private readonly string? _wavPath;
    private readonly object _gate = new();
    private readonly List<ISpeechProcess> _children = new();
    private Thread? _worker;
    private (Utterance? Utterance, long Serial) _request;
    private long _taken;
    private bool _busy;
    private bool _closing;
    private SpeechProgram? _program;
    private bool _looked;
    private bool _reported;
    private volatile string? _failure;
    private volatile ISpeechProcess? _speaking;
    private long _speakingUntil; // Environment.TickCount64 after which the program speaking is taken as hung
    private bool _hangs; // a program was taken as hung, and none has ended by itself since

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

    public void Speak(Utterance utterance) => Ask(utterance);

    public void Stop() => Ask(null);

    public bool IsSpeaking
    {
        get
        {
            lock (_gate)
                if (_busy || _taken != _request.Serial) return true;
            return _speaking is { HasExited: false } && Environment.TickCount64 < Interlocked.Read(ref _speakingUntil);
        }
    }

    /// <summary>The programs started and not yet ended, for a look from outside (their number).</summary>
    public int Running
    {
        get
        {
            lock (_children) return _children.Count(c => !c.HasExited);
        }
    }

    private void Ask(Utterance? utterance)
    {
        ReportFailure();
        if (Program == null)
        {
            if (utterance != null && !_reported)
            {
                _reported = true;
                _log.Write(MissingLine);
            }
            return;
        }
        lock (_gate)
        {
            if (_closing) return;
            _request = (utterance, _request.Serial + 1);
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
            Utterance? utterance;
            var hung = false;
            lock (_gate)
            {
                while (_taken == _request.Serial && !_closing)
                {
                    // While a text is spoken, wake when its program would have to be taken as hung.
                    var left = _speaking == null ? Timeout.Infinite : Interlocked.Read(ref _speakingUntil) - Environment.TickCount64;
                    if (_speaking != null && left <= 0) { hung = true; break; }
                    Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
                }
                if (_closing) return;
                if (hung) utterance = null;
                else (utterance, _taken) = _request;
                _busy = !hung;
            }
            try
            {
                if (hung) EndHung();
                else Say(utterance);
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

    /// <summary>A program that went on speaking far longer than its text takes: ended, and said once.</summary>
    private void EndHung()
    {
        if (_speaking is not { } hung) return;
        if (!hung.HasExited)
        {
            _failure ??= $"Self-voicing: {NameOf(_program!.Value)} did not finish speaking a line in time; it was stopped.";
            _hangs = true;
        }
        CutOff();
    }

    /// <summary>Cuts off what is being said, then starts <paramref name="utterance"/> (none: only stops).</summary>
    private void Say(Utterance? utterance)
    {
        CutOff();
        if (utterance is not { } u) return;
        var program = _program!.Value;
        var started = Run(SpeakInfo(program, u, _wavPath), program == SpeechProgram.Espeak ? u.Text : null);
        // speech-dispatcher that cannot be reached fails at once: espeak-ng takes over when it is there.
        if (program == SpeechProgram.SpeechDispatcher && started?.WaitForExit(TimeSpan.FromMilliseconds(300)) is { } status and not 0)
        {
            End(started);
            if (!_installed(NameOf(SpeechProgram.Espeak)))
            {
                _failure ??= $"Self-voicing: spd-say failed (exit status {status}) and espeak-ng is not installed; nothing is spoken.";
                return;
            }
            _program = SpeechProgram.Espeak;
            started = Run(SpeakInfo(SpeechProgram.Espeak, u, _wavPath), u.Text);
        }
        if (started == null) _failure ??= $"Self-voicing: {NameOf(_program!.Value)} could not be started; nothing is spoken.";
        // Once a program has hung, later texts are given only about their own time, until one ends by itself.
        var seconds = _hangs ? SpeechPace.Seconds(u) + 0.5 : 2 * SpeechPace.Seconds(u) + HungAfter.TotalSeconds;
        Interlocked.Exchange(ref _speakingUntil, Environment.TickCount64 + (long)(seconds * 1000));
        _speaking = started;
    }

    /// <summary>Stops the program speaking (at the service too, for speech-dispatcher) and ends it.</summary>
    private void CutOff()
    {
        if (_speaking is not { } previous) return;
        _speaking = null;
        if (previous.HasExited) _hangs = false;
        // speech-dispatcher goes on speaking after its client has gone: cancel it there.
        if (!previous.HasExited && _program == SpeechProgram.SpeechDispatcher) Cancel();
        End(previous);
    }

    private void Cancel() => End(Run(CancelInfo(), null), CancelTimeout);

    /// <summary>Ends a program by its id unless it exits within <paramref name="grace"/>, and lets it go.</summary>
    private void End(ISpeechProcess? process, TimeSpan grace = default)
    {
        if (process == null) return;
        if (!process.HasExited && (grace <= TimeSpan.Zero || process.WaitForExit(grace) == null))
        {
            process.Kill();
            process.WaitForExit(KillTimeout);
        }
        lock (_children) _children.Remove(process);
        process.Dispose();
    }

    private ISpeechProcess? Run(ProcessStartInfo info, string? input)
    {
        var process = _start(info, input);
        if (process != null) lock (_children) _children.Add(process);
        return process;
    }

    /// <summary>Writes a failure that the speech thread met to the log, once, on the caller's thread.</summary>
    private void ReportFailure()
    {
        if (_failure is not { } failure || _reported) return;
        _reported = true;
        _log.Write(failure);
    }

    public static string NameOf(SpeechProgram program) => program == SpeechProgram.SpeechDispatcher ? "spd-say" : "espeak-ng";

    /// <summary>espeak-ng's voice variant for a voice (null: its default voice).</summary>
    public static string? EspeakVoice(SpeechVoice voice) => voice switch
    {
        SpeechVoice.Male1 => "en+m3",
        SpeechVoice.Male2 => "en+m7",
        SpeechVoice.Male3 => "en+m1",
        SpeechVoice.Female1 => "en+f3",
        SpeechVoice.Female2 => "en+f4",
        SpeechVoice.Female3 => "en+f2",
        SpeechVoice.ChildMale => "en+m6",
        SpeechVoice.ChildFemale => "en+f5",
        _ => null,
    };

    /// <summary>espeak-ng's usual pace in words a minute.</summary>
    public const int EspeakWordsPerMinute = 175;

    /// <summary>
    /// speech-dispatcher's rate (-100 to 100) for a rate factor: its espeak-ng module speaks 170 words a minute at
    /// 0, 80 at -100 and 390 at 100.
    /// </summary>
    public static int DispatcherRate(double rate)
    {
        var wpm = 170 * rate;
        var value = wpm >= 170 ? (wpm - 170) / (390 - 170) * 100 : (wpm - 170) / (170 - 80) * 100;
        return (int)Math.Round(Math.Clamp(value, -100, 100));
    }

    /// <summary>How a text is handed to a program: spd-say gets it as its last argument, espeak-ng on its input.</summary>
    public static ProcessStartInfo SpeakInfo(SpeechProgram program, Utterance utterance, string? wavPath = null)
    {
        var info = Info(NameOf(program));
        var args = info.ArgumentList;
        var usualRate = utterance.Rate == 1;
        if (program == SpeechProgram.SpeechDispatcher)
        {
            // -w: the client stays until the text is spoken, which says whether it still speaks.
            foreach (var a in new[] { "-N", ChatApp.Name, "-w" }) args.Add(a);
            if (utterance.VoiceType is { } type) { args.Add("-t"); args.Add(type); }
            if (!usualRate) { args.Add("-r"); args.Add(DispatcherRate(utterance.Rate).ToString(CultureInfo.InvariantCulture)); }
            args.Add("--");
            args.Add(utterance.Text);
            return info;
        }
        if (EspeakVoice(utterance.Voice) is { } variant) { args.Add("-v"); args.Add(variant); }
        if (!usualRate)
        {
            args.Add("-s");
            args.Add(((int)Math.Round(EspeakWordsPerMinute * utterance.Rate)).ToString(CultureInfo.InvariantCulture));
        }
        if (wavPath != null)
        {
            args.Add("-w");
            args.Add(wavPath);
        }
        args.Add("--stdin");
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

    /// <summary>Starts a real program, its text written to its input when one is given; null when it cannot start.</summary>
    public static ISpeechProcess? StartProcess(ProcessStartInfo info, string? input)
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

        /// <summary>Ends the program by its id (the process only: speech programs start none of their own).</summary>
        public void Kill()
        {
            try { process.Kill(); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }

        public void Dispose() => process.Dispose();
    }

    /// <summary>
    /// Stops the speech thread and ends every program still running: what is being said is cancelled at the
    /// service, with the same deadline as any cancel; nothing here waits longer than that and the kills.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        // The thread waits on a program at most for a cancel's deadline and a kill's.
        _worker?.Join(CancelTimeout + KillTimeout + KillTimeout);
        if (_speaking is { HasExited: false } && _program == SpeechProgram.SpeechDispatcher) Cancel();
        _speaking = null;
        ISpeechProcess[] left;
        lock (_children) left = _children.ToArray();
        foreach (var child in left) End(child);
    }
}
