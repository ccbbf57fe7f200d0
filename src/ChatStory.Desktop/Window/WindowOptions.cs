namespace ChatStory.Desktop.Window;

/// <summary>How the window opens and what the host hooks into it.</summary>
public sealed record WindowOptions
{
    /// <summary>A font file to draw with (<c>--font</c>); null to find the system's sans-serif.</summary>
    public string? FontPath { get; init; }

    /// <summary>Initial client size in screen units, before high-density scaling.</summary>
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    /// <summary>Start as a borderless full-screen window (F11 toggles).</summary>
    public bool Fullscreen { get; init; }

    public string Title { get; init; } = "Chat Story";

    /// <summary>Runs at the start of every frame, before input is read (a script runner injects taps here).</summary>
    public Action<WindowLoop>? BeforeFrame { get; init; }

    /// <summary>Escape was pressed; runs in the world's input phase.</summary>
    public Action? OnEscape { get; init; }
}
