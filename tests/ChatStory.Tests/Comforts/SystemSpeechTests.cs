using System.Diagnostics;
using ChatStory.Comforts;
using ChatStory.Desktop.Services;
using ChatStory.Runtime;
using ChatStory.Tests.App;
using ChatStory.Tests.Window;

namespace ChatStory.Tests.Comforts;

public sealed class SystemSpeechTests
{
    /// <summary>A program that runs until it is killed or told to exit; what it was started with is kept.</summary>
    private sealed class FakeProcess(string command, string? input, int? exitAtOnce) : ISpeechProcess
    {
        public string Command { get; } = command;
        public string? Input { get; } = input;
        public bool Killed { get; private set; }
        public bool HasExited => Killed || exitAtOnce != null;
        public int? WaitForExit(TimeSpan timeout) => Killed ? -9 : exitAtOnce;
        public void Kill() => Killed = true;
        public void Dispose() { }
    }

    private sealed class Desktop(params string[] installed)
    {
        public List<FakeProcess> Started { get; } = new();
        public int? SpdSayExit { get; set; }
        public RecordingLog Log { get; } = new();

        public SystemSpeech Speech() => new(Log, installed.Contains, Start);

        public ISpeechProcess Start(ProcessStartInfo info, string? input)
        {
            var command = string.Join(" ", info.ArgumentList.Prepend(info.FileName));
            // cancelling returns at once; speaking with -w lasts until the text is said.
            var exit = info.ArgumentList.Contains("-C") ? 0 : info.FileName == "spd-say" ? SpdSayExit : null;
            var p = new FakeProcess(command, input, exit);
            lock (Started) Started.Add(p);
            return p;
        }

        public string[] Commands(SystemSpeech speech)
        {
            speech.WaitUntilQuiet(TimeSpan.FromSeconds(1)); // the last program never ends by itself here
            lock (Started) return Started.Select(p => p.Command + (p.Input is { } i ? " <" + i : "") + (p.Killed ? " (killed)" : "")).ToArray();
        }
    }

    private static void SpeakInTurn(SystemSpeech speech, params string[] texts)
    {
        foreach (var t in texts)
        {
            speech.Speak(t);
            speech.WaitUntilQuiet(TimeSpan.FromMilliseconds(400));
        }
    }

    [Fact]
    public void SpeechDispatcherGetsTheTextAsOneArgumentAndANewLineCancelsTheOneStillSpoken()
    {
        var desktop = new Desktop("spd-say", "espeak-ng");
        using var speech = desktop.Speech();
        SpeakInTurn(speech, "Matt: Jen?", "-rf / ; $(reboot)");
        speech.Stop();

        Assert.Equal(SpeechProgram.SpeechDispatcher, speech.Program);
        Assert.Equal([
            "spd-say -N chatstory -w -- Matt: Jen? (killed)",
            "spd-say -C",
            "spd-say -N chatstory -w -- -rf / ; $(reboot) (killed)",
            "spd-say -C",
        ], desktop.Commands(speech));
        Assert.Empty(desktop.Log.Lines);
    }

    [Fact]
    public void WithoutSpeechDispatcherEspeakGetsTheTextOnItsInputAndIsStoppedForTheNext()
    {
        var desktop = new Desktop("espeak-ng");
        using var speech = desktop.Speech();
        SpeakInTurn(speech, "one", "two");

        Assert.Equal(SpeechProgram.Espeak, speech.Program);
        Assert.Equal(["espeak-ng --stdin <one (killed)", "espeak-ng --stdin <two"], desktop.Commands(speech));
    }

    [Fact]
    public void ASpeechDispatcherThatFailsHandsOverToEspeak()
    {
        var desktop = new Desktop("spd-say", "espeak-ng") { SpdSayExit = 1 };
        using var speech = desktop.Speech();
        SpeakInTurn(speech, "one", "two");

        Assert.Equal(["spd-say -N chatstory -w -- one", "espeak-ng --stdin <one (killed)", "espeak-ng --stdin <two"], desktop.Commands(speech));
    }

