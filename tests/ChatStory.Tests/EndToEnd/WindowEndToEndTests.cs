using System.Diagnostics;
using ChatStory.Layouts;
using ChatStory.Runtime;
using ChatStory.Tests.Window;
using Raylib_cs;

namespace ChatStory.Tests.EndToEnd;

/// <summary>
/// Starts the real executable in a window (under the virtual screen CI provides), taps through boot,
/// intro and a few lines, and checks its screenshots: not blank, bubbles on the sides they belong to.
/// </summary>
public sealed class WindowEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("chatstory-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_scripted_window_run_draws_boot_intro_and_chat()
    {
        NeedsDisplay.Require();
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllLines(script,
        [
            "wait 1.5", $"screenshot {Shot("boot")}", "wait 4.5", $"screenshot {Shot("intro")}", "wait 0.2",
            "tap next", "wait 5.5", "tap close-ad", "wait 1",
            "tap next", "tap next", "tap next", "wait 1", $"screenshot {Shot("chat")}", "wait 0.2",
        ]);
        var (exit, stderr) = RunWindowed("--data-dir", _dir, "--input", script, "--trace", Path.Combine(_dir, "trace.jsonl"));
        Assert.True(exit == 0, $"exit {exit}: {stderr}");

        foreach (var name in new[] { "boot", "intro", "chat" })
            Assert.True(Spread(Shot(name)) > 20, $"{name} screenshot looks blank");

        // Lines 1 and 2 are Jenny's (right), 3 to 5 Matt's (left).
        var jenny = Count(Shot("chat"), Palette.Outgoing, 0.5f, 1f);
        var mattLeft = Count(Shot("chat"), Palette.Incoming[0].Body, 0f, 0.5f);
        var mattRight = Count(Shot("chat"), Palette.Incoming[0].Body, 0.82f, 1f);
        Assert.True(jenny > 2000, $"outgoing bubbles on the right: {jenny} pixels");
        Assert.True(mattLeft > 2000, $"incoming bubbles on the left: {mattLeft} pixels");
        Assert.True(mattRight < mattLeft / 20, "incoming bubbles reach the right edge");
        Assert.True(Count(Shot("chat"), Palette.Outgoing, 0f, 0.15f) < jenny / 50, "outgoing bubbles reach the left edge");
    }

    [Fact]
    public void Without_a_display_the_app_says_so_in_one_line_and_exits_2()
    {
        var (exit, stderr) = RunWindowed(env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); }, "--data-dir", _dir);
        Assert.Equal(2, exit);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
    }

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    private static (int Exit, string Stderr) RunWindowed(params string[] args) => RunWindowed(_ => { }, args);

    private static (int Exit, string Stderr) RunWindowed(Action<IDictionary<string, string?>> environment, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "chatstory.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        environment(start.Environment);
        start.ArgumentList.Add(exe);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, err.Result);
    }

    private static (int W, int H, Color[] Pixels) Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return (image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Difference between the brightest and the darkest pixel (0 for a flat picture).</summary>
    private static int Spread(string path)
    {
        var (_, _, pixels) = Load(path);
        var lum = pixels.Select(c => (c.R * 3 + c.G * 6 + c.B) / 10).ToArray();
        return lum.Max() - lum.Min();
    }

    /// <summary>Pixels of about <paramref name="colour"/> between two fractions of the width.</summary>
    private static int Count(string path, Rgba colour, float from, float to)
    {
        var (w, h, pixels) = Load(path);
        int r = (int)(colour.r * 255), g = (int)(colour.g * 255), b = (int)(colour.b * 255);
        var n = 0;
        for (var y = 0; y < h; y++)
            for (var x = (int)(from * w); x < (int)(to * w); x++)
            {
                var c = pixels[y * w + x];
                if (Math.Abs(c.R - r) <= 6 && Math.Abs(c.G - g) <= 6 && Math.Abs(c.B - b) <= 6) n++;
            }
        return n;
    }
}
