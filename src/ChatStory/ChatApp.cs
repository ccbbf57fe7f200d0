using ChatStory.Layouts;
using ChatStory.Runtime;
using ChatStory.Screens;

namespace ChatStory;

/// <summary>Puts the app together: its screens, and a world that opens on the boot screen.</summary>
public static class ChatApp
{
    public const string Name = "chatstory";

    public static ScreenRegistry Screens() => new ScreenRegistry()
        .Add(ScreenNames.Boot, BootLayout.Build)
        .Add(ScreenNames.Intro, IntroLayout.Build)
        .Add(ScreenNames.Chat, ChatLayout.Build);

    /// <summary>The layout of the screen a launch opens on, for a host that prepares its first picture ahead.</summary>
    public static Node FirstLayout() => BootLayout.Build();

    /// <summary>A world showing the boot screen; step it to run the app.</summary>
    public static World Launch(IClock clock, PlatformServices platform)
    {
        var world = new World(clock, platform, Screens());
        world.Launch(ScreenNames.Boot);
        return world;
    }
}
