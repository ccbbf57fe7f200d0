using ChatStory.Runtime;
using ChatStory.Services;

namespace ChatStory.Chat;

/// <summary>The end controls: again goes back to the intro screen, share hands out the teaser.</summary>
public sealed class End : Component
{
    public const string IntroScreenName = "IntroScreen";

    // The share action reaches whichever store-links service is live at the moment of the tap.
    private static Action? shareAction;

    public Button againButton = null!;
    public Button shareButton = null!;

    protected override void OnStarted()
    {
        againButton.onClick.AddListener(reread);
        shareAction ??= () => StubManager.instance?.share();
        shareButton.onClick.AddListener(shareAction);
    }

    public void reread() => World.OpenScreen(IntroScreenName);
}
