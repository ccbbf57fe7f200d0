using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Every press and release of the left mouse button, in order, with where the pointer was. The window library
/// reports button states once a frame, so a press and release within one frame (as touchpads and quick clicks
/// send them) would leave no trace; this hooks the window toolkit's own button callback inside the native
/// library (found through the library's symbol table) and chains to the library's handler. Where it cannot be
/// hooked, <see cref="Available"/> is false and the pointer falls back to the frame's button state.
/// </summary>
internal static unsafe class ButtonEvents
{
    private static delegate* unmanaged<nint, int, int, int, void> _previous;
    private static readonly Queue<(bool Down, Vector2 At)> Pending = new();

    public static bool Available { get; private set; }

    /// <summary>The one line the window logs when the hook cannot be set and it falls back to the frame's button state.</summary>
    public const string NotHookedLine =
        "Mouse buttons are read once a frame: the window library's button callback could not be hooked, so a click within one frame may be missed.";

    /// <summary>Presses or releases wait to be taken.</summary>
    public static bool HasPending => Pending.Count > 0;

    /// <summary>Hooks the open window's button callback (once per window); false when the toolkit cannot be reached.</summary>
    public static bool Install()
    {
        Available = false;
        Pending.Clear();
        try
        {
            if (!OperatingSystem.IsLinux()) return false;
            var (set, current) = Functions;
            if (set == 0 || current == 0) return false;
            var window = ((delegate* unmanaged<nint>)current)();
            if (window == 0) return false;
            var setter = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)set;
            delegate* unmanaged<nint, int, int, int, void> own = &OnButton;
            var previous = setter(window, own);
            // Hooked twice (the same window), the library's own handler stays the one chained to.
            if ((nint)previous != (nint)own) _previous = previous;
            Available = _previous != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Available = false;
        }
        return Available;
    }

    /// <summary>Takes the presses and releases that arrived since the last call, oldest first.</summary>
    public static bool TryTake(out bool down, out Vector2 at)
    {
        if (Pending.Count == 0)
        {
            (down, at) = (false, default);
            return false;
        }
        (down, at) = Pending.Dequeue();
        return true;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_previous != null) _previous(window, button, action, mods);
        // GLFW: button 0 is the left one; action 1 a press, 0 a release (2, a repeat, is not sent for buttons).
        if (button != 0 || action > 1) return;
        if (Pending.Count < 256) Pending.Enqueue((action == 1, Raylib.GetMousePosition()));
    }

    /// <summary>The two toolkit functions inside the loaded native library; zero where not found.</summary>
    private static (nint Set, nint Current) Functions => (WindowToolkit.SetMouseButtonCallback, WindowToolkit.GetCurrentContext);
}

/// <summary>
/// The window toolkit's functions that the window's hooks call inside the loaded native library, which does not export
/// them: read from its symbol table once for all of them (see <see cref="ElfSymbols.InLoadedRaylib"/>); zero where not found.
/// </summary>
internal static class WindowToolkit
{
    private static nint[]? _functions;

    private static nint[] Functions => _functions ??=
        ElfSymbols.InLoadedRaylib("glfwInit", "glfwSetMouseButtonCallback", "glfwSetWindowRefreshCallback", "glfwGetCurrentContext") ?? [0, 0, 0, 0];

    /// <summary>Asked first while the window opens (the library must be loaded by then): the table is read that once.</summary>
    public static nint Init => Functions[0];
    public static nint SetMouseButtonCallback => Functions[1];
    public static nint SetWindowRefreshCallback => Functions[2];
    public static nint GetCurrentContext => Functions[3];
}

/// <summary>Reads named symbols' values from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// The addresses of functions of the window toolkit built into the loaded Raylib library, which it does not export,
    /// from the library's symbol table, in the order asked; null unless every one is named there and the table can be
    /// trusted: it must place an exported function (<c>InitWindow</c>) exactly where the loader put it. A library
    /// stripped of its symbol table (as packaging often leaves it) gives null.
    /// </summary>
    public static nint[]? InLoadedRaylib(params string[] names)
    {
        try
        {
            if (LoadedRaylib() is not { } lib) return null;
            var symbols = Read(lib.Path, [.. names, nameof(Raylib.InitWindow)]);
            if (!NativeLibrary.TryLoad(lib.Path, out var handle) || !NativeLibrary.TryGetExport(handle, nameof(Raylib.InitWindow), out var exported)
                || !symbols.TryGetValue(nameof(Raylib.InitWindow), out var listed) || (nint)(lib.Base + listed) != exported)
                return null;
            var found = new nint[names.Length];
            for (var i = 0; i < names.Length; i++)
            {
                if (!symbols.TryGetValue(names[i], out var value)) return null;
                found[i] = (nint)(lib.Base + value);
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or FormatException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Where the native window library is mapped in this process: its file and load address.</summary>
    public static (string Path, ulong Base)? LoadedRaylib()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("/libraylib.so", StringComparison.Ordinal) && !parts[5].Contains("/libraylib.so.", StringComparison.Ordinal)) continue;
            if (Convert.ToUInt64(parts[2], 16) != 0) continue;
            return (parts[5].Trim(), Convert.ToUInt64(parts[0].Split('-')[0], 16));
        }
        return null;
    }

    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        if (r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2 || r.ReadByte() != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        file.Position = 0x28;
        var sectionsAt = r.ReadUInt64();
        file.Position = 0x3A;
        var sectionSize = r.ReadUInt16();
        var sectionCount = r.ReadUInt16();
        var sections = new (uint Type, ulong Offset, ulong Size, uint Link, ulong EntrySize)[sectionCount];
        for (var i = 0; i < sectionCount; i++)
        {
            file.Position = (long)sectionsAt + i * sectionSize + 4;
            var type = r.ReadUInt32();
            file.Position += 16; // flags, address
            var offset = r.ReadUInt64();
            var size = r.ReadUInt64();
            var link = r.ReadUInt32();
            file.Position += 12; // info, alignment
            sections[i] = (type, offset, size, link, r.ReadUInt64());
        }
        foreach (var table in sections.Where(s => s.Type == 2 && s.EntrySize == 24)) // the full symbol table
        {
            var strings = sections[table.Link];
            file.Position = (long)strings.Offset;
            var text = r.ReadBytes((int)strings.Size);
            file.Position = (long)table.Offset;
            var entries = r.ReadBytes((int)table.Size);
            for (var at = 0; at + 24 <= entries.Length; at += 24)
            {
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(entries.AsSpan(at));
                var value = BinaryPrimitives.ReadUInt64LittleEndian(entries.AsSpan(at + 8));
                if (value == 0 || nameAt <= 0 || nameAt >= text.Length) continue;
                var name = text.AsSpan(nameAt);
                var end = name.IndexOf((byte)0);
                if (end >= 0) name = name[..end];
                foreach (var wanted in names)
                    if (name.Length == wanted.Length && Encoding.ASCII.GetString(name) == wanted) found[wanted] = value;
            }
        }
        return found;
    }
}
