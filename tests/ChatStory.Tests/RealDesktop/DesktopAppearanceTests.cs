/*
 * Checks how DesktopAppearance turns portal settings into a DesktopLook. Each test runs a private
 * bus in a DesktopSession, builds the appearance on its address and awaits Ready before reading
 * Look. Later changes arrive as bus signals, so the portal test polls for them with WaitFor.
 */
using System.Diagnostics;
using ChatStory.Comforts;
using ChatStory.Desktop.Services;

namespace ChatStory.Tests.RealDesktop;

/// <summary>The desktop's look through a stand-in portal on a private session bus.</summary>
public sealed class DesktopAppearanceTests
{
    private static async Task<ReaderComforts.DesktopLook?> WaitFor(DesktopAppearance appearance, Func<ReaderComforts.DesktopLook, bool> wanted)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 20)
        {
            if (appearance.Look is { } look && wanted(look)) return look;
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
        // On timeout the last look is returned instead of an exception, so the caller's
        // Assert.Equal fails showing the actual values.
        return appearance.Look;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_portal_gives_the_colour_scheme_contrast_and_reduced_motion_and_their_changes_live(bool olderRead)
    {
        NeedsPrograms.Require("dbus-daemon");
        using var desktop = new DesktopSession();
        var bus = desktop.StartBus();
        // With olderRead true, ReadOne gets an unknown-method error and the values come only
        // through Read, wrapped in a second variant.
        using var portal = PortalServer.Start(bus, new() { ["color-scheme"] = 2, ["contrast"] = 0, ["reduced-motion"] = 1 }, olderRead);
        using var appearance = DesktopAppearance.ForBus(bus)!;

        await appearance.Ready.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        Assert.Equal(new ReaderComforts.DesktopLook(2, false, true), appearance.Look);

        portal.Change("contrast", 1);
        Assert.Equal(new ReaderComforts.DesktopLook(2, true, true), await WaitFor(appearance, l => l.HighContrast));
        portal.Change("color-scheme", 1);
        portal.Change("reduced-motion", 0);
        // The two changes are separate signals, so (1, true, true) can show in between; the
        // condition holds out for both.
        Assert.Equal(new ReaderComforts.DesktopLook(1, true, false), await WaitFor(appearance, l => l is { ColorScheme: 1, ReduceMotion: false }));
    }

    [Fact]
    public async Task Without_a_portal_the_look_stays_unknown_and_nothing_is_said()
    {
        NeedsPrograms.Require("dbus-daemon");
        using var desktop = new DesktopSession();
        using var appearance = DesktopAppearance.ForBus(desktop.StartBus())!;

        await appearance.Ready.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        Assert.Null(appearance.Look);
        // No bus at all: the same.
        using var none = DesktopAppearance.ForBus("unix:path=" + desktop.File("no-bus"));
        // A null appearance and one that becomes ready without a look both pass.
        if (none != null) await none.Ready.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        Assert.Null(none?.Look);
    }
}
