/*
 * Builds a fixed chat screen and a world that shows it, so that the window host can be tried
 * without the story. Create registers Build under the screen's name and launches that name. Build
 * puts the node tree together by hand with the small helpers below, and Bubble makes each message.
 * The next button's click handler keeps a counter and sets the bar, the label and the scroll
 * position from it.
 */
using System.Numerics;
using ChatStory.Runtime;

namespace ChatStory.Bench;

/// <summary>
/// A small stand-alone screen for looking at the window host: a header, a scrolling chat of 30 bubbles,
/// a progress bar and a "next" button that advances it. Not part of the story.
/// </summary>
public static class DemoScene
{
    public const string ScreenName = "demo";
    /// <summary>
    /// Counts the bubbles only: the note above them takes one more slot. The button's counter also
    /// ends at this number.
    /// </summary>
    public const int MessageCount = 30;

    private static readonly string[] Lines =
    [
        "hey. are you still up?",
        "Yeah, why? It's almost 3am.",
        "there's someone standing across the street. he's been there for an hour",
        "Probably just a neighbour walking a dog or something.",
        "no dog. he's just looking at my window",
        "Close the curtains and call the police if he doesn't leave.",
        "i did. the curtains i mean. my phone is at 4%",
        "ok he's gone",
        "wait",
        "someone is knocking",
    ];

    /// <summary>
    /// The name must be registered before Launch asks for it. Without a clock the world runs on
    /// real time.
    /// </summary>
    public static World Create(IAudio audio, IClock? clock = null, ILog? log = null)
    {
        var platform = PlatformServices.Recording(audio: audio, log: log);
        var world = new World(clock ?? new RealClock(), platform, new ScreenRegistry().Add(ScreenName, Build));
        world.Launch(ScreenName);
        return world;
    }

    private static Node Build()
    {
        var root = new Node(ScreenName);
        root.Add(new Canvas());
        root.Add(new Image { color = Rgba.Hex(0x111118), gradientBottom = Rgba.Hex(0x060608) });

        var header = root.AddChild(Box("Header", LayoutRect.TopStretch(128)));
        header.Add(new Image { color = Rgba.Hex(0x17171F), gradientBottom = Rgba.Hex(0x121218) });
        var avatar = header.AddChild(Box("Avatar", LayoutRect.At(0, 0.5f, 76, 76, 28, 0, 0, 0.5f)));
        avatar.Add(new Image { shape = ImageShape.Circle, color = Rgba.Hex(0x5A1118), gradientBottom = Rgba.Hex(0x2A070B), outline = Rgba.Hex(0x8A2A30) });
        avatar.AddChild(Text("Initial", LayoutRect.Fill(), "?", 34, TextAlign.Center, VerticalAlign.Middle, bold: true));
        header.AddChild(Text("Name", LayoutRect.At(0, 0.5f, 500, 40, 124, -18, 0, 0.5f), "Unknown number", 30, bold: true));
        header.AddChild(Text("Status", LayoutRect.At(0, 0.5f, 500, 32, 124, 20, 0, 0.5f), "online", 22, color: Rgba.Hex(0x7FCF8A)));

        // Leaves 128 for the header and 190 at the bottom, where the button reaches up to 36 + 88
        // = 124 and the bar to 148 + 12 = 160.
        var view = root.AddChild(Box("Chat", LayoutRect.Fill(0, 128, 0, 190)));
        var scroll = view.Add(new ScrollView());
        const float slot = 112;
        // Tall enough for the top padding, the note and 30 bubbles: 16 + 112 * 31 = 3488. A
        // further row needs another slot here.
        var content = view.AddChild(Box("Content", LayoutRect.TopStretch(16 + slot * (MessageCount + 1))));
        content.Add(new VerticalStack { slotHeight = slot, paddingTop = 16, paddingLeft = 24, paddingRight = 24 });
        scroll.content = content;

        var note = content.AddChild(new Node("Note"));
        var card = note.AddChild(Box("Card", LayoutRect.Fill(60, 8, 60, 8)));
        card.Add(new Image { cornerRadius = 18, color = Rgba.Hex(0x1C1C24, 0.9f), outline = Rgba.Hex(0x2C2C36) });
        card.AddChild(Text("Text", LayoutRect.Fill(20, 8, 20, 8),
            "Messages from this number are not in your contacts. Tap Next to read on, scroll to look back.",
            21, TextAlign.Center, VerticalAlign.Middle, color: Rgba.Hex(0x9A9AA8), italic: true));
        for (var i = 0; i < MessageCount; i++) content.AddChild(Bubble(i));

        var bar = root.AddChild(Box("Progress", LayoutRect.At(0.5f, 1, 600, 12, 0, -148, 0.5f, 1)));
        bar.Add(new ProgressBar { track = Rgba.Hex(0x23232B), fill = Rgba.Hex(0xB3121B), value = 1f / MessageCount });

        var next = root.AddChild(Box("next", LayoutRect.At(0.5f, 1, 600, 88, 0, -36, 0.5f, 1)));
        next.Add(new Image { cornerRadius = 44, color = Rgba.Hex(0xC0141E), gradientBottom = Rgba.Hex(0x7E0A11) });
        var label = next.AddChild(Text("Label", LayoutRect.Fill(), "Next", 32, TextAlign.Center, VerticalAlign.Middle, bold: true));
        var button = next.Add(new Button());
        // Starts at 1 to match the bar's first value, 1/30. The handler captures this variable, so
        // the count lasts from click to click.
        var read = 1;
        button.onClick.AddListener(() =>
        {
            // Stops at 30, so clicks after "The end" change nothing in the count.
            read = Math.Min(MessageCount, read + 1);
            bar.GetComponent<ProgressBar>()!.value = (float)read / MessageCount;
            label.GetComponent<Label>()!.text = read < MessageCount ? $"Next ({read}/{MessageCount})" : "The end";
            // The cast keeps the fraction, as whole-number division would give 0 until the last
            // message. At 15 of 30 the position is 0.5, at 30 it is 0.
            scroll.normalizedPosition = new Vector2(0, 1 - (float)read / MessageCount);
        });
        return root;
    }

