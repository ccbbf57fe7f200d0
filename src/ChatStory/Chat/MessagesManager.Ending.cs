using System.Collections;
using ChatStory.Runtime;
using ChatStory.Services;

namespace ChatStory.Chat;

/// <summary>The ending: a pause, the fade to black, then the rate dialog, the end text and the end controls.</summary>
public sealed partial class MessagesManager
{
    public IEnumerator blackout()
    {
        yield return Wait.ForSeconds(1);
        var image = blackPanel.GetComponent<Image>()!;
        image.color = new Rgba(0, 0, 0, 0);
        blackPanel.SetActive(true);
        while (image.color.a < 1f)
        {
            yield return Wait.ForSeconds(0.01);
            var alpha = (World.DeltaTime / 25f + 0.01f) + image.color.a;
            image.color = new Rgba(0, 0, 0, alpha);
        }
        StartRoutine(rateUs());
    }

    public IEnumerator rateUs()
    {
        yield return Wait.ForSeconds(0.5);
        Rate.instance?.show();
        endText.node.SetActive(true);
        againButton.node.SetActive(true);
        shareButton.node.SetActive(true);
    }
}
