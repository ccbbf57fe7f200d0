using System.Collections;
using System.Numerics;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Services;

namespace ChatStory.Chat;

/// <summary>
/// The chat presenter: reveals the script one line per tap of the next control, each line as a bubble
/// under the presenter's node, growing the chat by a fixed height per line and keeping the newest
/// bubble in view. It asks for an interstitial after every 25th line and, after the last line, plays
/// the ending cue and starts the ending. The reading position is never saved.
/// </summary>
public sealed partial class MessagesManager : Component
{
    public const float LineHeight = 115f;
    public const int LinesPerInterstitial = 25;

    public static MessagesManager? instance;

    // Filled by the chat screen's layout.
    public Template incomingBubble1 = null!;
    public Template incomingBubble2 = null!;
    public Template incomingBubble3 = null!;
    public Template incomingBubble4 = null!;
    public Template incomingBubble5 = null!;
    public Template outgoingBubble = null!;
    public Template eventBubble = null!;
    public Button nextButton = null!;
    public Node blackPanel = null!;
    public Label endText = null!;
    public Button againButton = null!;
    public Button shareButton = null!;

    /// <summary>Lines revealed so far: also the index of the next line.</summary>
    public int counter;

    protected override void OnCreated()
    {
        if (!instance.IsLive(World)) instance = this;
        BubbleTemplates.Check(this);
    }

    protected override void OnStarted()
    {
        counter = 0;
        blackPanel.SetActive(false);
        nextButton.onClick.AddListener(next);
        // Continuing an earlier reading: the lines it reached are there at once, and reading goes on from them.
        if (ReadingRecord.Of(World).TakeContinue() is > 0 and var reached)
        {
            ShowAtOnce(reached);
            return;
        }
        next();
        StartRoutine(_next());
    }

    /// <summary>
    /// Shows the first <paramref name="lines"/> lines in one go, as they stand once faded in: no fade, no cue, no
    /// interstitial, the chat scrolled to the last of them. The line count goes on from there as ever.
    /// </summary>
    private void ShowAtOnce(int lines)
    {
        lines = Math.Min(lines, Lines.Count - 1);
        if (lines <= 0) return;
        Platform.Trace.Write("continue", ("line", lines));
        for (; counter < lines; counter++) PutBubble(TemplateFor((int)Lines[counter].type), faded: false);
        var rect = GetComponent<LayoutRect>()!;
        rect.sizeDelta = new Vector2(rect.sizeDelta.X, rect.sizeDelta.Y + LineHeight * lines);
        node.GetComponentInParent<ScrollView>()!.normalizedPosition = new Vector2(0, 0);
    }

    private static List<Story.MessageStruct> Lines => DataManager.instance!.data.messageslist;

    public void next()
    {
        var lines = Lines;
        if (counter >= lines.Count) return;

        switch ((int)lines[counter].type)
        {
            case 2: putIncomingMessage(incomingBubble1); break;
            case 3: putIncomingMessage(incomingBubble2); break;
            case 4: putIncomingMessage(incomingBubble3); break;
            case 5: putIncomingMessage(incomingBubble4); break;
            case 6: putIncomingMessage(incomingBubble5); break;
            case 1: putOutgoingMessage(); break;
            default: putEventMessage(); break;
        }

        var rect = GetComponent<LayoutRect>()!;
        rect.sizeDelta = new Vector2(rect.sizeDelta.X, rect.sizeDelta.Y + LineHeight);
        node.GetComponentInParent<ScrollView>()!.normalizedPosition = new Vector2(0, 0);

        if (counter + 1 >= Lines.Count)
        {
            SoundManager.instance?.ending();
            StartRoutine(blackout());
        }

        counter++;
        if (counter % LinesPerInterstitial == 0) AdManager.instance?.showInterstitial();
    }

    private IEnumerator _next()
    {
        yield return Wait.ForSeconds(0.5);
        next();
    }
}
