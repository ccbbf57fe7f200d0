using ChatStory.Components;
using ChatStory.Runtime;

namespace ChatStory.Services;

/// <summary>The cover shown between the decision to show an interstitial and the request to show it.</summary>
public sealed class AdOverlay : Component
{
    public static AdOverlay? instance;

    protected override void OnCreated() => makeInstance();

    public void makeInstance()
    {
        if (!LongLived.Register(ref instance, this)) return;
        close();
    }

    public void show()
    {
        if (!node.ActiveSelf) node.SetActive(true);
    }

    public void close()
    {
        if (node.ActiveSelf) node.SetActive(false);
    }
}
