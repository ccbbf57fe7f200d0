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
