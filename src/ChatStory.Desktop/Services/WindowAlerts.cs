using ChatStory.Runtime;

namespace ChatStory.Desktop.Services;

/// <summary>
/// Alerts as in-window modals: each <see cref="Show"/> puts a card over the screen that stays, across
/// screen changes, until its button is tapped. Several alerts stack, the newest on top.
/// </summary>
public sealed class WindowAlerts(Func<World?> world, ILog log) : IAlerts
{
    private readonly List<Node> _open = new();

    /// <summary>The alert trees on screen, oldest first.</summary>
    public IReadOnlyList<Node> Open
    {
        get
        {
            _open.RemoveAll(n => n.IsDestroyed);
            return _open;
        }
    }

    public void Show(string title, string message, string button)
    {
        var current = world();
        if (current == null)
        {
            log.Write($"Alert: {title} - {message}");
            return;
        }
        Node? alert = null;
        alert = current.Instantiate(new Template("alert", () => AlertLayout.Build(title, message, button, () => Close(alert))));
        alert.KeepAcrossScreens();
        _open.Add(alert);
    }

    /// <summary>Presses the button of the newest open alert (the Escape key, a scripted "ok"); false when none is open.</summary>
    public bool DismissTop()
    {
        var open = Open;
        if (open.Count == 0) return false;
        Close(open[^1]);
        return true;
    }

    private void Close(Node? alert)
    {
        if (alert == null) return;
        _open.Remove(alert);
        alert.World?.Destroy(alert);
    }
}
