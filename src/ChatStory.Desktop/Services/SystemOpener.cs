using System.Collections.Concurrent;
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
/// is not waited for; a failure to start it, or (xdg-open) its report that it could not open the address, is
/// logged, never thrown, and kept for the window to say (<see cref="TryTakeFailure"/>).
/// </summary>
public sealed class SystemOpener : IApplication
{
    /// <summary>What the window says when the store page (or any other address) could not be opened.</summary>
    public const string StorePageFailed = "Could not open the store page";
    public const string LinkFailed = "Could not open the link";

    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, IDisposable?> _start;
    private readonly DesktopOs _os;
    private readonly ConcurrentQueue<(string Line, string Notice)> _failures = new();

    /// <param name="start">Starts a process and returns a handle to it (or null when nothing started);
    /// by default <see cref="StartDetached"/>, watching the opener's exit status.</param>
    /// <param name="os">The desktop family; by default the running one.</param>
    public SystemOpener(string packageId, string storeHost, ILog log,
        Func<ProcessStartInfo, IDisposable?>? start = null, DesktopOs? os = null)
    {
        PackageId = packageId;
        StoreHost = storeHost;
        _log = log;
        _start = start ?? (info => StartDetached(info, status => OpenerEnded(info, status)));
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
            if (_start(info) == null) Failed(url, $"Could not open {url}: {info.FileName} did not start.");
        }
        catch (Exception e)
        {
            Failed(url, $"Could not open {url} with {info.FileName} ({e.Message}).");
        }
    }

    /// <summary>
    /// The opener of <paramref name="info"/> ended with <paramref name="status"/> (on any thread). xdg-open's
    /// non-zero status says the address was not opened (no browser, no desktop to ask); the other systems'
    /// openers give no such promise, so only theirs failing to start counts.
    /// </summary>
    public void OpenerEnded(ProcessStartInfo info, int status)
    {
        if (status == 0 || _os != DesktopOs.Linux) return;
        var url = info.ArgumentList.Count > 0 ? info.ArgumentList[^1] : "";
        _failures.Enqueue(($"Could not open {url}: {info.FileName} ended with status {status}.", NoticeFor(url)));
    }

    /// <summary>The oldest failure not yet said, logged as it is taken: what the window shows for it.</summary>
    public bool TryTakeFailure(out string notice)
    {
        if (!_failures.TryDequeue(out var failure))
        {
            notice = "";
            return false;
        }
        if (failure.Line.Length > 0) _log.Write(failure.Line);
        notice = failure.Notice;
        return true;
    }

    private void Failed(string url, string line)
    {
        _log.Write(line);
        _failures.Enqueue(("", NoticeFor(url)));
    }

    private string NoticeFor(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && string.Equals(uri.Host, StoreHost, StringComparison.OrdinalIgnoreCase)
            ? StorePageFailed
            : LinkFailed;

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

    /// <summary>
    /// Starts the process without waiting for it; it is reaped and released when it exits, and its exit status
    /// goes to <paramref name="exited"/> (on a thread of the pool).
    /// </summary>
    public static IDisposable? StartDetached(ProcessStartInfo info, Action<int>? exited = null)
    {
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        process.Exited += (_, _) =>
        {
            int status;
            try { status = process.ExitCode; }
            catch (InvalidOperationException) { status = 0; }
            process.Dispose();
            exited?.Invoke(status);
        };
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
