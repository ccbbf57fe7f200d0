using System.Diagnostics;
using ChatStory.Desktop.Window;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Window;

/// <summary>
/// Fonts from outside are checked before the native loader reads them: the system's own fonts pass, damaged
/// ones are refused with a reason, and mutated fonts given to the real executable never crash it.
/// </summary>
public sealed class FontCheckTests
{
    private const string Sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static byte[] Font()
    {
        Assert.SkipUnless(File.Exists(Sans), "needs the DejaVu fonts");
        return File.ReadAllBytes(Sans);
    }

    [Fact]
    public void The_systems_fonts_pass()
    {
        Font();
        var fonts = Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).Take(40).ToList();
        Assert.All(fonts, f => Assert.Null(FontCheck.Problem(File.ReadAllBytes(f), FontCache.Codepoints)));
    }

    /// <summary>Damaged copies of the sans face: cut short, or with a few bytes of its tables overwritten.</summary>
    public static TheoryData<string> Mutations()
    {
        var data = new TheoryData<string>();
        foreach (var cut in new[] { 379_860, 700_000, 100_000, 2_000, 200 }) data.Add($"cut {cut}");
        for (var seed = 1; seed <= 24; seed++) data.Add($"flip {seed}");
        return data;
    }

    private static byte[] Mutate(byte[] font, string mutation)
    {
        var (kind, n) = (mutation.Split(' ')[0], int.Parse(mutation.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
        if (kind == "cut") return font[..n];
        var copy = (byte[])font.Clone();
        var random = new Random(n);
        // The directory and the small tables sit in the first kilobytes; glyph locations and outlines further on.
        for (var i = 0; i < 6; i++)
        {
            var at = n % 3 == 0 ? random.Next(12, 400) : n % 3 == 1 ? random.Next(0, 64 * 1024) : random.Next(0, copy.Length);
            copy[at] = (byte)random.Next(256);
        }
        return copy;
    }

    [Fact]
    public void A_font_cut_short_is_refused_with_a_reason()
    {
        var problem = FontCheck.Problem(Font()[..379_860], FontCache.Codepoints);
        Assert.NotNull(problem);
        Assert.Contains("damaged font", problem);
    }

    [Theory]
    [MemberData(nameof(Mutations))]
    public async Task A_mutated_font_given_to_the_real_executable_never_crashes_it(string mutation)
    {
        NeedsDisplay.Require();
        var font = Mutate(Font(), mutation);
        using var dir = new DataDir();
        var path = dir.File("mutated.ttf");
        File.WriteAllBytes(path, font);
        var script = dir.File("script");
        File.WriteAllText(script, "wait 0.5\nquit\n");

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "chatstory.dll"), "--data-dir", dir.Path, "--font", path, "--input", script })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var token = TestContext.Current.CancellationToken;
        var stderr = child.StandardError.ReadToEndAsync(token);
        _ = child.StandardOutput.ReadToEndAsync(token);
        if (!child.WaitForExit(TimeSpan.FromSeconds(60))) child.Kill(entireProcessTree: true);
        var said = await stderr;

        Assert.True(child.ExitCode == 0, $"{mutation}: exit {child.ExitCode} ({FontCheck.Problem(font, FontCache.Codepoints) ?? "passed the check"}): {said}");
    }
}
