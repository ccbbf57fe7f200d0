/*
 * Turns the text of an input script into a list of typed commands in file order. Load reads the
 * file and passes its lines to Parse, which drops comments and blank lines and checks each
 * command's arguments. The first bad line throws InputScriptException, so a caller gets the
 * complete script or nothing.
 */
namespace ChatStory.Desktop.Scripting;

public enum ScriptVerb
{
    Wait,
    Tap,
    Key,
    Pause,
    Resume,
    Quit,
    Screenshot,
}

/// <summary>One command of an input script, with the line it came from.</summary>
public sealed record ScriptCommand(ScriptVerb Verb, string? Argument, double Seconds, int Line);

public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Input scripts: plain text, one command a line, '#' starting a comment. Commands: wait S, tap NAME,
/// key NAME (see <see cref="KeyNames"/>), pause, resume, quit, screenshot FILE (windowed runs only).
/// </summary>
public static class InputScript
{
    public static IReadOnlyList<ScriptCommand> Load(string path, bool windowed)
    {
        string[] lines;
        try
        {
            lines = Persistence.RegularFile.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A read failure surfaces as the same exception type as a syntax error, so one catch
            // covers both.
            throw new InputScriptException($"{path}: cannot read the input script: {e.Message}");
        }
        return Parse(lines, path, windowed);
    }

    public static IReadOnlyList<ScriptCommand> Parse(IReadOnlyList<string> lines, string source, bool windowed)
    {
        var commands = new List<ScriptCommand>();
        for (var i = 0; i < lines.Count; i++)
        {
            var number = i + 1;
            var text = lines[i];
            // The cut falls at the first '#' wherever it stands: "tap next # go" leaves "tap
            // next", and no argument can hold a '#'.
            var hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            // A null separator splits on any white space, so a screenshot file name with a space
            // counts as two arguments and is refused.
            var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            // Fail never returns, but the compiler can't tell. That is why 'wait' adds its command
            // in an else and 'key' throws directly: s and key count as assigned only there.
            string Fail(string why) => throw new InputScriptException($"{source}:{number}: {why}");
            var verb = words[0];
            switch (verb)
            {
                case "wait":
                    if (words.Length != 2 || !HostOptions.TryParseSeconds(words[1], out var s))
                        Fail($"'wait' takes a number of seconds from 0 to {HostOptions.LongestSeconds} (one day)");
                    else commands.Add(new ScriptCommand(ScriptVerb.Wait, null, s, number));
                    break;
                case "tap":
                    if (words.Length != 2 || !NamedControls.IsNamed(words[1]))
                        Fail($"'tap' takes one of: {string.Join(", ", NamedControls.Names)}");
                    commands.Add(new ScriptCommand(ScriptVerb.Tap, words[1], 0, number));
                    break;
                case "key":
                    // The command stores the canonical name, not the text as written:
                    // "Shift+Ctrl+Q" becomes "ctrl+shift+q".
                    if (words.Length != 2 || KeyNames.Canonical(words[1]) is not { } key)
                        throw new InputScriptException($"{source}:{number}: 'key' takes one key name, for example space, enter, tab, "
                            + "shift+tab, escape, up, down, pageup, pagedown, home, end, right, a or f1");
                    commands.Add(new ScriptCommand(ScriptVerb.Key, key, 0, number));
                    break;
                case "pause" or "resume" or "quit":
                    if (words.Length != 1) Fail($"'{verb}' takes no argument");
                    // The case label admits just these three verbs, so the discard arm can only be
                    // "quit".
                    commands.Add(new ScriptCommand(verb switch { "pause" => ScriptVerb.Pause, "resume" => ScriptVerb.Resume, _ => ScriptVerb.Quit }, null, 0, number));
                    break;
                case "screenshot":
                    if (!windowed) Fail("'screenshot' needs a window; it cannot run in a headless run");
                    if (words.Length != 2) Fail("'screenshot' takes a file name");
                    commands.Add(new ScriptCommand(ScriptVerb.Screenshot, words[1], 0, number));
                    break;
                default:
                    Fail($"unknown command '{verb}'");
                    break;
            }
        }
        return commands;
    }
}
