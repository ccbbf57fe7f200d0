namespace ChatStory.Desktop.Window;

/// <summary>
/// Tells when the display server asks for the window's picture again: part of it was uncovered, or it was mapped,
/// where no compositor keeps windows' pictures. Hooks the window toolkit's refresh callback inside the native library
/// (see <see cref="WindowToolkit"/>) and chains to a handler already set. Where it cannot be
/// hooked, <see cref="Available"/> is false and an idle window shows its picture again on a short period instead.
/// </summary>
internal static unsafe class ExposeEvents
{
    private static delegate* unmanaged<nint, void> _previous;
    private static bool _pending;

    public static bool Available { get; private set; }

    /// <summary>Hooks the open window's refresh callback (once per window); false when the toolkit cannot be reached.</summary>
    public static bool Install()
    {
        Available = false;
        _pending = false;
        if (!OperatingSystem.IsLinux()) return false;
        var (set, current) = (WindowToolkit.SetWindowRefreshCallback, WindowToolkit.GetCurrentContext);
        if (set == 0 || current == 0) return false;
        var window = ((delegate* unmanaged<nint>)current)();
        if (window == 0) return false;
        delegate* unmanaged<nint, void> own = &OnRefresh;
        var previous = ((delegate* unmanaged<nint, delegate* unmanaged<nint, void>, delegate* unmanaged<nint, void>>)set)(window, own);
        if ((nint)previous != (nint)own) _previous = previous;
        Available = true;
        return true;
    }

    /// <summary>Whether the picture was asked for since the last call.</summary>
    public static bool Take()
    {
        var pending = _pending;
        _pending = false;
        return pending;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void OnRefresh(nint window)
    {
        if (_previous != null) _previous(window);
        _pending = true;
    }
}
