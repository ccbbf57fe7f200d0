namespace ChatStory.Runtime;

/// <summary>
/// Keeps the graphic on its node at the alpha of another graphic, every frame after the routines have run:
/// a glyph drawn on an image that fades shows and fades with it, never ahead of it.
/// </summary>
public sealed class MatchAlpha : Component, IFrameHook
{
    public Graphic source = null!;

    /// <summary>A control on the node takes taps only once the source is fully shown (nothing invisible can be pressed).</summary>
    public bool holdsControl;

    protected internal override void OnEnabled() => Apply();

    void IFrameHook.OnFrame() => Apply();

    private void Apply()
    {
        if (source == null) return;
        if (GetComponent<Graphic>() is { } own) own.color = own.color.WithAlpha(source.color.a);
        if (holdsControl && GetComponent<Button>() is { } control) control.interactable = source.color.a >= 1;
    }
}
