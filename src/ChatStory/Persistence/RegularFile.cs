using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ChatStory.Persistence;

/// <summary>A file the app will not read: a folder, a pipe, a device, or one far larger than anything the app writes.</summary>
public sealed class NotARegularFileException(string message) : IOException(message);

/// <summary>
/// Reads files from outside (the save, preferences, notifications, scripts, fonts) only when they are
/// regular files of a sane size. A pipe is opened without waiting for a writer and then refused, a
/// device (a link to /dev/zero) is refused before a byte is read, and nothing is read past the limit,
/// so no file can hang the app or fill its memory.
/// </summary>
public static partial class RegularFile
{
    /// <summary>Far above any file the app writes (a save of the whole story is about 11 kB).</summary>
    public const long DefaultLimit = 64L << 20;

    /// <summary>
    /// The whole file. Throws <see cref="FileNotFoundException"/> or <see cref="DirectoryNotFoundException"/>
    /// when it is missing, <see cref="NotARegularFileException"/> when it is not a regular file or is larger
    /// than <paramref name="limit"/>, and other <see cref="IOException"/>s or
    /// <see cref="UnauthorizedAccessException"/> as the system refuses it.
    /// </summary>
    /// <param name="followLinks">False: a symbolic link is refused (<see cref="NotARegularFileException"/>, saying where
    /// it points) instead of read through.</param>
    public static byte[] ReadAll(string path, long limit = DefaultLimit, bool followLinks = true)
    {
        using var handle = Open(path, limit, followLinks);
        var length = RandomAccess.GetLength(handle);
        if (length > limit) throw TooLarge(path, limit);
        // The length is a hint (the file may change under us); never read past the limit.
        var buffer = new byte[Math.Max(length, 0)];
        Span<byte> probe = stackalloc byte[1];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (RandomAccess.Read(handle, probe, filled) == 0) return buffer;
                if (filled >= limit) throw TooLarge(path, limit);
                Array.Resize(ref buffer, (int)Math.Min(limit, Math.Max(4096, (long)buffer.Length * 2)));
            }
            var read = RandomAccess.Read(handle, buffer.AsSpan(filled), filled);
            if (read == 0) return buffer[..filled];
            filled += read;
        }
    }

    /// <summary>The file's lines, read as <see cref="ReadAll"/> reads it (UTF-8, a byte-order mark skipped).</summary>
    public static string[] ReadAllLines(string path, long limit = DefaultLimit)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAll(path, limit)), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines.ToArray();
    }

    private static NotARegularFileException TooLarge(string path, long limit) =>
        new($"{path} is larger than {limit >> 20} MB, far more than the app ever writes");

    private static SafeFileHandle Open(string path, long limit, bool followLinks)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (!followLinks && new FileInfo(path).LinkTarget != null) throw LinkRefused(path);
            if (Directory.Exists(path)) throw new NotARegularFileException($"{path} is a folder, not a file");
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        var fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOCTTY | (followLinks ? 0 : O_NOFOLLOW));
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == ELOOP && !followLinks) throw LinkRefused(path);
            throw OpenError(path, errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            Span<byte> stat = stackalloc byte[StatxSize];
            if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, ref MemoryMarshal.GetReference(stat)) != 0)
                throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            var type = BitConverter.ToUInt16(stat[StatxModeOffset..]) & S_IFMT;
            if (type != S_IFREG) throw new NotARegularFileException($"{path} is {Kind(type)}, not a regular file");
            if (BitConverter.ToInt64(stat[StatxSizeOffset..]) > limit) throw TooLarge(path, limit);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static NotARegularFileException LinkRefused(string path)
    {
        var info = new FileInfo(path);
        var target = info.LinkTarget ?? "?";
        string where;
        try { where = info.ResolveLinkTarget(returnFinalTarget: true) is { } end && Path.Exists(end.FullName) ? "" : ", which does not exist"; }
        catch (IOException) { where = ", which leads round a loop of links"; }
        return new NotARegularFileException($"{path} is a symbolic link to {target}{where}; the app does not follow a link there");
    }

    private static string Kind(int type) => type switch
    {
        S_IFDIR => "a folder",
        S_IFIFO => "a pipe (FIFO)",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        S_IFSOCK => "a socket",
        _ => "a special file",
    };

    private static Exception OpenError(string path, int errno)
    {
        var message = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno switch
        {
            ENOENT when !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path))) => new DirectoryNotFoundException(message),
            ENOENT => new FileNotFoundException(message, path),
            EACCES or EPERM => new UnauthorizedAccessException(message),
            _ => new IOException(message),
        };
    }

    private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    // The one flag here whose value differs between the architectures: Arm's own, else the generic one.
    private static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    // struct statx has the same layout on every Linux architecture.
    private const int StatxSize = 256, StatxModeOffset = 0x1C, StatxSizeOffset = 0x28;
    private const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000, S_IFREG = 0x8000, S_IFSOCK = 0xC000;
    private const int EPERM = 1, ENOENT = 2, EACCES = 13, ELOOP = 40;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
