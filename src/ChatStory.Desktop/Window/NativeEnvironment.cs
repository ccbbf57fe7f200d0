using System.Runtime.InteropServices;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Variables set in the process's own environment, which native libraries read (Environment.SetEnvironmentVariable does
/// not change it here), for as long as the window takes to open. Set before any thread of ours reads the environment.
/// </summary>
internal static partial class NativeEnvironment
{
    /// <summary>
    /// Sets <paramref name="name"/> unless the user set it; disposing the result takes it away again, so that the programs
    /// the app starts see the environment as it was. Null where nothing was set.
    /// </summary>
    public static IDisposable? SetUnlessSet(string name, string value)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || Environment.GetEnvironmentVariable(name) != null) return null;
        try
        {
            return SetEnv(name, value, 0) == 0 ? new Unset(name) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private sealed class Unset(string name) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            UnsetEnv(name);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
