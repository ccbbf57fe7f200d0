using ChatStory.Desktop;
using ChatStory.Desktop.Services;
using ChatStory.Runtime;
using ChatStory.Tests.Persistence;

namespace ChatStory.Tests.DesktopServices;

public class WindowPlatformTests
{
    [Fact]
    public void Builds_the_windowed_services_over_the_data_folder()
    {
        using var folder = new TempFolder();
        var options = new HostOptions { DataDir = folder.Path, PackageId = "com.example.app", StoreHost = "store.example.org", AdLoadSeconds = 2 };
        var copied = new List<string>();
        using var platform = new WindowPlatform(options, new RecordingAudio(), new RecordingLog(), NullTrace.Instance,
            () => null, copied.Add, new FakeDeliverer());

        var services = platform.Services;
        Assert.IsType<WindowAlerts>(services.Alerts);
        Assert.IsType<ClipboardShare>(services.Share);
        Assert.IsType<StoredNotifications>(services.Notifications);
        Assert.Equal(("com.example.app", "store.example.org"), (services.Application.PackageId, services.Application.StoreHost));
        Assert.Null(platform.Ads.AutoCloseSeconds);
        Assert.Equal(2, platform.Ads.LoadSeconds);
        Assert.Equal(Path.Combine(folder.Path, StoredNotifications.FileName), platform.Notifications.Path);

        services.Share.Share("hello", "");
        Assert.Equal(["hello"], copied);
    }
}
