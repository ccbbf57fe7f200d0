using ChatStory.Desktop.Window;

namespace ChatStory.Tests.Window;

/// <summary>
/// Window tests call <see cref="Require"/> first. Without a display the test reports Skipped; under CI
/// (<c>CI=true</c>, where <c>.ci/run</c> starts a virtual screen) a missing display fails it instead, so
/// that a window test never goes unrun there unnoticed.
/// </summary>
internal static class NeedsDisplay
{
    public static bool UnderCi => Environment.GetEnvironmentVariable("CI") is { } ci
        && (ci.Equals("true", StringComparison.OrdinalIgnoreCase) || ci == "1");

    public static void Require()
    {
        if (DisplayProbe.CanOpenWindow()) return;
        const string why = "no display (set DISPLAY, for example to a virtual screen started with Xvfb)";
        if (UnderCi) Assert.Fail($"{why}: under CI every window test must run");
        Assert.Skip(why);
    }
}
