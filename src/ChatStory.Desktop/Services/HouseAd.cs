using ChatStory.Desktop.Platform;
using ChatStory.Layouts;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Services;

/// <summary>
/// The window's face of the built-in ads: while <see cref="BuiltInAds.Showing"/> is set, a full-window
/// poster covers the app. Its close control counts down and only takes taps after
/// <see cref="CloseDelaySeconds"/>; closing it closes the ad (which raises the ad's completion). Its call to action,
/// "Read the story", leads back to the story on screen: it closes the ad the same way, from the start.
/// </summary>
public sealed class HouseAd : Component, IFrameHook
{
    public const double CloseDelaySeconds = 3;
    public const string CloseText = "Close  X";

    public BuiltInAds ads = null!;

    private Node? _poster;
    private Button? _close;
    private Label? _closeLabel;
    private double _openedAt;

    /// <summary>Puts the house ad in <paramref name="world"/> once; it stays across screen changes.</summary>
    public static HouseAd Attach(World world, BuiltInAds ads)
    {
        var holder = world.Instantiate(new Template("houseAdHost", () => new Node("houseAdHost").With(new HouseAd { ads = ads })));
        holder.KeepAcrossScreens();
        return holder.GetComponent<HouseAd>()!;
    }

    /// <summary>The poster on screen, if any.</summary>
    public Node? Poster => _poster is { IsDestroyed: false } ? _poster : null;

    /// <summary>The countdown text, "Close  X" once the control is live.</summary>
    public static string CloseLabelAt(double elapsed) =>
        elapsed >= CloseDelaySeconds - 1e-9
            ? CloseText
            : $"You can close this in {Math.Max(1, (int)Math.Ceiling(CloseDelaySeconds - elapsed - 1e-9))}";

    void IFrameHook.OnFrame()
    {
        if (ads.Showing == null)
        {
            Remove();
            return;
        }
        if (Poster == null) Open();
        var elapsed = World.Time - _openedAt;
        _closeLabel!.text = CloseLabelAt(elapsed);
        if (elapsed >= CloseDelaySeconds - 1e-9 && _close!.onClick.Count == 0)
        {
            _close.onClick.AddListener(CloseAd);
            _closeLabel.color = Palette.Ink;
        }
    }

    protected override void OnDestroyed() => Remove();

    private void Open()
    {
        _openedAt = World.Time;
        Button? read = null;
        _poster = World.Instantiate(new Template("houseAd", () => HouseAdLayout.Build(out _close, out _closeLabel, out read)));
        _poster.KeepAcrossScreens();
        read!.onClick.AddListener(CloseAd);
    }

    private void CloseAd()
    {
        Remove();
        ads.Close();
    }

    private void Remove()
    {
        if (Poster is { } poster) poster.World?.Destroy(poster);
        _poster = null;
        _close = null;
        _closeLabel = null;
    }
}
