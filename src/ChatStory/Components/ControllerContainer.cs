namespace ChatStory.Components;

/// <summary>The controller side of a screen's event bus, placed by the layout.</summary>
public class ControllerContainer : MvcBehaviour
{
}
