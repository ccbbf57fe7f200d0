using ChatStory.Desktop.Platform;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Headless;

/// <summary>
/// Delivers a tap by control name: "ok" presses the open alert's button, "close-ad" closes the ad on
/// screen, any other name the topmost control of that name. A tap that nothing takes (hidden or not yet
/// wired) does nothing, as on a phone, and is traced as ignored.
/// </summary>
public sealed class TapRouter(World world, RecordingAlerts alerts, BuiltInAds ads, ITrace trace)
{
    public bool Deliver(string control)
    {
        var taken = control switch
        {
            "ok" => alerts.Dismiss(),
            "close-ad" => ads.Close(),
            _ => Button.TapTopmost(world, control),
        };
        trace.Write("tap", ("control", control), ("ignored", !taken));
        return taken;
    }
}
