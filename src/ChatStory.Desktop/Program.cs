namespace ChatStory.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before any thread of the app's own starts (see NativeHeap).
        Window.NativeHeap.Settle();
        // Before anything else, so that a stop signal in the first moments of a run still ends it cleanly.
        using var signals = new StopSignals();
        return Cli.Run(args, signals: signals);
    }
}
