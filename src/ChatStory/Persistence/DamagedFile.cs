using System.Globalization;
using System.Runtime.InteropServices;

namespace ChatStory.Persistence;

/// <summary>Moves a file that cannot be read out of the way, beside itself, so its bytes are kept.</summary>
public static partial class DamagedFile
{
    /// <summary>
    /// Renames <paramref name="path"/> to an unused "NAME.damaged-DATE-TIME" beside it; returns the new path. Only ever
    /// a rename: where the system refuses it (a file of someone else's in a shared folder) it fails, and the file is
    /// never copied instead.
    /// </summary>
    public static string SetAside(string path)
    {
        var stem = $"{path}.damaged-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (var n = 1; ; n++)
        {
            var aside = n == 1 ? stem : $"{stem}-{n}";
            if (Path.Exists(aside) || new FileInfo(aside).LinkTarget != null) continue;
            if (Rename(path, aside)) return aside;
        }
    }

    // True once renamed; false when the new name was taken meanwhile.
    private static bool Rename(string from, string to)
    {
        if (!OperatingSystem.IsLinux())
        {
            File.Move(from, to, overwrite: false);
            return true;
        }
        if (renameat2(AT_FDCWD, from, AT_FDCWD, to, RENAME_NOREPLACE) == 0) return true;
        var errno = Marshal.GetLastPInvokeError();
        // A file system without the no-replace rename: the name was free a moment ago.
        if (errno is EINVAL or ENOSYS && rename(from, to) == 0) return true;
        if (errno is EINVAL or ENOSYS) errno = Marshal.GetLastPInvokeError();
        if (errno == EEXIST) return false;
        var message = $"{from}: {Marshal.GetPInvokeErrorMessage(errno)}";
        throw errno is EACCES or EPERM ? new UnauthorizedAccessException(message) : new IOException(message);
    }

    private const int AT_FDCWD = -100;
    private const uint RENAME_NOREPLACE = 1;
    private const int EPERM = 1, EACCES = 13, EEXIST = 17, EINVAL = 22, ENOSYS = 38;

    [LibraryImport("libc", EntryPoint = "renameat2", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int renameat2(int olddirfd, string oldpath, int newdirfd, string newpath, uint flags);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int rename(string oldpath, string newpath);
}
