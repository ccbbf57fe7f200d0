using System.Diagnostics;
using ChatStory.Bench.Fonts;
using ChatStory.Desktop.Window;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Tests.App;
using ChatStory.Tests.EndToEnd;
using Raylib_cs;

namespace ChatStory.Tests.Window;

/// <summary>
/// Fonts made to break the native loader and rasteriser (tall and huge boxes, negative advances, fan-outs and
/// thousands of composite parts, empty outlines), each loaded through the real look-up and atlas loading in a
/// process of its own: none crashes or hangs it, and text is drawn by the font or a fallback. The limits the loader
/// is given are tested at their edges.
/// </summary>
public sealed class FontLoaderTests
{
    private const int Line = 1000; // the line height of the made-up fonts

    private static SyntheticFont Plain() => SyntheticFont.Plain(FontCache.Codepoints);

    /// <summary>The plain font with one more glyph, used by these characters (and its parts before it).</summary>
    private static SyntheticFont With(FontGlyph glyph, IEnumerable<int> characters, params FontGlyph[] parts)
    {
        var font = Plain();
        font.Glyphs.AddRange(parts);
        font.Glyphs.Add(glyph);
        foreach (var c in characters) font.Map[c] = font.Glyphs.Count - 1;
        return font;
    }

    private static IEnumerable<int> Drawn => FontCache.Codepoints.Where(c => c != ' ');
    private static IEnumerable<int> Symbols => FontCache.Codepoints.Where(c => c > 0x2000).Take(9);

    /// <summary>A composite <paramref name="depth"/> levels deep of <paramref name="parts"/> parts each, over a square.</summary>
    private static SyntheticFont FanOut(int depth, int parts, IEnumerable<int> characters)
    {
        var font = Plain();
        font.Glyphs.Add(SimpleGlyph.Rectangle(600, 0, 0, 500, 500));
        for (var level = 0; level < depth; level++)
            font.Glyphs.Add(new CompositeGlyph(600, Enumerable.Repeat((font.Glyphs.Count - 1, 0, 0, 1f), parts).ToArray(), (0, 0, 500, 500)));
        foreach (var c in characters) font.Map[c] = font.Glyphs.Count - 1;
        return font;
    }

    private static SyntheticFont Parts(int count)
    {
        var part = Plain().Glyphs.Count; // the part goes in first, then the composite of it
        return With(new CompositeGlyph(600, Enumerable.Range(0, count).Select(i => (part, i % 100, i % 100, 1f)).ToArray(), (0, 0, 600, 600)), Symbols,
            SimpleGlyph.Rectangle(600, 0, 0, 500, 500));
    }

    /// <summary>Curves zigzagging across a box nearly two lines wide, on that many characters: 3,700 points are about 7,000 line heights of outline.</summary>
    private static SyntheticFont Zigzag(int points, int characters = 1) =>
        With(new SimpleGlyph(600, [Enumerable.Range(0, points).Select(i => (i % 2 == 0 ? 0 : 1900, i * 1000 / points - 200, i % 4 != 1)).ToArray()], (0, -200, 1900, 800)), Symbols.Take(characters));

    private static SyntheticFont Tall(int height, IEnumerable<int> characters) => With(SimpleGlyph.Rectangle(600, 50, -200, 550, -200 + height), characters);

    private static SyntheticFont Wide(int width) => With(SimpleGlyph.Rectangle(600, 0, 0, width, 700), Symbols);

    private static SyntheticFont Advance(int advance, bool space)
    {
        var font = With(SimpleGlyph.Rectangle(advance, 50, 0, 550, 700), space ? [] : FontCache.Codepoints.Where(c => char.IsAsciiLetter((char)c)));
        if (space) font.Glyphs[1] = new EmptyGlyph(advance);
        return font;
    }

