/*
 * Turns the command-line arguments into `HostOptions` and runs the story with them, headless or in
 * a window, giving back the process exit status. `Run` builds the root command, parses, and stops
 * at a parse error; otherwise invoking the command reads the values through `Options` and passes
 * them to `Execute`. `Execute` checks the input script and the data folder before it starts either
 * host, so a bad argument is reported before any frame runs. The static option objects are both
 * what the parser fills and the keys its results are read by, so an option has to be in the
 * command's list as well as in `Options`.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using ChatStory.Desktop.Headless;
using ChatStory.Desktop.Platform;
using ChatStory.Persistence;
using ChatStory.Desktop.Scripting;

namespace ChatStory.Desktop;

/// <summary>The command line: options, their checks, and which host runs.</summary>
public static class Cli
{
    /// <summary>
    /// Covers more than bad syntax: an unusable script or data folder, a trace that cannot be
    /// opened and a headless trace that failed while being written end with it too.
    /// </summary>
    public const int ExitUsage = 2;

    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Run without a window, on a simulated clock, as fast as the machine allows." };
    private static readonly Option<string?> DataDirOption = new("--data-dir") { Description = "Folder for the save file and preferences (default: the per-user data folder)." };
    private static readonly Option<int> FpsOption = new("--fps") { Description = "Headless: frames per simulated second.", DefaultValueFactory = _ => 60 };
    private static readonly Option<double> SecondsOption = new("--seconds") { Description = $"Headless without --input: simulated seconds to run (at most {HostOptions.LongestSeconds}).", DefaultValueFactory = _ => 30 };
    private static readonly Option<string?> InputOption = new("--input") { Description = "Input script: one command a line (wait S, tap NAME, key NAME, pause, resume, quit, screenshot FILE)." };
    private static readonly Option<string?> TraceOption = new("--trace") { Description = "Write a JSON Lines trace of every outward effect to this file ('-' for standard output)." };
    private static readonly Option<string> AdsOption = new("--ads") { Description = "Built-in house ads: on or off (default off: no ad is ever ready).", DefaultValueFactory = _ => "off" };
    private static readonly Option<double> AdLoadOption = new("--ad-load-seconds") { Description = "Seconds an ad takes to load.", DefaultValueFactory = _ => 1 };
    private static readonly Option<double> AdSecondsOption = new("--ad-seconds") { Description = "Headless: seconds a shown ad stays up before it closes by itself.", DefaultValueFactory = _ => 5 };
    private static readonly Option<string> PackageIdOption = new("--package-id") { Description = "The app's package identifier (used in store links).", DefaultValueFactory = _ => HostOptions.DefaultPackageId };
    private static readonly Option<string> StoreHostOption = new("--store-host") { Description = "Web host of the app store that store links point to.", DefaultValueFactory = _ => HostOptions.DefaultStoreHost };
    /// <summary>
    /// Nullable with no default, so that leaving the option out stays distinct from `--seed 0`.
    /// </summary>
    private static readonly Option<int?> SeedOption = new("--seed") { Description = "Seed of the shared random generator." };
    private static readonly Option<string?> FontOption = new("--font") { Description = "Windowed: a TrueType font file to draw text with." };
    private static readonly Option<bool> FullscreenOption = new("--fullscreen") { Description = "Windowed: start in fullscreen (F11 toggles)." };

    /// <summary>
    /// Runs after the field initialisers and before the class is first used, so the parsers are in
    /// place before any parse. A parser reports bad input through `AddError`; the value it then
    /// returns is only a filler, because `Run` stops on errors before reading options.
    /// </summary>
    static Cli()
    {
        FpsOption.CustomParser = r => Whole(r, "--fps", 1, 1000, 60);
        SeedOption.CustomParser = r => Whole(r, "--seed", int.MinValue, int.MaxValue, 0);
        DataDirOption.CustomParser = r =>
        {
            // Anything but exactly one token becomes blank text and so meets the same error as a
            // name made only of spaces.
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (!string.IsNullOrWhiteSpace(text)) return text;
            r.AddError("--data-dir must name a folder");
            return null;
        };
        SecondsOption.CustomParser = r => Seconds(r, "--seconds", 30);
        AdLoadOption.CustomParser = r => Seconds(r, "--ad-load-seconds", 1);
        AdSecondsOption.CustomParser = r => Seconds(r, "--ad-seconds", 5);
        // `Options` treats every value other than "off" as on, so it relies on this list to turn
        // away a misspelling.
        AdsOption.AcceptOnlyFromAmong("on", "off");
    }

    /// <summary>
    /// One message serves text that is no integer, one too large for an `int` and one outside the
    /// range: for `--fps`, "60" passes, "60.5" fails to parse, and "0" parses but falls below the
    /// minimum of 1.
    /// </summary>
    private static int Whole(ArgumentResult r, string name, int min, int max, int fallback)
    {
        if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max)
            return v;
        r.AddError($"{name} must be a whole number from {min} to {max}");
        return fallback;
    }

    /// <summary>
    /// Both bounds are included: "86400" and "1e3" (1000) pass, "86401" and "-1" do not, and "NaN"
    /// parses but fails the range test.
    /// </summary>
    private static double Seconds(ArgumentResult r, string name, double fallback)
    {
        if (r.Tokens.Count == 1 && HostOptions.TryParseSeconds(r.Tokens[0].Value, out var v)) return v;
        r.AddError($"{name} must be a number of seconds from 0 to {HostOptions.LongestSeconds} (one day)");
        return fallback;
    }

    /// <summary>
    /// The status leaves through `exit` rather than as a return value, and `exit` is called only if
    /// the command's own action runs; `--help` never reaches it.
    /// </summary>
    public static RootCommand Command(TextWriter stdout, TextWriter stderr, Action<int> exit, StopSignals? signals = null)
    {
        var root = new RootCommand("A horror story told as a phone chat.")
        {
            HeadlessOption, DataDirOption, FpsOption, SecondsOption, InputOption, TraceOption, AdsOption, AdLoadOption,
            AdSecondsOption, PackageIdOption, StoreHostOption, SeedOption, FontOption, FullscreenOption,
        };
        root.SetAction(result => exit(Execute(Options(result), stdout, stderr, signals)));
        return root;
    }

    /// <param name="signals">The stop signals' handlers, installed by the caller as early as it can (by default here).</param>
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null, StopSignals? signals = null)
    {
        stdout ??= Console.Out;
        // What reaches the terminal from outside (paths, script lines, option values) cannot drive it.
        stderr = new TerminalSafeWriter(stderr ?? Console.Error);
        // Stays 0 when the action does not run, which makes a request for help a success.
        var exit = 0;
        var root = Command(stdout, stderr, code => exit = code, signals);
        // "@file" is an argument like any other, never a file of arguments to read.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parsed.Errors.Count > 0)
        {
            var error = parsed.Errors[0];
            // Puts the message on one line and drops its final full stop, since more text follows:
            // "Bad value.\nTry again." becomes "Bad value. Try again".
            var message = string.Join(" ", error.Message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries)).TrimEnd('.');
            // The parser's own checks (a value from a fixed list) do not always say which option they are about.
            if (OptionOf(error.SymbolResult) is { } option && !message.Contains(option, StringComparison.Ordinal)) message = $"{option}: {message}";
            stderr.WriteLine($"chatstory: {message} (see --help)");
            return ExitUsage;
        }
        var invoke = parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
        // If the action threw, `exit` is still 0, so the invocation's own non-zero result has to
        // come first.
        return invoke != 0 ? invoke : exit;
    }

    /// <summary>
    /// An error can sit on the option or on its argument, whose parent is the option; for anything
    /// else there is no name to prefix.
    /// </summary>
    private static string? OptionOf(SymbolResult? result) => result switch
    {
        OptionResult o => o.Option.Name,
        ArgumentResult { Parent: OptionResult o } => o.Option.Name,
        _ => null,
    };

    public static HostOptions Options(ParseResult r) => new()
    {
        Headless = r.GetValue(HeadlessOption),
        DataDir = r.GetValue(DataDirOption),
        Fps = r.GetValue(FpsOption),
        Seconds = r.GetValue(SecondsOption),
        InputPath = r.GetValue(InputOption),
        TracePath = r.GetValue(TraceOption),
        Ads = r.GetValue(AdsOption) != "off",
        AdLoadSeconds = r.GetValue(AdLoadOption),
        AdSeconds = r.GetValue(AdSecondsOption),
        PackageId = r.GetValue(PackageIdOption)!,
        StoreHost = r.GetValue(StoreHostOption)!,
        Seed = r.GetValue(SeedOption) ?? Environment.TickCount,
        FontPath = r.GetValue(FontOption),
        Fullscreen = r.GetValue(FullscreenOption),
    };

    public static int Execute(HostOptions options, TextWriter stdout, TextWriter stderr, StopSignals? stopSignals = null)
    {
        IReadOnlyList<ScriptCommand>? script = null;
        if (options.InputPath != null)
        {
            try
            {
                script = InputScript.Load(options.InputPath, windowed: !options.Headless);
            }
            catch (InputScriptException e)
            {
                stderr.WriteLine($"chatstory: {e.Message}");
                return ExitUsage;
            }
        }
        try
        {
            // The results are dropped: the calls are made here so that a `DataFolderException`
            // becomes a plain message before a host starts.
            HostStorage.DataFolderOf(options);
            ConfigFolder.Resolve(options.DataDir);
        }
        catch (DataFolderException e)
        {
            stderr.WriteLine($"chatstory: {e.Message}");
            return ExitUsage;
        }
        // Only handlers created here are disposed here; those passed in stay the caller's.
        using var own = stopSignals == null ? new StopSignals() : null;
        var signals = stopSignals ?? own!;
        // Set before the window starts. The headless run needs no waking, as it asks
        // `signals.Requested` before each frame.
        if (!options.Headless) signals.Raised = Window.WakeSignal.Raise;
        var exit = options.Headless ? RunHeadless(options, script, stdout, stderr, signals) : WindowedApp.Run(options, script, stderr, stopping: () => signals.Requested);
        // A requested stop decides the status, even over a non-zero one from the host.
        if (!signals.Requested) return exit;
        stderr.WriteLine($"chatstory: stopped by {signals.SignalName}; the trace is complete and the save is as the last frame left it");
        return signals.ExitStatus;
    }

    /// <summary>The trace's output: none, standard output for "-", else the named file; false (said on stderr) when it cannot be opened.</summary>
    public static bool OpenTrace(string? path, TextWriter stdout, TextWriter stderr, out TextWriter? output)
    {
        // A null output with a true result means no trace was asked for, so callers must test the
        // result, not the writer.
        output = null;
        if (path == null) return true;
        if (path == "-")
        {
            output = stdout;
            return true;
        }
        try
        {
            // Replaces an existing file. Without automatic flushing, lines may wait in the buffer
            // until `Flush` or closing.
            output = new StreamWriter(path, append: false) { AutoFlush = false };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Looked at only after the failure, because the system's own error for a folder may
            // speak only of denied access.
            var why = Directory.Exists(path) ? $"{path} is a folder, not a file" : $"cannot write {path}: {e.Message}";
            stderr.WriteLine($"chatstory: --trace: {why}");
            return false;
        }
    }

    private static int RunHeadless(HostOptions options, IReadOnlyList<ScriptCommand>? script, TextWriter stdout, TextWriter stderr, StopSignals signals)
    {
        if (!OpenTrace(options.TracePath, stdout, stderr, out var traceOut)) return ExitUsage;
        try
        {
            // Disposed on leaving the `try` block, before `finally` closes the output beneath it.
            // With `keepTrace` false, the sound records are not kept either.
            using var host = new HeadlessHost(options, traceOut, keepTrace: false, logEcho: stderr) { Stopping = () => signals.Requested };
            // A script runs to its end or its quit and `--seconds` is ignored; without one, the
            // defaults give 30 × 60 = 1800 frames.
            if (script != null) host.Run(script);
            else host.Advance(options.Seconds);
            // Comes before the look at `Failure`, so that an error met only when the buffer is
            // written out can still count.
            host.Trace.Flush();
            // A trace that was asked for and could not be written is a failed run (the story itself ran).
            return host.Trace.Failure == null ? 0 : ExitUsage;
        }
        finally
        {
            TraceWriter.Close(traceOut, stdout);
        }
    }
}
