using Tmds.DBus.Protocol;

namespace ChatStory.Desktop.Accessibility;

/// <summary>Names of the accessibility bus (AT-SPI2) and small writers for its recurring values.</summary>
public static class AtSpi
{
    public const string ApplicationName = "chatstory";

    // On the session bus.
    public const string BusService = "org.a11y.Bus";
    public const string BusPath = "/org/a11y/bus";
    public const string BusInterface = "org.a11y.Bus";
    public const string StatusInterface = "org.a11y.Status";
    public const string ScreenReaderProperty = "ScreenReaderEnabled";

    // On the accessibility bus.
    public const string Registry = "org.a11y.atspi.Registry";
    public const string RegistryPath = "/org/a11y/atspi/registry";
    public const string RootPath = "/org/a11y/atspi/accessible/root";
    public const string ObjectPrefix = "/org/a11y/atspi/accessible";
    public const string CachePath = "/org/a11y/atspi/cache";
    public const string NullPath = "/org/a11y/atspi/null";

    public const string Accessible = "org.a11y.atspi.Accessible";
    public const string ApplicationInterface = "org.a11y.atspi.Application";
    public const string Component = "org.a11y.atspi.Component";
    public const string ActionInterface = "org.a11y.atspi.Action";
    public const string TextInterface = "org.a11y.atspi.Text";
    public const string ValueInterface = "org.a11y.atspi.Value";
    public const string CacheInterface = "org.a11y.atspi.Cache";
    public const string Socket = "org.a11y.atspi.Socket";
    public const string ObjectEvents = "org.a11y.atspi.Event.Object";
    public const string WindowEvents = "org.a11y.atspi.Event.Window";
    public const string Properties = "org.freedesktop.DBus.Properties";

    /// <summary>The bus path of an object of the tree.</summary>
    public static string PathOf(int id) => id == AccessibleItem.ApplicationId ? RootPath : $"{ObjectPrefix}/{id}";

    /// <summary>The id behind a bus path, or -1 when it names no object of the tree.</summary>
    public static int IdOf(string path)
    {
        if (path == RootPath) return AccessibleItem.ApplicationId;
        if (!path.StartsWith(ObjectPrefix + "/", StringComparison.Ordinal)) return -1;
        return int.TryParse(path.AsSpan(ObjectPrefix.Length + 1), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : -1;
    }

    /// <summary>Writes part of a message. The writer is a ref struct: it is always passed by reference, or what a copy writes is lost.</summary>
    public delegate void Body(ref MessageWriter writer);

    /// <summary>A reference to an object: the bus name that owns it and its path, as a structure <c>(so)</c>.</summary>
    public static void WriteReference(ref MessageWriter writer, string busName, string path)
    {
        writer.WriteStructureStart();
        writer.WriteString(busName);
        writer.WriteObjectPath(path);
    }

    /// <summary>A reference inside a variant.</summary>
    public static void WriteVariantReference(ref MessageWriter writer, string busName, string path)
    {
        writer.WriteSignature("(so)");
        WriteReference(ref writer, busName, path);
    }

    public static string RoleName(AccessibleRole role) => role switch
    {
        AccessibleRole.Alert => "alert",
        AccessibleRole.Dialog => "dialog",
        AccessibleRole.Frame => "frame",
        AccessibleRole.Label => "label",
        AccessibleRole.List => "list",
        AccessibleRole.ListItem => "list item",
        AccessibleRole.Notification => "notification",
        AccessibleRole.ProgressBar => "progress bar",
        AccessibleRole.PushButton => "push button",
        AccessibleRole.ToggleButton => "toggle button",
        AccessibleRole.Application => "application",
        AccessibleRole.Heading => "heading",
        AccessibleRole.Log => "log",
        _ => "unknown",
    };

    /// <summary>
    /// Whether a listener registered for <paramref name="registered"/> hears <paramref name="eventName"/>
    /// ("object:state-changed:focused"): the same event, or one of its leading parts ("object:", "object:state-changed"),
    /// or everything (an empty name or "*"). Clients register in either spelling, "object:children-changed" or the bus's
    /// own "Object:ChildrenChanged:", so both are compared without case or hyphens.
    /// </summary>
    public static bool Hears(string registered, string eventName)
    {
        var r = Plain(registered).TrimEnd(':');
        if (r.Length == 0 || r == "*") return true;
        var e = Plain(eventName);
        return e == r || (e.StartsWith(r, StringComparison.Ordinal) && e.Length > r.Length && e[r.Length] == ':');
    }

    private static string Plain(string name) => name.Replace("-", "", StringComparison.Ordinal).ToLowerInvariant();
}
