using Tmds.DBus.Protocol;

namespace ChatStory.Desktop.Services;

/// <summary>The desktop's session bus, as the environment names it.</summary>
public static class SessionBus
{
    private const string AddressVariable = "DBUS_SESSION_BUS_ADDRESS";

    // Where the environment names no bus, the display is asked for one, which takes a few milliseconds: asked once in the
    // background as a run starts, for the display it was asked of.
    private static Asked? _asked;

    private sealed record Asked(string? Display, Task<string?> Answer);

    /// <summary>
    /// The session bus's address; null where the environment names none (or names it unreadably). Where only the display
    /// names it, the answer it gave when <see cref="Prefetch"/> asked serves the run.
    /// </summary>
    public static string? Address()
    {
        if (Environment.GetEnvironmentVariable(AddressVariable) is not { Length: > 0 }
            && _asked is { } asked && asked.Display == Environment.GetEnvironmentVariable("DISPLAY"))
            return asked.Answer.GetAwaiter().GetResult();
        return Find();
    }

    /// <summary>
    /// Starts asking the display for the session bus in the background where the environment names none, so that the
    /// services that connect as the first frame is made find the answer waiting.
    /// </summary>
    public static void Prefetch()
    {
        if (Environment.GetEnvironmentVariable(AddressVariable) is { Length: > 0 }) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (_asked is { } asked && asked.Display == display) return;
        _asked = new Asked(display, Task.Run(Find));
    }

    private static string? Find()
    {
        string? address;
        try { address = DBusAddress.Session; }
        catch (Exception) { address = null; }
        return string.IsNullOrEmpty(address) ? null : address;
    }
}