    private static readonly Dictionary<string, Func<SyntheticFont>> Fonts = new()
    {
        // What the check accepted and crashed or froze the loader.
        ["every box 7.9 lines tall"] = () => Tall(7900, Drawn),
        ["nine symbols 3 lines tall"] = () => Tall(3000, Symbols),
        ["boxes 7.9 lines big"] = () => With(SimpleGlyph.Rectangle(600, 0, -200, 7900, 7700), Drawn),
        ["letters advancing 0x8000"] = () => Advance(0x8000, space: false),
        ["a space advancing 0x8000"] = () => Advance(0x8000, space: true),
        ["5,000 parts"] = () => Parts(5000),
        ["a fan-out 4 deep of 100 parts"] = () => FanOut(4, 100, Symbols),
        ["a chain of 60,000 composites"] = () => FanOut(60_000, 1, Symbols),
        // The limits, at their edges: the last allowed and the first refused.
        ["boxes 2 lines tall"] = () => Tall(2 * Line, Drawn),
        ["boxes 2 lines and a unit tall"] = () => Tall(2 * Line + 1, Drawn),
        ["a box 2 lines wide"] = () => Wide(2 * Line),
        ["a box 2 lines and a unit wide"] = () => Wide(2 * Line + 1),
        ["a space 2 lines wide"] = () => Advance(2 * Line, space: true),
        ["a space 2 lines and a unit wide"] = () => Advance(2 * Line + 1, space: true),
        ["64 parts"] = () => Parts(64),
        ["65 parts"] = () => Parts(65),
        ["8 levels"] = () => FanOut(8, 1, Symbols),
        ["9 levels"] = () => FanOut(9, 1, Symbols),
        ["4,096 points"] = () => Zigzag(FontCheck.MaxGlyphPoints - 2),
        ["4,097 points"] = () => Zigzag(FontCheck.MaxGlyphPoints - 1),
        ["two characters of long outlines"] = () => Zigzag(3700, characters: 2),
        ["three characters of long outlines"] = () => Zigzag(3700, characters: 3),
        ["points far outside a small box"] = () => With(new SimpleGlyph(600, [[(-1500, -200, true), (-1500, 800, true), (400, 800, true), (400, -200, true)]], (0, 0, 400, 700)), Symbols),
    };

