using System.Diagnostics;

namespace ChatStory.Tests.Window;

/// <summary>One font's outcome in a child process: drawn by the font or a fallback, or the child crashed or hung on it.</summary>
public sealed record FontOutcome(int Index, string Class, string By, bool Drawn, long Ms, string Log)
{
    public bool Crashed => By == "crashed";
    public bool Hung => By == "hung";
}

/// <summary>
/// `dotnet chatstory-bench.dll font-fuzz|font-load ...`, from beside the test assembly: the real font look-up and
/// atlas loading in a process of its own, so a native crash or hang fails the test instead of ending the run. A
/// crash or hang is recorded for the font it was on and the child is started again on the next one.
/// </summary>
internal static class FontChild
{
    /// <summary>Far past what any font takes (under a second at every size here): only a hang reaches it.</summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(90);

    private static string Executable => Path.Combine(AppContext.BaseDirectory, "chatstory-bench.dll");

    /// <summary>The seeded attacks <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> − 1.</summary>
    public static List<FontOutcome> Fuzz(int seed, int first, int count)
    {
        var outcomes = new List<FontOutcome>();
        var next = first;
        while (next < first + count)
        {
            var ran = Run(["font-fuzz", "--seed", $"{seed}", "--first", $"{next}", "--count", $"{first + count - next}"], next);
            outcomes.AddRange(ran);
            next = ran.Count > 0 ? ran[^1].Index + 1 : next + 1;
        }
        return outcomes;
    }

    /// <summary>One font file, checked (as with --font) or straight to the atlas loading.</summary>
    public static FontOutcome Load(string path, bool skipCheck = false) =>
        Run(skipCheck ? ["font-load", path, "--unchecked"] : ["font-load", path], 0).Single();

    /// <summary>Runs the child until it ends; the outcomes it reported, the last one crashed or hung if it did not finish it.</summary>
    private static List<FontOutcome> Run(string[] args, int firstIndex)
    {
        Assert.True(File.Exists(Executable), $"no {Executable}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Executable);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var outcomes = new List<FontOutcome>();
        int? current = null;
        try
        {
            while (true)
            {
                var line = child.StandardOutput.ReadLineAsync();
                if (!line.Wait(Deadline))
                {
                    child.Kill(entireProcessTree: true);
                    outcomes.Add(new FontOutcome(current ?? firstIndex, "?", "hung", false, (long)Deadline.TotalMilliseconds, ""));
                    return outcomes;
                }
                if (line.Result is not { } text) break;
                var words = text.Split(' ');
                if (words[0] == "start") current = int.Parse(words[1]);
                else if (words[0] == "log" && outcomes.Count > 0) outcomes[^1] = outcomes[^1] with { Log = outcomes[^1].Log + text[4..] + "\n" };
                else if (words[0] == "done")
                {
                    outcomes.Add(new FontOutcome(int.Parse(words[1]), words[2], words[3], words[4] == "drawn=yes", long.Parse(words[5][3..]), ""));
                    current = null;
                }
            }
            child.WaitForExit();
            if (current != null || child.ExitCode != 0)
                outcomes.Add(new FontOutcome(current ?? (outcomes.Count > 0 ? outcomes[^1].Index : firstIndex), "?", "crashed", false, 0, $"exit {child.ExitCode}: {Tail(stderr.Result)}"));
            return outcomes;
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
    }

    private static string Tail(string text) => text.Length > 600 ? text[^600..] : text;
}