    [Fact]
    public void WithNeitherNothingStartsAndOneLineIsLogged()
    {
        var desktop = new Desktop();
        using var speech = desktop.Speech();
        SpeakInTurn(speech, "one", "two", "three");

        Assert.False(speech.IsAvailable);
        Assert.Empty(desktop.Commands(speech));
        Assert.Equal([SystemSpeech.MissingLine], desktop.Log.Lines);
    }

    [Theory]
    [InlineData(SpeechProgram.SpeechDispatcher, SpeechVoice.Default, 1, "spd-say -N chatstory -w -- Matt: Jen?")]
    [InlineData(SpeechProgram.SpeechDispatcher, SpeechVoice.Male1, 1, "spd-say -N chatstory -w -t male1 -- Matt: Jen?")]
    [InlineData(SpeechProgram.SpeechDispatcher, SpeechVoice.ChildFemale, 2, "spd-say -N chatstory -w -t child_female -r 77 -- Matt: Jen?")]
    [InlineData(SpeechProgram.SpeechDispatcher, SpeechVoice.Default, 0.75, "spd-say -N chatstory -w -r -47 -- Matt: Jen?")]
    [InlineData(SpeechProgram.Espeak, SpeechVoice.Default, 1, "espeak-ng --stdin")]
    [InlineData(SpeechProgram.Espeak, SpeechVoice.Female1, 1, "espeak-ng -v en+f3 --stdin")]
    [InlineData(SpeechProgram.Espeak, SpeechVoice.Male1, 1.5, "espeak-ng -v en+m3 -s 262 --stdin")]
    public void EachVoiceAndRateReachesTheProgramAsItsOwnOptions(SpeechProgram program, SpeechVoice voice, double rate, string command)
    {
        var info = SystemSpeech.SpeakInfo(program, new Utterance("Matt: Jen?", voice, rate));
        Assert.Equal(command, string.Join(" ", info.ArgumentList.Prepend(info.FileName)));
    }

    /// <summary>How long <paramref name="speech"/> goes on speaking a text whose program never ends.</summary>
    private static double SecondsSpeaking(SystemSpeech speech, string text)
    {
        speech.Speak(text);
        Assert.True(speech.IsSpeaking);
        var watch = Stopwatch.StartNew();
        while (speech.IsSpeaking && watch.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(10);
        Assert.False(speech.IsSpeaking);
        return watch.Elapsed.TotalSeconds;
    }

    [Fact]
    public void AProgramThatGoesOnFarLongerThanItsTextTakesIsEndedAndSaidOnce()
    {
        var desktop = new Desktop("espeak-ng");
        using var speech = new SystemSpeech(desktop.Log, "espeak-ng".Equals, (info, input) => desktop.Start(info, input))
        {
            HungAfter = TimeSpan.FromSeconds(2),
        };
        var said = SpeechPace.Seconds(new Utterance("x")); // about 0.6 s
        // Taken as hung after twice its time and the service's start-up allowance.
        Assert.InRange(SecondsSpeaking(speech, "x"), 2 * said + 2 - 0.1, 20);
        var deadline = Stopwatch.StartNew();
        while (!desktop.Started[0].Killed && deadline.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
        Assert.True(desktop.Started[0].Killed);
        // From then on a text is given only about its own time, so autoplay is not held up line after line.
        Assert.InRange(SecondsSpeaking(speech, "y"), said, said + 1.5);
        Assert.Equal(["Self-voicing: espeak-ng did not finish speaking a line in time; it was stopped."], desktop.Log.Lines);
    }

    /// <summary>
    /// Stand-ins for both speech programs that never end: each line the reader cuts off still reaches the program,
    /// every program started is ended by its id, and disposing (as the app does when it exits) is not held up by them.
    /// </summary>
    [Fact]
    public void HangingSpeechProgramsAreEachEndedAndNoneOutlivesTheSpeech()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("the stand-ins are shell scripts");
        using var dir = new DataDir();
        using var programs = new HangingSpeechPrograms(dir.Path);
        using var speech = new SystemSpeech(new RecordingLog(), name => File.Exists(dir.File(name)), (info, input) =>
        {
            info.FileName = dir.File(info.FileName);
            return SystemSpeech.StartProcess(info, input);
        });
        var lines = new[] { "Matt: Jen?", "Jenny: Yes.", "Matt: Where are you?", "Jenny: Home." };
        for (var i = 0; i < lines.Length; i++)
        {
            speech.Speak(lines[i]);
            // Each cut-off asks the service to cancel (which hangs too), then the next line starts.
            programs.WaitForStarts(2 * i + 1);
            Assert.Equal(2 * i + 1, programs.Started().Count);
        }
        Assert.Equal(lines, programs.Started().Where(l => !l.EndsWith(" -C", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("-- ", StringComparison.Ordinal) + 3)..]));
        Assert.Equal(1, speech.Running); // the cut-off ones and their cancels are ended already

        var disposing = Stopwatch.StartNew();
        speech.Dispose();
        disposing.Stop();

        Assert.Equal(2 * lines.Length, programs.Ids().Count); // each line, a cancel for each cut-off and one at the end
        Assert.DoesNotContain(programs.Ids(), HangingSpeechPrograms.Alive);
        Assert.InRange(disposing.Elapsed.TotalSeconds, 0, 2 * SystemSpeech.CancelTimeout.TotalSeconds + 1);
    }

