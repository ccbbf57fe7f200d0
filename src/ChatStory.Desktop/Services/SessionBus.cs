using Tmds.DBus.Protocol;

namespace ChatStory.Desktop.Services;

/// <summary>The desktop's session bus, as the environment names it.</summary>
public static class SessionBus
{
    /// <summary>The session bus's address; null where the environment names none (or names it unreadably).</summary>
    public static string? Address()
    {
        string? address;
        try { address = DBusAddress.Session; }
        catch (Exception) { address = null; }
        return string.IsNullOrEmpty(address) ? null : address;
    }
}
