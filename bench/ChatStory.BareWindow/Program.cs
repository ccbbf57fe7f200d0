namespace ChatStory.Bare;

public static class Program
{
    public static int Main() => BareWindow.Run();
}