    /// <summary>
    /// The real espeak-ng, writing what the app says to a WAV file: the next line, spoken through the whole
    /// app, comes out as sound of about the length its words take to say.
    /// </summary>
    [Fact]
    public void TheRealSynthesiserSpeaksTheNextLine()
    {
        if (!SystemSpeech.IsOnPath("espeak-ng"))
        {
            const string why = "espeak-ng is not installed";
            if (NeedsDisplay.UnderCi) Assert.Fail($"{why}: under CI it must be (.ci/run installs it)");
            Assert.Skip(why);
        }
        using var dir = new DataDir();
        var wav = dir.File("speech.wav");
        using var speech = new SystemSpeech(new RecordingLog(), wavPath: wav);
        using var app = new AppRun(ads: false, speech: speech);
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter == 2);
        app.Host.Comforts.ToggleSelfVoicing();
        Assert.True(speech.WaitUntilQuiet(TimeSpan.FromSeconds(20)));
        app.TapNow("next");
        app.Step();
        Assert.True(speech.WaitUntilQuiet(TimeSpan.FromSeconds(20)));

        var said = ReaderComforts.Spoken(ChatStory.Persistence.DataManager.instance!.data.messageslist[2]);
        var (seconds, loudness) = Wav.Measure(File.ReadAllBytes(wav));
        // espeak-ng's default pace is 175 words a minute; a short line also carries its pauses.
        var words = said.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        var expected = words * 60.0 / 175;
        Assert.InRange(seconds, expected * 0.6, expected * 1.8 + 0.8);
        Assert.True(loudness > 0.02, $"root mean square {loudness:0.000}: the file is silent");
    }
}

/// <summary>The length and loudness of a 16-bit PCM WAV file.</summary>
internal static class Wav
{
    public static (double Seconds, double Rms) Measure(byte[] bytes)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        int rate = 0, channels = 0, bits = 0, at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, at + 10);
                rate = BitConverter.ToInt32(bytes, at + 12);
                bits = BitConverter.ToInt16(bytes, at + 22);
            }
            if (id == "data")
            {
                Assert.Equal(16, bits);
                // espeak-ng writing to a file may leave the size unset: count what is there.
                var length = size <= 0 || at + 8 + size > bytes.Length ? bytes.Length - at - 8 : size;
                var samples = length / 2 / channels;
                double sum = 0;
                for (var i = 0; i < samples * channels; i++)
                {
                    var s = BitConverter.ToInt16(bytes, at + 8 + i * 2) / 32768.0;
                    sum += s * s;
                }
                return ((double)samples / rate, Math.Sqrt(sum / Math.Max(1, samples * channels)));
            }
            at += 8 + size + (size & 1);
        }
        throw new Xunit.Sdk.XunitException("no data chunk in the WAV file");
    }
}
