using ChatStory.Comforts;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Where the window was and how large, in screen units before high-density scaling (its size before it went
/// full screen), and whether it was full screen: kept in the preferences and given back at the next start.
/// </summary>
public readonly record struct WindowPlacement(int? X, int? Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>The stored placement; <paramref name="fallback"/>'s size (and no position) for what was never stored.</summary>
    public static WindowPlacement Read(IPreferences preferences, int fallbackWidth, int fallbackHeight)
    {
        var x = preferences.Stored(ReaderSettings.WindowX);
        var y = preferences.Stored(ReaderSettings.WindowY);
        var hasPosition = x != null && y != null;
        return new WindowPlacement(
            hasPosition ? (int)x!.Value : null,
            hasPosition ? (int)y!.Value : null,
            (int)(preferences.Stored(ReaderSettings.WindowWidth) ?? fallbackWidth),
            (int)(preferences.Stored(ReaderSettings.WindowHeight) ?? fallbackHeight),
            preferences.IsOn(ReaderSettings.Fullscreen));
    }

    public void Write(IPreferences preferences)
    {
        if (X is { } x && Y is { } y)
        {
            preferences.Set(ReaderSettings.WindowX, x);
            preferences.Set(ReaderSettings.WindowY, y);
        }
        preferences.Set(ReaderSettings.WindowWidth, Width);
        preferences.Set(ReaderSettings.WindowHeight, Height);
        preferences.Set(ReaderSettings.Fullscreen, Fullscreen);
    }
}
