namespace ChatStory.Runtime;

/// <summary>
/// A node's first live component of each kind that placing, walking and hit testing ask every node for, as
/// <see cref="Node.GetComponent{T}"/> finds them: looked up once rather than by a search of the node's components for
/// each kind on every walk. Components are only ever added (the node then forgets these), and destroyed only with
/// their node, which no walk visits.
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
}
