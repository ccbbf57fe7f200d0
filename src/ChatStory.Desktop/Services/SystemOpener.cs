using System.Diagnostics;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Services;

/// <summary>The desktop families whose URL openers differ.</summary>
public enum DesktopOs
{
    Linux,
    MacOs,
    Windows,
}

/// <summary>
/// Application facts from settings; web addresses go to the system's opener (xdg-open, open, explorer.exe)
/// as a single argument, never through a shell. Only http and https addresses are handed on. The opener
/// is not waited for; a failure to start it is logged, never thrown.
/// </summary>
public sealed class SystemOpener : IApplication
{
    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, IDisposable?> _start;
    private readonly DesktopOs _os;

    /// <param name="start">Starts a process and returns a handle to it (or null when nothing started);
    /// by default <see cref="StartDetached"/>.</param>
    /// <param name="os">The desktop family; by default the running one.</param>
    public SystemOpener(string packageId, string storeHost, ILog log,
        Func<ProcessStartInfo, IDisposable?>? start = null, DesktopOs? os = null)
    {
        PackageId = packageId;
        StoreHost = storeHost;
        _log = log;
        _start = start ?? StartDetached;
        _os = os ?? CurrentOs();
    }

    public string PackageId { get; }
    public string StoreHost { get; }

    public void OpenUrl(string address)
    {
        if (!TryWebAddress(address, out var url))
        {
            _log.Write($"Not opening '{address}': only http and https addresses are opened.");
            return;
        }
        var info = StartInfoFor(url, _os);
        try
        {
            if (_start(info) == null) _log.Write($"Could not open {url}: {info.FileName} did not start.");
        }
        catch (Exception e)
        {
            _log.Write($"Could not open {url} with {info.FileName} ({e.Message}).");
        }
    }

    /// <summary>The normalised absolute address when <paramref name="address"/> is an http or https one.</summary>
    public static bool TryWebAddress(string? address, out string url)
    {
        url = "";
        if (string.IsNullOrWhiteSpace(address)
            || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
            return false;
        url = uri.AbsoluteUri;
        return true;
    }

    /// <summary>How the opener of <paramref name="os"/> is started for <paramref name="url"/>: the URL is its only argument.</summary>
    public static ProcessStartInfo StartInfoFor(string url, DesktopOs os)
    {
        var info = new ProcessStartInfo
        {
            FileName = os switch
            {
                DesktopOs.MacOs => "open",
                DesktopOs.Windows => "explorer.exe",
                _ => "xdg-open",
            },
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    public static DesktopOs CurrentOs() =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOs : DesktopOs.Linux;

    /// <summary>Starts the process without waiting for it; it is reaped and released when it exits.</summary>
    public static IDisposable? StartDetached(ProcessStartInfo info)
    {
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        process.Exited += (_, _) => process.Dispose();
        try
        {
            if (process.Start()) return process;
        }
        catch
        {
            process.Dispose();
            throw;
        }
        process.Dispose();
        return null;
    }
}
