namespace ChatStory.Runtime;

/// <summary>Lays its node's children out one below the other in child order, each in a slot of fixed height.</summary>
public sealed class VerticalStack : Component
{
    public float slotHeight = 115;
    public float paddingTop;
    public float paddingLeft;
    public float paddingRight;

    /// <summary>The rectangle of the child at <paramref name="index"/> inside the content rectangle.</summary>
    public Box Slot(Box content, int index) =>
        new(content.X + paddingLeft, content.Y + paddingTop + index * slotHeight,
            content.W - paddingLeft - paddingRight, slotHeight);
}
