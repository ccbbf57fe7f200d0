using System.Text;

namespace ChatStory.Desktop;

/// <summary>
/// Writes text for a terminal with every control character (but the line break) and every bidirectional
/// override shown as an escape ("\x1B", "\u202E"), so that a file name, script line or option value
/// quoted in a message can neither drive the terminal nor disguise the line.
/// </summary>
public sealed class TerminalSafeWriter(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    public static string Escape(string text)
    {
        var clean = true;
        foreach (var c in text) clean &= !NeedsEscape(c);
        if (clean) return text;
        var escaped = new StringBuilder(text.Length + 8);
        foreach (var c in text) Append(escaped, c);
        return escaped.ToString();
    }

    /// <summary>One line of text as one line on the terminal: a line break inside it is shown as "\x0A" too.</summary>
    public static string OneLine(string line) => line.Contains('\n', StringComparison.Ordinal) ? line.Replace("\n", "\\x0A", StringComparison.Ordinal) : line;

    private static bool NeedsEscape(char c) =>
        (char.IsControl(c) && c != '\n') || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    private static void Append(StringBuilder to, char c)
    {
        if (!NeedsEscape(c)) to.Append(c);
        else if (c < 0x100) to.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        else to.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
    }

    public override void Write(char value)
    {
        if (NeedsEscape(value)) inner.Write(Escape(value.ToString()));
        else inner.Write(value);
    }

    public override void Write(string? value) => inner.Write(value == null ? null : Escape(value));

    public override void WriteLine(string? value) => inner.WriteLine(value == null ? null : Escape(value));

    public override void Flush() => inner.Flush();
}
