/*
 * Checks line breaking and the caching of its result without a window or a font: widths come from
 * Measure, so expected breaks can be worked out by counting characters. The wrapping tests hand
 * that function straight to TextWrap. The cache test wraps it in a counter, which shows whether a
 * lookup measured the text again.
 */
using ChatStory.Desktop.Window;
using ChatStory.Runtime;

namespace ChatStory.Tests.Window;

public class TextLayoutTests
{
    // Every character is 10 units wide.
    private static float Measure(string s) => s.Length * 10;

    [Theory]
    [InlineData("Found on Bella's phone, sent at 3:09 AM", 380)]
    [InlineData("one two three four five six seven", 300)]
    public void A_balanced_wrap_keeps_the_line_count_and_leaves_no_word_alone(string text, float width)
    {
        var plain = TextWrap.Wrap(text, width, Measure);
        var balanced = TextWrap.Balanced(text, width, Measure);
        Assert.Equal(plain.Count, balanced.Count);
        Assert.Equal(string.Join(' ', plain), string.Join(' ', balanced));
        // The last line is no shorter than a third of the longest: the even break, not the greedy one.
        Assert.True(Measure(balanced[^1]) * 3 >= balanced.Max(Measure), string.Join(" | ", balanced));
        // Guards the test data: unless greedy wrapping leaves a short last line, the check above
        // proves nothing. The first text is 390 wide against 380, so "AM" (20) drops below a line
        // of 360, and 60 < 360.
        Assert.True(Measure(plain[^1]) * 3 < plain.Max(Measure), "the case does not leave a word alone when greedy");
    }

    [Fact]
    public void Words_wrap_at_spaces_within_the_width()
    {
        Assert.Equal(["the quick", "brown fox", "jumps"], TextWrap.Wrap("the quick brown fox jumps", 95, Measure));
    }

    [Fact]
    public void Line_breaks_in_the_text_are_kept_and_empty_lines_too()
    {
        // "\r\n" counts as one break, so the lone "\n" after it makes the empty line.
        Assert.Equal(["one", "", "two"], TextWrap.Wrap("one\r\n\ntwo", 100, Measure));
    }

    [Fact]
    public void A_word_longer_than_the_line_is_cut()
    {
        // Five characters fit. The long word starts on a new line instead of filling up the one
        // with "a", and its remainder "k" still takes the next word.
        Assert.Equal(["a", "abcde", "fghij", "k b"], TextWrap.Wrap("a abcdefghijk b", 50, Measure));
    }

    [Fact]
    public void Lines_are_computed_again_only_when_text_size_or_width_change()
    {
        var cache = new LabelLayoutCache();
        var label = new Label { text = "hello there world" };
        var calls = 0;
        float Counting(string s) { calls++; return Measure(s); }

        var key = new TextLayoutKey(label.Version, 20, 100, 1);
        var first = cache.Get(label, key, Counting);
        Assert.Equal(["hello", "there", "world"], first.Select(l => l.Text));
        var measured = calls;

        for (var i = 0; i < 5; i++) Assert.Same(first, cache.Get(label, key, Counting));
        Assert.Equal(measured, calls);
        Assert.Equal(1, cache.Computations);

        // This lookup changes only the width and the one below only the version; with the first
        // they make three computations.
        cache.Get(label, key with { MaxWidth = 300 }, Counting); // resized
        label.text = "changed";
        var changed = cache.Get(label, key with { Version = label.Version }, Counting);
        Assert.Equal(3, cache.Computations);
        Assert.Equal("changed", Assert.Single(changed).Text);
        Assert.Equal(70, changed[0].Width);
        Assert.Equal("changed".Select(c => (int)c), changed[0].Codepoints);
    }
}
