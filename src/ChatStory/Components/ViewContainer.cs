namespace ChatStory.Components;

/// <summary>The view side of a screen's event bus, placed by the layout.</summary>
public class ViewContainer : MvcBehaviour
{
}
