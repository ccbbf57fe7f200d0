using System.Runtime.InteropServices;
using ChatStory.Runtime;
using Raylib_cs;

namespace ChatStory.Desktop.Window;

/// <summary>
/// The sound device through Raylib. Clips become 16-bit mono sounds on first use; one-shots play on aliases
/// from a small pool per clip so they overlap; a looping output is restarted by <see cref="Update"/> when it
/// ends. A clip played only on outputs is let go when the last one stops. Without a sound device every call does nothing.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, ClipSound?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, Playing> _outputs = new(ReferenceEqualityComparer.Instance);
    private readonly ILog _log;
    private float _listener = 1f;
    private bool _muted;
    private long _started;

    /// <summary>
    /// How long closing the device may take before the app leaves it and goes on: far longer than a close takes (a few
    /// milliseconds), far shorter than a reader waits for a window to go. A sound server that died or froze mid-run
    /// leaves the device's close waiting for it for ever.
    /// </summary>
    public static readonly TimeSpan CloseDeadline = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How long the window waits for the device to open (10 ms and more): a sound server that takes the connection and
    /// never answers would otherwise hold the first frame for a minute.
    /// </summary>
    public static readonly TimeSpan OpenDeadline = TimeSpan.FromSeconds(5);

    /// <remarks>Also limits Raylib's own log to errors on the calling thread, as the window does (see <see cref="WindowLibrary.QuietLog"/>).</remarks>
    public RaylibAudio(ILog log) : this(log, QuietlyOpenDevice())
    {
    }

    private static Task<bool> QuietlyOpenDevice()
    {
        WindowLibrary.QuietLog();
        return OpenDevice();
    }

    /// <summary>
    /// Plays through a device that <see cref="OpenDevice"/> is opening (waits for it, if it is not open yet, at most
    /// <see cref="OpenDeadline"/>; the run is silent after that).
    /// </summary>
    public RaylibAudio(ILog log, Task<bool> device)
    {
        _log = log;
        IsReady = Opened(device, log);
        if (IsReady) ApplyMaster();
    }

    // Whether the device opened in time, said in one line when it did not. One that opens after all is closed again.
    private static bool Opened(Task<bool> device, ILog log)
    {
        if (!device.Wait(OpenDeadline))
        {
            log.Write($"The sound device did not open within {OpenDeadline.TotalSeconds:0.#} s (its sound server is not answering): running silently.");
            device.ContinueWith(static opened =>
            {
                if (opened.Result) CloseWithin(CloseDeadline, Raylib.CloseAudioDevice, NullLog.Instance);
            }, TaskScheduler.Default);
            return false;
        }
        if (!device.Result) log.Write("No sound device: running silently.");
        return device.Result;
    }

    private sealed class NullLog : ILog
    {
        public static readonly NullLog Instance = new();

        public void Write(string line) { }
    }

    /// <summary>
    /// Starts opening the sound device in the background (10 ms and more, with a sound server), so that the
    /// window can open meanwhile; true when it opened. Raylib's sound and window halves share no state; the worker
    /// leaves Raylib's process-wide settings (its log level and callback) alone, for the window thread sets them.
    /// </summary>
    public static Task<bool> OpenDevice() => Task.Run(static () =>
    {
        AlsaErrors.Silence();
        Raylib.InitAudioDevice();
        return (bool)Raylib.IsAudioDeviceReady();
    });

    /// <summary>Closes a device that <see cref="OpenDevice"/> opened when nothing is going to play through it.</summary>
    public static void Discard(Task<bool> device, ILog log)
    {
        if (device.Wait(OpenDeadline) && device.Result) CloseWithin(CloseDeadline, Raylib.CloseAudioDevice, log);
    }

    /// <summary>
    /// Runs <paramref name="close"/> on a thread of its own and waits for it at most <paramref name="deadline"/>; past
    /// that, says so in one line and returns, leaving the thread to end with the process. True when it finished.
    /// </summary>
    public static bool CloseWithin(TimeSpan deadline, Action close, ILog log)
    {
        var closing = new Thread(() => close()) { IsBackground = true, Name = "sound device close" };
        closing.Start();
        if (closing.Join(deadline)) return true;
        log.Write($"The sound device did not close within {deadline.TotalSeconds:0.#} s (its sound server has stopped answering); leaving it.");
        return false;
    }

    /// <summary>False when no sound device opened; nothing is played then.</summary>
    public bool IsReady { get; private set; }

    public float ListenerVolume
    {
        get => _listener;
        set
        {
            _listener = Math.Clamp(value, 0f, 1f);
            ApplyMaster();
        }
    }

    public float ReaderVolume
    {
        get => _reader;
        set
        {
            _reader = Math.Clamp(value, 0f, 1f);
            ApplyMaster();
        }
    }

    private float _reader = 1f;

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            ApplyMaster();
        }
    }

    /// <summary>The device's master volume: 0 while muted, else the listener volume at the reader's volume.</summary>
    public float OutputVolume => _muted ? 0f : _listener * _reader;

    private void ApplyMaster()
    {
        if (IsReady) Raylib.SetMasterVolume(OutputVolume);
    }

    public void Play(object output, AudioClip clip, float volume, bool loop)
    {
        if (!IsReady) return;
        Stop(output, keeping: clip);
        if (SoundOf(clip) is not { } source) return;
        var voice = Raylib.LoadSoundAlias(source.Sound);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
        _outputs[output] = new Playing(voice, loop, clip);
    }

    public void SetVolume(object output, float volume)
    {
        if (IsReady && _outputs.TryGetValue(output, out var playing))
            Raylib.SetSoundVolume(playing.Voice, Math.Clamp(volume, 0f, 1f));
    }

    public void Stop(object output) => Stop(output, keeping: null);

    private void Stop(object output, AudioClip? keeping)
    {
        if (!IsReady || !_outputs.Remove(output, out var playing)) return;
        Raylib.StopSound(playing.Voice);
        Raylib.UnloadSoundAlias(playing.Voice);
        // A clip played only on outputs (the boot screen's music, twelve seconds: 4 MB in the device's format) is let
        // go once none plays it; played again, it is made again from its samples.
        if (playing.Clip != keeping && _clips.GetValueOrDefault(playing.Clip) is { PlayedOnce: false } sound
            && !_outputs.Values.Any(p => p.Clip == playing.Clip))
        {
            sound.Unload();
            _clips.Remove(playing.Clip);
        }
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!IsReady || SoundOf(clip) is not { } source) return;
        var voice = source.FreeVoice();
        source.PlayedOnce = true;
        Raylib.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice.Sound);
        voice.StartedAt = ++_started;
    }

    /// <summary>Clips held as sounds now.</summary>
    internal int ClipsHeld => _clips.Count(c => c.Value != null);

    /// <summary>Whether an output's sound is playing now.</summary>
    internal bool IsPlaying(object output) => IsReady && _outputs.TryGetValue(output, out var playing) && Raylib.IsSoundPlaying(playing.Voice);

    /// <summary>Whether a looping output is playing, which <see cref="Update"/> must keep restarting.</summary>
    public bool NeedsUpdates
    {
        get
        {
            if (!IsReady) return false;
            foreach (var playing in _outputs.Values)
                if (playing.Loop) return true;
            return false;
        }
    }

    /// <summary>Once a frame: restarts looping outputs whose sound has ended.</summary>
    public void Update()
    {
        if (!IsReady) return;
        foreach (var playing in _outputs.Values)
            if (playing.Loop && !Raylib.IsSoundPlaying(playing.Voice)) Raylib.PlaySound(playing.Voice);
    }

    private ClipSound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known)) return known;
        var samples = clip.Samples;
        ClipSound? made = samples.Length == 0 || clip.SampleRate <= 0 ? null : new ClipSound(ToSound(samples, clip.SampleRate));
        _clips[clip] = made;
        return made;
    }

    /// <summary>Float samples to a 16-bit mono sound; the wave's memory is freed once the sound holds its copy.</summary>
    private static unsafe Sound ToSound(float[] samples, int sampleRate)
    {
        var data = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        try
        {
            for (var i = 0; i < samples.Length; i++)
                data[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    /// <summary>Releases the sounds and closes the device, giving up on it after <see cref="CloseDeadline"/>.</summary>
    public void Dispose()
    {
        if (!IsReady) return;
        IsReady = false;
        var outputs = _outputs.Values.ToArray();
        var clips = _clips.Values.ToArray();
        _outputs.Clear();
        _clips.Clear();
        CloseWithin(CloseDeadline, () =>
        {
            foreach (var playing in outputs)
            {
                Raylib.StopSound(playing.Voice);
                Raylib.UnloadSoundAlias(playing.Voice);
            }
            foreach (var clip in clips) clip?.Unload();
            Raylib.CloseAudioDevice();
        }, _log);
    }

    private sealed record Playing(Sound Voice, bool Loop, AudioClip Clip);

    private sealed class Voice(Sound sound)
    {
        public Sound Sound { get; } = sound;
        public long StartedAt { get; set; }
    }

    /// <summary>A clip's sound and the aliases its one-shots play on.</summary>
    private sealed class ClipSound(Sound sound)
    {
        private readonly List<Voice> _voices = [new Voice(sound)];

        public Sound Sound { get; } = sound;

        /// <summary>Whether it was played as a one-shot, whose voices stay loaded for the next.</summary>
        public bool PlayedOnce { get; set; }

        /// <summary>A voice that is silent, a new one while the pool has room, else the one that started first.</summary>
        public Voice FreeVoice()
        {
            foreach (var v in _voices)
                if (!Raylib.IsSoundPlaying(v.Sound)) return v;
            if (_voices.Count < VoicesPerClip)
            {
                var alias = new Voice(Raylib.LoadSoundAlias(Sound));
                _voices.Add(alias);
                return alias;
            }
            return _voices.MinBy(v => v.StartedAt)!;
        }

        public void Unload()
        {
            foreach (var v in _voices.Skip(1)) Raylib.UnloadSoundAlias(v.Sound);
            Raylib.UnloadSound(Sound);
        }
    }
}
