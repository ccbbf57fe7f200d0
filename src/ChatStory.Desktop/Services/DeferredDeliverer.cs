using ChatStory.Runtime;

namespace ChatStory.Desktop.Services;

/// <summary>
/// Finds the desktop's notification service in the background, so looking up the session bus never
/// holds up the first frame. Until it is found, pumping does nothing and a notification waits for it.
/// Log lines of the look-up are written on the frame thread, at the next pump.
/// </summary>
public sealed class DeferredDeliverer : INotificationDeliverer, IDisposable
{
    private readonly Task<INotificationDeliverer> _found;
    private readonly HeldLog _log;

    public DeferredDeliverer(Func<ILog, INotificationDeliverer> find, ILog log)
    {
        _log = new HeldLog(log);
        _found = Task.Run(() => find(_log));
    }

    private INotificationDeliverer Deliverer
    {
        get
        {
            var deliverer = _found.GetAwaiter().GetResult();
            _log.Release();
            return deliverer;
        }
    }

    public void Show(string title, string body, string category, Action<uint> shownAs) => Deliverer.Show(title, body, category, shownAs);

    public void Close(uint desktopId) => Deliverer.Close(desktopId);

    public void Pump()
    {
        if (_found.IsCompleted) Deliverer.Pump();
    }

    public void Dispose()
    {
        if (_found.IsCompletedSuccessfully) (_found.Result as IDisposable)?.Dispose();
    }

    /// <summary>Holds lines written during the background look-up; once released (on the frame thread) it writes straight through.</summary>
    private sealed class HeldLog(ILog target) : ILog
    {
        private readonly List<string> _held = new();
        private bool _released;

        public void Write(string line)
        {
            lock (_held)
            {
                if (!_released) { _held.Add(line); return; }
            }
            target.Write(line);
        }

        public void Release()
        {
            string[] held;
            lock (_held)
            {
                if (_released) return;
                _released = true;
                held = _held.ToArray();
            }
            foreach (var line in held) target.Write(line);
        }
    }
}
