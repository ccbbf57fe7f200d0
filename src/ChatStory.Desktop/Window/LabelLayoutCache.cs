using System.Runtime.CompilerServices;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Window;

/// <summary>One wrapped line: its text, its codepoints (for drawing without conversions) and its width in pixels.</summary>
public sealed record TextLine(string Text, int[] Codepoints, float Width);

/// <summary>What a label's line breaks depend on besides its text: the drawn font size, the width and the atlas measured with.</summary>
public readonly record struct TextLayoutKey(int Version, int PixelSize, int MaxWidth, int FontId);

/// <summary>
/// The line breaks of every drawn label, kept until its text (its version), its drawn size or its width changes.
/// Entries go away with their labels.
/// </summary>
public sealed class LabelLayoutCache
{
    private readonly ConditionalWeakTable<Label, Entry> _entries = new();

    /// <summary>How many times lines were computed (for tests and diagnostics).</summary>
    public int Computations { get; private set; }

    public IReadOnlyList<TextLine> Get(Label label, TextLayoutKey key, Func<string, float> measure)
    {
        if (_entries.TryGetValue(label, out var entry) && entry.Key == key) return entry.Lines;
        Computations++;
        var wrapped = label.balance ? TextWrap.Balanced(label.text, key.MaxWidth + 0.5f, measure) : TextWrap.Wrap(label.text, key.MaxWidth + 0.5f, measure);
        var lines = wrapped
            .Select(l => new TextLine(l, ToCodepoints(l), measure(l)))
            .ToArray();
        _entries.AddOrUpdate(label, new Entry(key, lines));
        return lines;
    }

    private static int[] ToCodepoints(string s)
    {
        var list = new List<int>(s.Length);
        foreach (var rune in s.EnumerateRunes()) list.Add(rune.Value);
        return list.ToArray();
    }

    private sealed record Entry(TextLayoutKey Key, TextLine[] Lines);
}
