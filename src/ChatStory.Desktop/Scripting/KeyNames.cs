namespace ChatStory.Desktop.Scripting;

/// <summary>
/// Names of keys, as the input script writes them and the trace records them: a base key (<c>space</c>,
/// <c>enter</c>, <c>tab</c>, <c>escape</c>, <c>up</c>, <c>a</c>, <c>7</c>, <c>f1</c>, <c>[</c>, ...) after any of the
/// modifiers <c>ctrl+</c>, <c>alt+</c> and <c>shift+</c>, always in that order (<c>shift+tab</c>, <c>ctrl+q</c>).
/// </summary>
public static class KeyNames
{
    public static readonly IReadOnlyList<string> Modifiers = ["ctrl", "alt", "shift"];

    private static readonly string[] Named =
    [
        "space", "enter", "tab", "escape", "backspace", "delete", "insert",
        "up", "down", "left", "right", "pageup", "pagedown", "home", "end",
    ];

    /// <summary>Printable keys named by their character (on a US layout).</summary>
    public const string Printable = "abcdefghijklmnopqrstuvwxyz0123456789[],./;'-=\\`";

    /// <summary>Every base key name.</summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>(
        Named.Concat(Printable.Select(c => c.ToString())).Concat(Enumerable.Range(1, 12).Select(i => $"f{i}")), StringComparer.Ordinal);

    /// <summary>The canonical form of a key name (modifiers in order, lower case), or null when it names no key.</summary>
    public static string? Canonical(string text)
    {
        var parts = text.ToLowerInvariant().Split('+');
        // "+" alone or a trailing "+" would leave an empty base key.
        if (parts.Length == 0 || parts[^1].Length == 0 || !Keys.Contains(parts[^1])) return null;
        var mods = parts[..^1];
        if (mods.Any(m => !Modifiers.Contains(m)) || mods.Distinct().Count() != mods.Length) return null;
        return Compose(parts[^1], mods.Contains("ctrl"), mods.Contains("alt"), mods.Contains("shift"));
    }

    /// <summary>A base key with modifiers, as a canonical name.</summary>
    public static string Compose(string key, bool ctrl, bool alt, bool shift) =>
        (ctrl ? "ctrl+" : "") + (alt ? "alt+" : "") + (shift ? "shift+" : "") + key;
}
