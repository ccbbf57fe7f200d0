using System.CommandLine;
using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using ChatStory.Bare;
using ChatStory.Bench.Micro;
using static ChatStory.Bench.Samples;

namespace ChatStory.Bench;

/// <summary>
/// `chatstory-bench`: the benchmarks and the test helpers, kept out of the app's executable.
/// `micro` runs the BenchmarkDotNet benchmarks (save, load, update per frame, the headless story, a line's
/// reading cost at the end of a 221-line and of a 20,000-line story); `window`
/// prints the whole-program figures (draw time, first frame and peak memory against a bare window);
/// `save-loop` and `bare-window` are the child processes of the crash test and of the start-up figures;
/// `font-fuzz` and `font-load` those of the font tests.
/// </summary>
public static class Program
{
    public const int ExitUsage = 2;

    private static readonly Option<string> SaveLoopDirOption = new("--data-dir") { Description = "Folder of the save file.", Required = true };
    private static readonly Option<string> AppOption = new("--app")
    {
        Description = "The app to start for the start-up figures: an executable, or an assembly (.dll) run through dotnet.",
        DefaultValueFactory = _ => StartupBench.DefaultApp,
    };
    private static readonly Option<string> BareOption = new("--bare")
    {
        Description = "The bare window program to measure the app against, run with no arguments (executable or .dll).",
        DefaultValueFactory = _ => StartupBench.DefaultBare,
    };
    private static readonly Option<int> SeedOption = new("--seed") { Description = "Seed of the font attacks.", DefaultValueFactory = _ => 19 };
    private static readonly Option<int> FirstOption = new("--first") { Description = "First case of the font attacks.", DefaultValueFactory = _ => 0 };
    private static readonly Option<int> CountOption = new("--count") { Description = "How many cases of the font attacks.", DefaultValueFactory = _ => 1 };
    private static readonly Option<bool> UncheckedOption = new("--unchecked") { Description = "Skip the font check: the bytes go straight to the atlas loading." };
    private static readonly Argument<string> FontFileArgument = new("file") { Description = "The font file, as given with --font." };
    private static readonly Option<bool> SettleOption = new("--settle") { Description = "Set the heap up as the app's window process does first." };
    private static readonly Option<bool> StartupOnlyOption = new("--startup-only") { Description = "Only the first frame and peak memory, not the draw time." };
    private static readonly Option<string[]> OnlyOption = new("--only")
    {
        Description = "Only these figures (comma-separated): " + string.Join(", ", WindowBench.Sections) + ".",
        AllowMultipleArgumentsPerToken = true,
    };
    private static readonly Option<string[]> CompareOption = new("--compare")
    {
        Description = "Another build of the app (executable or .dll) whose CPU per revealed line and first frame are measured beside it, interleaved (repeatable).",
    };
    private static readonly Option<string[]> CompareEnvOption = new("--compare-env")
    {
        Description = "NAME=VALUE: the app with this environment variable set, its CPU per revealed line and first frame measured beside it, interleaved (repeatable).",
    };

