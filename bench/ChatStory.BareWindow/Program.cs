/*
 * Runs the bare window and makes its result the exit code.
 */
namespace ChatStory.Bare;

public static class Program
{
    public static int Main(string[] args) => BareWindow.Run(panel: args.Contains(BareWindow.PanelArgument));
}