    private static Node Bubble(int index)
    {
        // Indexes 1, 4, 7 and so on go on the right. The ten texts repeat out of step with this,
        // so text 1 is on the right at index 1 but on the left at 11.
        var mine = index % 3 == 1;
        var text = Lines[index % Lines.Length];
        var item = new Node($"Message {index}");
        // Estimates the width from the character count, without measuring: "wait" gives 142 and is
        // raised to 160, 12 characters give 246, and 32 or more stop at 500.
        var width = Math.Clamp(90 + text.Length * 13, 160, 500);
        var panel = item.AddChild(Box("Panel", mine
            ? LayoutRect.At(1, 0.5f, width, 96, -14, 0, 1, 0.5f)
            : LayoutRect.At(0, 0.5f, width, 96, 14, 0, 0, 0.5f)));
        panel.Add(new Image
        {
            cornerRadius = 24,
            color = mine ? Rgba.Hex(0x8E1118) : Rgba.Hex(0x26262F),
        });
        // A child of the panel, placed from its edge, so it follows whatever width the text gave.
        var tail = panel.AddChild(Box("Tail", mine
            ? LayoutRect.At(1, 0, 30, 22, -24, 0, 0, 0)
            : LayoutRect.At(0, 0, 30, 22, 24, 0, 1, 0)));
        tail.Add(new Image { shape = mine ? ImageShape.TailRight : ImageShape.TailLeft, color = mine ? Rgba.Hex(0x8E1118) : Rgba.Hex(0x26262F) });
        panel.AddChild(Text("Text", LayoutRect.Fill(22, 10, 22, 10), text, 26, valign: VerticalAlign.Middle,
            color: mine ? Rgba.Hex(0xF4E6E6) : Rgba.Hex(0xE2E2EA)));
        return item;
    }

    private static Node Box(string name, LayoutRect rect)
    {
        var n = new Node(name);
        n.Add(rect);
        return n;
    }

    /// <summary>
    /// A null colour means white.
    /// </summary>
    private static Node Text(string name, LayoutRect rect, string text, float size, TextAlign align = TextAlign.Left,
        VerticalAlign valign = VerticalAlign.Top, bool bold = false, bool italic = false, Rgba? color = null)
    {
        var n = Box(name, rect);
        n.Add(new Label { text = text, fontSize = size, align = align, valign = valign, bold = bold, italic = italic, color = color ?? Rgba.White });
        return n;
    }
}
