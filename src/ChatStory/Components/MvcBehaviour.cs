using ChatStory.Runtime;

namespace ChatStory.Components;

/// <summary>A component that reaches the screen's event bus.</summary>
public class MvcBehaviour : Component
{
    public MvcApplication? app;

    /// <summary>The first active <see cref="MvcApplication"/>, looked up until one is found and then kept.</summary>
    public MvcApplication? App => app ??= World.FindFirstActive<MvcApplication>();
}
