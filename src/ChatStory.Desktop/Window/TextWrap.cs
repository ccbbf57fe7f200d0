namespace ChatStory.Desktop.Window;

/// <summary>Breaks a text into lines that fit a width, at spaces where it can and inside long words where it must.</summary>
public static class TextWrap
{
    /// <param name="measure">Width of a string in the same unit as <paramref name="maxWidth"/>.</param>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        var paragraphs = text.Replace("\r\n", "\n").Split('\n');
        foreach (var paragraph in paragraphs)
        {
            var words = paragraph.Split(' ');
            var current = "";
            var started = false;
            foreach (var word in words)
            {
                if (started)
                {
                    var candidate = current + " " + word;
                    if (measure(candidate) <= maxWidth) { current = candidate; continue; }
                    lines.Add(current.TrimEnd());
                }
                current = word;
                started = true;
                // A word wider than the line is cut; its last piece stays as the line in progress.
                if (measure(current) > maxWidth) current = BreakWord(current, maxWidth, measure, lines);
            }
            lines.Add(current.TrimEnd());
        }
        return lines;
    }

    /// <summary>
    /// As <see cref="Wrap"/>, in as few lines, each as short as it can be: the narrowest width (to within a unit of
    /// <paramref name="maxWidth"/>'s scale) that breaks the text into no more lines than the full width does.
    /// </summary>
    public static List<string> Balanced(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = Wrap(text, maxWidth, measure);
        if (lines.Count < 2) return lines;
        float lo = 0, hi = maxWidth;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (Wrap(text, mid, measure).Count <= lines.Count) hi = mid;
            else lo = mid;
        }
        return Wrap(text, hi, measure);
    }

    private static string BreakWord(string word, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var start = 0;
        while (start < word.Length)
        {
            var end = start + 1;
            if (end < word.Length && char.IsHighSurrogate(word[start])) end++;
            // Grow the piece one character (or surrogate pair) at a time while it fits.
            while (end < word.Length)
            {
                var next = end + (char.IsHighSurrogate(word[end]) && end + 1 < word.Length ? 2 : 1);
                if (measure(word[start..next]) > maxWidth) break;
                end = next;
            }
            if (end >= word.Length) return word[start..];
            lines.Add(word[start..end]);
            start = end;
        }
        return "";
    }
}
