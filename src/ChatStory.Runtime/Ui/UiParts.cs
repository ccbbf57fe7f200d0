namespace ChatStory.Runtime;

/// <summary>
/// A node's first live component of each kind that placing, walking and hit testing ask every node for, as
/// <see cref="Node.GetComponent{T}"/> finds them: looked up once rather than by a search of the node's components for
/// each kind on every walk. Components are only ever added (the node then forgets these) or destroyed (then they are
/// <see cref="Stale"/> and looked up again).
/// </summary>
internal sealed class UiParts(Node node)
{
    public readonly LayoutRect? Rect = node.GetComponent<LayoutRect>();
    public readonly FitToText? FitWidth = node.GetComponent<FitToText>();
    public readonly FitHeight? FitHeight = node.GetComponent<FitHeight>();
    public readonly VerticalStack? Stack = node.GetComponent<VerticalStack>();
    public readonly ScrollView? Scroll = node.GetComponent<ScrollView>();
    public readonly Button? Button = node.GetComponent<Button>();
    public readonly InputBlocker? Blocker = node.GetComponent<InputBlocker>();

    /// <summary>Whether one of these was destroyed since, so that another of its kind may be the one to find now.</summary>
    public bool Stale =>
        Rect is { IsDestroyed: true } || FitWidth is { IsDestroyed: true } || FitHeight is { IsDestroyed: true } || Stack is { IsDestroyed: true }
        || Scroll is { IsDestroyed: true } || Button is { IsDestroyed: true } || Blocker is { IsDestroyed: true };
}
