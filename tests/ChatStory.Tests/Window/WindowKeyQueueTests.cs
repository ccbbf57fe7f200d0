using ChatStory.Desktop.Window;
using Raylib_cs;
using static Raylib_cs.KeyboardKey;
using Mods = ChatStory.Desktop.Window.WindowInput.Modifiers;

namespace ChatStory.Tests.Window;

/// <summary>
/// One frame's queue of key presses, read in order: a modifier applies to the keys after its press and to every key
/// when it was held as the last frame ended, never to a key queued before its press (a slow frame can bring "Up"
/// then Ctrl+Q at once).
/// </summary>
public sealed class WindowKeyQueueTests
{
    private static readonly Mods None = default, Ctrl = new(true, false, false), Shift = new(false, false, true);

    public static TheoryData<string, KeyboardKey[], string, string, string> Queues => new()
    {
        { "a key before a modifier's press", [Up, LeftControl, Q], "", "ctrl", "up ctrl+q" },
        { "a key before a modifier pressed and let go", [Up, LeftShift, Tab], "", "", "up shift+tab" },
        { "held from the last frame", [Up, Down], "ctrl", "ctrl", "ctrl+up ctrl+down" },
        { "held from the last frame, let go within this one", [Q], "ctrl", "", "ctrl+q" },
        { "pressed and still held", [LeftControl, Up, Down], "", "ctrl", "ctrl+up ctrl+down" },
        { "a quick Shift+Tab then Tab", [LeftShift, Tab, Tab], "", "", "shift+tab tab" },
        { "let go and pressed again", [LeftControl, Up, LeftControl, Down], "", "ctrl", "ctrl+up ctrl+down" },
        { "two modifiers, in order", [LeftShift, Tab, RightControl, Q], "", "ctrl+shift", "shift+tab ctrl+shift+q" },
        { "a press lost from a full queue", [Up], "", "ctrl", "ctrl+up" },
        { "no modifier", [A, Period, F1], "", "", "a . f1" },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void Each_key_gets_the_modifiers_that_applied_when_it_was_pressed(string _, KeyboardKey[] queue, string before, string now, string expected)
    {
        var (keys, _) = WindowInput.ComposeKeys(queue, Held(before), Held(now));
        Assert.Equal(expected, string.Join(' ', keys));
    }

    /// <summary>The modifiers held, as "ctrl+shift" ("" for none).</summary>
    private static Mods Held(string names) => new(names.Contains("ctrl"), names.Contains("alt"), names.Contains("shift"));

    [Fact]
    public void A_modifier_pressed_and_let_go_with_no_key_after_it_waits_for_the_next_frames_key()
    {
        var (keys, pending) = WindowInput.ComposeKeys([LeftShift], None, None);
        Assert.Empty(keys);
        Assert.Equal(Shift, pending);
        (keys, pending) = WindowInput.ComposeKeys([Tab, Tab], None, None, pending);
        Assert.Equal("shift+tab tab", string.Join(' ', keys));
        Assert.Equal(None, pending);
        // One held for long and let go leaves nothing waiting.
        (_, pending) = WindowInput.ComposeKeys([], Ctrl, None);
        Assert.Equal(None, pending);
    }
}
