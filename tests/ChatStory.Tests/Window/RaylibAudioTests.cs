using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using Raylib_cs;

namespace ChatStory.Tests.Window;

public class RaylibAudioTests
{
    private static readonly ConcurrentQueue<string> Heard = new();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Hear(int level, sbyte* text, sbyte* args) => Heard.Enqueue(Logging.GetLogMessage(new nint(text), new nint(args)));

    /// <summary>The window thread's log watch (a level and a callback) holds while the sound device opens on its worker.</summary>
    [Fact]
    public async Task Opening_the_sound_device_leaves_Raylibs_log_settings_as_the_window_thread_made_them()
    {
        Watch(true);
        try
        {
            var device = RaylibAudio.OpenDevice();
            var opened = await device;
            Raylib.TraceLog(TraceLogLevel.Warning, "still watched");
            Assert.Contains("still watched", Heard);
            if (opened) RaylibAudio.Discard(device, new RecordingLog());
        }
        finally
        {
            Watch(false);
        }
    }

    private static unsafe void Watch(bool on)
    {
        if (!on)
        {
            Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
            WindowLibrary.QuietLog();
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Hear);
    }

    [Fact]
    public void Without_a_sound_device_one_line_is_logged_and_every_call_is_silent()
    {
        var log = new RecordingLog();
        using var audio = new RaylibAudio(log);
        var clip = new AudioClip("beep", 22050, () => Enumerable.Range(0, 2205).Select(i => MathF.Sin(i * 0.1f) * 0.2f).ToArray());
        var output = new object();

        audio.ListenerVolume = 0f; // heard nowhere, even where a device exists
        audio.PlayOneShot(clip, 1f);
        audio.PlayOneShot(clip, 1f);
        audio.Play(output, clip, 0.5f, loop: true);
        audio.SetVolume(output, 0.2f);
        audio.Update();
        audio.Stop(output);

        Assert.Equal(0f, audio.ListenerVolume);
        if (!audio.IsReady) Assert.Equal(["No sound device: running silently."], log.Lines);
        else Assert.Empty(log.Lines);
    }

    /// <summary>
    /// A clip played only on outputs (the boot screen's music) is let go once none plays it and made again when one
    /// plays it again; a clip played as a one-shot stays for the next.
    /// </summary>
    [Fact]
    public void A_clip_played_only_on_outputs_is_let_go_when_the_last_stops_and_made_again_when_played_again()
    {
        // A sound server of its own (a null sink), so that the device opens where the machine has none, as under CI;
        // a server the environment names is used as it is.
        RealDesktop.NeedsPrograms.Require("pulseaudio", "pactl");
        using var session = new RealDesktop.DesktopSession();
        using var server = NativeEnvironment.SetUnlessSet("PULSE_SERVER", session.StartSound());
        using var audio = new RaylibAudio(new RecordingLog());
        Assert.True(audio.IsReady, "the sound device did not open on the test's own sound server");
        audio.ListenerVolume = 0f; // heard nowhere
        var music = new AudioClip("music", 22050, () => Enumerable.Range(0, 22050).Select(i => MathF.Sin(i * 0.05f) * 0.2f).ToArray());
        var cue = new AudioClip("cue", 22050, () => Enumerable.Range(0, 2205).Select(i => MathF.Sin(i * 0.1f) * 0.2f).ToArray());
        var (first, second) = (new object(), new object());

        audio.Play(first, music, 1f, loop: true);
        audio.Play(second, music, 1f, loop: true);
        audio.PlayOneShot(cue, 1f);
        audio.Play(first, music, 0.5f, loop: true); // played again on the same output: kept
        Assert.Equal((2, true, true), (audio.ClipsHeld, audio.IsPlaying(first), audio.IsPlaying(second)));
        audio.Stop(first);
        Assert.Equal((2, true), (audio.ClipsHeld, audio.IsPlaying(second)));
        audio.Stop(second);
        Assert.Equal(1, audio.ClipsHeld);
        audio.PlayOneShot(cue, 1f);
        Assert.Equal(1, audio.ClipsHeld);

        audio.Play(first, music, 1f, loop: true);
        audio.Update();
        Assert.Equal((2, true), (audio.ClipsHeld, audio.IsPlaying(first)));
        audio.Stop(first);
        Assert.Equal((1, false), (audio.ClipsHeld, audio.IsPlaying(first)));
    }

    // The reader's mute and the app's listener volume meet in the device's master volume (one device for
    // the whole table: opening and closing a device over and over is not what the app does).
    [Fact]
    public void The_master_volume_is_silent_while_muted_and_the_listener_volume_otherwise()
    {
        using var audio = new RaylibAudio(new RecordingLog());
        foreach (var (muted, listener, master) in new[] { (false, 0.5f, 0.5f), (true, 0.5f, 0f), (true, 1f, 0f), (false, 1f, 1f) })
        {
            audio.Muted = !muted;
            audio.ListenerVolume = listener;
            audio.Muted = muted;

            Assert.Equal(listener, audio.ListenerVolume);
            Assert.Equal(master, audio.OutputVolume);
            if (audio.IsReady) Assert.Equal(master, Raylib_cs.Raylib.GetMasterVolume());
        }
    }
}
