/*
 * Names the screens for World.OpenScreen and for comparison with World.CurrentScreen.
 */
namespace ChatStory.Screens;

public static class ScreenNames
{
    public const string Boot = "BootScreen";
    public const string Intro = "IntroScreen";
    public const string Chat = "ChatScreen";
}
