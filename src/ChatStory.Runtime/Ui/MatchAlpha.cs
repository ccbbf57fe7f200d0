namespace ChatStory.Runtime;

/// <summary>
/// Keeps the graphic on its node at the alpha of another graphic, every frame after the routines have run:
/// a glyph drawn on an image that fades shows and fades with it, never ahead of it.
/// </summary>
public sealed class MatchAlpha : Component, IFrameHook
{
    public Graphic source = null!;

    protected internal override void OnEnabled() => Apply();

    void IFrameHook.OnFrame() => Apply();

    private void Apply()
    {
        if (GetComponent<Graphic>() is { } own && source != null) own.color = own.color.WithAlpha(source.color.a);
    }
}
