using ChatStory.Desktop.Headless;
using ChatStory.Desktop.Platform;
using ChatStory.Desktop.Services;
using ChatStory.Runtime;

namespace ChatStory.Tests.DesktopServices;

/// <summary>Small helpers for looking into the node trees the window services create.</summary>
internal static class ServiceTestKit
{
    public static readonly Box Screen = new(0, 0, 720, 1280);

    public static TraceWriter Trace() => new(null, keep: true);

    public static List<TraceEvent> Events(TraceWriter trace, string kind) => trace.Events.Where(e => e.Kind == kind).ToList();

    /// <summary>The controls of that name, topmost first.</summary>
    public static List<Button> Controls(World world, string name) =>
        world.ActiveComponents<Button>().Where(b => b.ControlName == name).ToList();

    public static IEnumerable<string> Texts(Node root) =>
        root.SelfAndDescendants().Select(n => n.GetComponent<Label>()).OfType<Label>().Select(l => l.text);

    public static Node RootOf(Node node)
    {
        while (node.Parent != null) node = node.Parent;
        return node;
    }
}

/// <summary>A deliverer that records what it is asked to show and close, naming each shown one 100, 101, ...</summary>
internal sealed class FakeDeliverer : INotificationDeliverer
{
    private uint _next = 100;

    public List<(string Title, string Body, string Category)> Shown { get; } = new();
    public List<uint> Closed { get; } = new();

    public void Show(string title, string body, string category, Action<uint> shownAs)
    {
        Shown.Add((title, body, category));
        shownAs(_next++);
    }

    public void Close(uint desktopId) => Closed.Add(desktopId);

    public void Pump() { }
}

/// <summary>A face's parts with everything recorded but the application, for a host built by hand.</summary>
internal sealed class RecordedParts(IApplication application) : FaceParts
{
    public override IAudio Audio { get; } = new RecordingAudio();
    public override IApplication Application => application;
    public override INotifications Notifications { get; } = new RecordingNotifications();
    public override void SetClipboard(string text) { }
}
