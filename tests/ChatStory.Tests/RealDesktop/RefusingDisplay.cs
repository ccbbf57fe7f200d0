using System.Net.Sockets;

namespace ChatStory.Tests.RealDesktop;

/// <summary>
/// A display number of its own in front of a real X server: it forwards every connection to that server
/// except the ones whose numbers (counted from 1) it is told to turn away, which it closes at once, as a
/// busy server does when its queue of new clients is full.
/// </summary>
internal sealed class RefusingDisplay : IDisposable
{
    private readonly Socket _listener;
    private readonly string _server;
    private readonly HashSet<int> _refused;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Socket> _open = new();
    private int _count;

    public RefusingDisplay(string serverDisplay, params int[] refused)
    {
        _server = SocketOf(int.Parse(serverDisplay.TrimStart(':'), System.Globalization.CultureInfo.InvariantCulture));
        _refused = refused.ToHashSet();
        // A number nobody uses: no lock file and no socket.
        for (var n = 600 + Random.Shared.Next(300); ; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists(SocketOf(n))) continue;
            _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            _listener.Bind(new UnixDomainSocketEndPoint(SocketOf(n)));
            _listener.Listen(16);
            Display = ":" + n;
            break;
        }
        _ = Task.Run(AcceptAll);
    }

    public string Display { get; }

    /// <summary>Connections seen so far, the turned away ones included.</summary>
    public int Connections => Volatile.Read(ref _count);

    private static string SocketOf(int display) => $"/tmp/.X11-unix/X{display}";

    private async Task AcceptAll()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            var number = Interlocked.Increment(ref _count);
            if (_refused.Contains(number))
            {
                client.Dispose();
                continue;
            }
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            await server.ConnectAsync(new UnixDomainSocketEndPoint(_server));
            lock (_open) _open.AddRange([client, server]);
            _ = Pump(client, server);
            _ = Pump(server, client);
        }
    }

    private async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                if (n == 0) break;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        try { to.Shutdown(SocketShutdown.Send); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        lock (_open) foreach (var s in _open) s.Dispose();
        try { File.Delete(SocketOf(int.Parse(Display.TrimStart(':'), System.Globalization.CultureInfo.InvariantCulture))); } catch (IOException) { }
    }
}
