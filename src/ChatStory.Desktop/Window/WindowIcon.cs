using Raylib_cs;

namespace ChatStory.Desktop.Window;

/// <summary>
/// The app's icon on its own window (what the taskbar and the window switcher show), from the same PNGs the
/// desktop entry installs, carried inside the executable.
/// </summary>
internal static unsafe class WindowIcon
{
    private static readonly string[] Resources = ["icon-48.png", "icon-128.png"];

    /// <summary>Sets the icon; set after the first frame, it costs the first frame nothing. A missing picture is left out.</summary>
    public static void Set()
    {
        var images = new List<Raylib_cs.Image>();
        foreach (var name in Resources)
        {
            using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(name);
            if (stream == null) continue;
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            var image = Raylib.LoadImageFromMemory(".png", bytes);
            if (!Raylib.IsImageValid(image)) continue;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Raylib_cs.Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
    }
}