    public static int Main(string[] args)
    {
        var exit = 0;
        var root = new RootCommand("Benchmarks of the chat story, and the helper processes its tests start.");

        var micro = new Command("micro", "Save, load, update per frame and the whole story headless, through BenchmarkDotNet (its own options may follow, for example --filter '*Save*').")
        {
            TreatUnmatchedTokensAsErrors = false,
        };
        micro.SetAction(result => exit = Micro([.. result.UnmatchedTokens]));
        root.Add(micro);

        var window = new Command("window", "Draw time per frame in a window, and first frame and peak memory of the app against a bare window.")
        {
            AppOption, BareOption, StartupOnlyOption, OnlyOption, CompareOption, CompareEnvOption,
        };
        window.SetAction(result =>
        {
            Header(Console.Out);
            var only = (result.GetValue(OnlyOption) ?? []).SelectMany(o => o.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToHashSet();
            if (result.GetValue(StartupOnlyOption)) only.UnionWith(["startup", "memory"]);
            if (only.FirstOrDefault(o => !WindowBench.Sections.Contains(o)) is { } unknown)
            {
                Console.Error.WriteLine($"chatstory-bench: no figure '{unknown}' (see --help)");
                exit = ExitUsage;
                return;
            }
            var envs = result.GetValue(CompareEnvOption) ?? [];
            if (envs.FirstOrDefault(e => e.IndexOf('=') <= 0) is { } bad)
            {
                Console.Error.WriteLine($"chatstory-bench: --compare-env takes NAME=VALUE, not '{bad}' (see --help)");
                exit = ExitUsage;
                return;
            }
            exit = WindowBench.Run(Console.Out, Console.Error, Path.GetFullPath(result.GetValue(AppOption)!),
                Path.GetFullPath(result.GetValue(BareOption)!), only,
                [.. (result.GetValue(CompareOption) ?? []).Select(Path.GetFullPath)], envs);
        });
        root.Add(window);

        // A child process for the crash test: saves over and over until it is killed.
        var saveLoop = new Command("save-loop", "Save the game data over and over until killed (for crash tests).") { SaveLoopDirOption };
        saveLoop.SetAction(result => exit = SaveLoop.Run(result.GetValue(SaveLoopDirOption)!));
        root.Add(saveLoop);

        // The font tests' child processes: a crash or hang in the native font loader ends only them.
        var fontFuzz = new Command("font-fuzz", "Load seeded hostile fonts through the font look-up and atlas loading, one line each.") { SeedOption, FirstOption, CountOption };
        fontFuzz.SetAction(result => exit = Fonts.FontLoad.Fuzz(result.GetValue(SeedOption), result.GetValue(FirstOption), result.GetValue(CountOption), Console.Out));
        root.Add(fontFuzz);
        var fontLoad = new Command("font-load", "Load one font file through the font look-up and atlas loading.") { FontFileArgument, UncheckedOption };
        fontLoad.SetAction(result => exit = Fonts.FontLoad.OneFile(Path.GetFullPath(result.GetValue(FontFileArgument)!), result.GetValue(UncheckedOption), Console.Out));
        root.Add(fontLoad);

        // The heap test's child: large blocks allocated and freed in a heap no other test has used.
        var heapBlocks = new Command("heap-blocks", "Allocate and free large blocks one after another and say whether each was a mapping of its own.") { SettleOption };
        heapBlocks.SetAction(result => exit = HeapBlocks.Run(result.GetValue(SettleOption), Console.Out));
        root.Add(heapBlocks);

        // A bare window program built with the same library: the floor the app's start-up is measured against.
        var bare = new Command("bare-window", "Open an empty window, present one frame, and exit (a benchmark floor).");
        bare.SetAction(_ => exit = BareWindow.Run());
        root.Add(bare);

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            var message = string.Join(" ", parsed.Errors[0].Message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries));
            Console.Error.WriteLine($"chatstory-bench: {message} (see --help)");
            return ExitUsage;
        }
        var invoke = parsed.Invoke();
        return invoke != 0 ? invoke : exit;
    }

    private static int Micro(string[] args)
    {
        // In this process: no project is generated and built per benchmark, and the build's settings stay as they are.
        var config = DefaultConfig.Instance
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumn(StatisticColumn.Median, StatisticColumn.P95)
            .WithOptions(ConfigOptions.JoinSummary);
        var summaries = BenchmarkRunner.Run([typeof(SaveFileBenchmarks), typeof(UpdatePerFrameBenchmark), typeof(HeadlessStoryBenchmark), typeof(ReadingCostBenchmark)], config, args);
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }

    private static void Header(TextWriter output)
    {
        output.WriteLine(Invariant($"chatstory-bench: {Environment.ProcessorCount} logical CPUs, {RuntimeInformation.OSDescription}, {RuntimeInformation.ProcessArchitecture}, {RuntimeInformation.FrameworkDescription}"));
#if DEBUG
        output.WriteLine("build: Debug (figures are slower than a Release build's)");
#else
        output.WriteLine("build: Release");
#endif
        output.WriteLine(Invariant($"server GC: {System.Runtime.GCSettings.IsServerGC}; Stopwatch resolution {1e9 / Stopwatch.Frequency:0.#} ns"));
    }
}