    public static TheoryData<string, string> Cases() => new()
    {
        { "every box 7.9 lines tall", "fallback" },
        { "nine symbols 3 lines tall", "fallback" },
        { "boxes 7.9 lines big", "fallback" },
        { "letters advancing 0x8000", "fallback" },
        { "a space advancing 0x8000", "fallback" },
        { "5,000 parts", "fallback" },
        { "a fan-out 4 deep of 100 parts", "fallback" },
        { "a chain of 60,000 composites", "fallback" },
        { "boxes 2 lines tall", "font" },
        { "boxes 2 lines and a unit tall", "fallback" },
        { "a box 2 lines wide", "font" },
        { "a box 2 lines and a unit wide", "fallback" },
        { "a space 2 lines wide", "font" },
        { "a space 2 lines and a unit wide", "fallback" },
        { "64 parts", "font" },
        { "65 parts", "fallback" },
        { "8 levels", "font" },
        { "9 levels", "fallback" },
        { "4,096 points", "font" },
        { "4,097 points", "fallback" },
        // The outline length the rasteriser is given (16,000 line heights, the plain characters taking about 900) lies between two and three of them.
        { "two characters of long outlines", "font" },
        { "three characters of long outlines", "fallback" },
        // Its box is widened to hold its points (1,900 units), still within two lines.
        { "points far outside a small box", "font" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_font_is_drawn_or_falls_back_and_never_crashes_the_loader(string name, string by)
    {
        using var dir = new DataDir();
        var path = dir.File("font.ttf");
        File.WriteAllBytes(path, Fonts[name]().Build());

        var outcome = FontChild.Load(path);

        Assert.False(outcome.Crashed || outcome.Hung, $"{name}: {outcome.By} {outcome.Log}");
        Assert.True(outcome.Drawn, $"{name}: no text drawn ({outcome.By}) {outcome.Log}");
        Assert.Equal(by, outcome.By == "built-in" ? "fallback" : outcome.By);
    }

    /// <summary>Bitmaps past what the atlas packer holds, given to it without the check: cut to fit, never written past the atlas.</summary>
    [Theory]
    [InlineData("every box 7.9 lines tall")]
    [InlineData("nine symbols 3 lines tall")]
    [InlineData("boxes 2 lines and a unit tall")]
    [InlineData("a space advancing 0x8000")]
    public void The_atlas_holds_any_bitmap_the_rasteriser_makes(string name)
    {
        using var dir = new DataDir();
        var path = dir.File("font.ttf");
        File.WriteAllBytes(path, Fonts[name]().Build());

        var outcome = FontChild.Load(path, skipCheck: true);

        Assert.False(outcome.Crashed || outcome.Hung, $"{name}: {outcome.By} {outcome.Log}");
    }

    [Fact]
    public void A_bitmap_is_cut_to_what_the_atlas_holds_and_no_further()
    {
        const int px = 40;
        foreach (var (w, h, fitW, fitH) in new[] { (2 * px + 2, px + 4, 2 * px + 2, px + 4), (2 * px + 3, px + 5, 2 * px + 2, px + 4), (10, 3 * px, 10, px + 4) })
        {
            var image = Raylib.GenImageColor(w, h, Color.White);
            try
            {
                FontCache.Raster.FitForAtlas(ref image, px);
                Assert.Equal((fitW, fitH), (image.Width, image.Height));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    [Fact]
    public void The_atlas_is_wide_enough_for_the_widest_bitmap_at_every_size()
    {
        for (var px = 6; px <= FontCheck.MaxPixels; px++)
            Assert.True(FontCache.AtlasHolds(px, 2 * px + 2, FontCache.Codepoints.Length), $"{px} px");
        Assert.False(FontCache.AtlasHolds(FontCheck.MaxPixels, 4 * FontCheck.MaxPixels, FontCache.Codepoints.Length)); // twice as wide would not fit
    }

    /// <summary>Fan-outs that expand to millions of outlines: each outline is read once and the budget stops the rest.</summary>
    [Theory]
    [InlineData(7, 12)]
    [InlineData(4, 100)]
    [InlineData(12, 60)]
    public async Task A_composite_fan_out_is_checked_in_bounded_time(int depth, int parts)
    {
        var font = FanOut(depth, parts, Drawn).Build();
        var check = Task.Run(() => FontCheck.Problem(font, FontCache.Codepoints), TestContext.Current.CancellationToken);
        Assert.True(await Task.WhenAny(check, Task.Delay(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken)) == check, "the check did not finish");
        Assert.StartsWith("unusable font: composite", await check);
    }

    [Fact]
    public void A_glyph_box_is_widened_in_the_loaded_bytes_to_hold_its_points()
    {
        var font = Fonts["points far outside a small box"]().Build();
        Assert.Null(FontCheck.Problem(font, FontCache.Codepoints));
        var again = (byte[])font.Clone();
        Assert.Null(FontCheck.Problem(again, FontCache.Codepoints));
        Assert.Equal(font, again); // widened once: the widened box already holds the points
        Assert.NotEqual(Fonts["points far outside a small box"]().Build(), font);
    }

    public static TheoryData<string> Inkless() => ["no outline at all", "letters of no outline", "letters of one point", "letters of straight lines"];

    [Theory]
    [MemberData(nameof(Inkless))]
    public void A_font_whose_letters_draw_no_ink_is_refused(string name)
    {
        var letters = FontCache.Codepoints.Where(c => char.IsAsciiLetter((char)c));
        var font = name switch
        {
            "no outline at all" => AllEmpty(),
            "letters of no outline" => With(new EmptyGlyph(600), letters),
            "letters of one point" => With(SimpleGlyph.Rectangle(600, 100, 100, 100, 100), letters),
            _ => With(new SimpleGlyph(600, [[(0, 0, true), (300, 300, true), (600, 600, true)]]), letters),
        };
        using var dir = new DataDir();
        var path = dir.File("font.ttf");
        File.WriteAllBytes(path, font.Build());

        Assert.NotNull(FontLocator.CheckFile(path));
        File.WriteAllBytes(path, Plain().Build());
        Assert.Null(FontLocator.CheckFile(path)); // the same font with its letters drawn passes
    }

    private static SyntheticFont AllEmpty()
    {
        var font = Plain();
        for (var i = 0; i < font.Glyphs.Count; i++) font.Glyphs[i] = new EmptyGlyph(600);
        return font;
    }

    /// <summary>The file given with --font is replaced after the check: every later size still comes from the bytes checked.</summary>
    [Fact]
    public void Every_size_is_loaded_from_the_bytes_read_once()
    {
        NeedsDisplay.Require();
        using var dir = new DataDir();
        var path = dir.File("mine.ttf");
        File.WriteAllBytes(path, Plain().Build());
        var log = new RecordingLog();
        var faces = new FontLocator(log).Locate(path);
        Assert.Equal(path, faces.Regular?.Path);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(200, 200, "fonts");
        try
        {
            using var cache = new FontCache(faces, log);
            Assert.NotEqual(0, cache.Get(FontStyle.Regular, 13).Id);
            File.WriteAllBytes(path, new byte[4096]); // no longer a font
            var (font, id) = cache.Get(FontStyle.Regular, 41);
            Assert.NotEqual(0, id);
            Assert.Equal(41, font.BaseSize);
            Assert.Empty(log.Lines);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The fan-out that once held the first frame and the first SIGTERM: the run starts and the signal stops it.</summary>
    [Fact]
    public async Task A_font_that_fans_out_neither_holds_the_start_nor_a_stop_signal()
    {
        NeedsDisplay.Require();
        Assert.SkipUnless(OperatingSystem.IsLinux(), "signals are sent with kill(1) and env(1) of a Linux system");
        using var dir = new DataDir();
        var font = dir.File("fan.ttf");
        File.WriteAllBytes(font, FanOut(7, 12, Drawn).Build());
        var script = dir.File("script");
        File.WriteAllText(script, "wait 86400\n");
        var save = dir.File(DataManager.key);
        var (started, stderr) = ChildApp.StartWithDefaultSignals("INT,TERM", "--data-dir", dir.Path, "--font", font, "--input", script);
        using var child = started;
        try
        {
            var waited = Stopwatch.StartNew();
            while (!File.Exists(save) && waited.Elapsed < TimeSpan.FromSeconds(60) && !child.HasExited) Thread.Sleep(50);
            Assert.True(File.Exists(save), "the run never reached its first frames");
            ChildApp.Signal(child, "TERM");
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), "the run did not stop");
            Assert.True(child.ExitCode == 143, $"exit {child.ExitCode}: {await stderr}");
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// A few hundred seeded hostile fonts across the classes, in three child processes side by side: no crash, no
    /// hang, and text drawn by the font or a fallback in each. The figures per class go to the test's output.
    /// </summary>
    [Fact]
    public void Seeded_hostile_fonts_never_crash_or_hang_the_loader()
    {
        const int seed = 19, cases = 324, shards = 3;
        var per = cases / shards;
        var outcomes = Enumerable.Range(0, shards).AsParallel().SelectMany(s => FontChild.Fuzz(seed, s * per, per)).ToList();

        var output = TestContext.Current.TestOutputHelper;
        output?.WriteLine("class: tried / crashed / hung / fell back / drawn by the font");
        foreach (var kind in FontAttacks.Classes)
        {
            var of = outcomes.Where(o => FontAttacks.Classes[o.Index % FontAttacks.Classes.Length] == kind).ToList();
            output?.WriteLine($"{kind}: {of.Count} / {of.Count(o => o.Crashed)} / {of.Count(o => o.Hung)} / {of.Count(o => o.By is "fallback" or "built-in")} / {of.Count(o => o.By == "font")}");
        }
        Assert.True(outcomes.Count(o => !o.Crashed && !o.Hung) == cases, $"{outcomes.Count} outcomes for {cases} cases");
        Assert.Empty(outcomes.Where(o => o.Crashed || o.Hung || !o.Drawn).Select(o => $"case {o.Index} ({FontAttacks.Classes[o.Index % FontAttacks.Classes.Length]}): {o.By}, drawn {o.Drawn} {o.Log}"));
    }
}
