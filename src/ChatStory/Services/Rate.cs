using ChatStory.Components;
using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Services;

/// <summary>
/// The rate-us dialog. Its object is the panel: showing and hiding the dialog is switching the object
/// on and off. Rating records that the reader rated, saves, and opens the app's store page.
/// </summary>
public sealed class Rate : Component
{
    public static Rate? instance;

    internal bool isVisible;

    // Controls come with the dialog's template.
    internal Button? rateButton;
    internal Button? closeButton;

    public bool IsVisible => isVisible;

    protected override void OnCreated()
    {
        if (!makeInstance()) return;
        // Wired once in the dialog's life, before it can first be shown.
        rateButton?.onClick.AddListener(rate);
        closeButton?.onClick.AddListener(close);
    }

    public bool makeInstance()
    {
        if (!LongLived.Register(ref instance, this)) return false;
        close();
        return true;
    }

    public void show()
    {
        if (isVisible) return;
        isVisible = true;
        refresh();
    }

    public void close()
    {
        isVisible = false;
        refresh();
        SoundManager.instance?.tap();
    }

    public void rate()
    {
        var data = DataManager.instance!;
        data.data.isRated = true;
        data.Save();
        SoundManager.instance?.tap();
        Platform.Application.OpenUrl(StoreLinks.AppPage(Platform.Application));
        close();
    }

    internal void refresh() => node.SetActive(isVisible);
}
