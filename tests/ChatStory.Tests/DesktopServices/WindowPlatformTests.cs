/*
 * Builds a WindowPlatform from host options over a temporary folder and checks that each part it
 * offers is of the expected kind and carries the values it was given.
 */
using ChatStory.Desktop;
using ChatStory.Desktop.Platform;
using ChatStory.Desktop.Services;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using ChatStory.Tests.Persistence;

namespace ChatStory.Tests.DesktopServices;

public class WindowPlatformTests
{
    [Fact]
    public void Builds_the_windowed_parts_over_the_data_folder()
    {
        using var folder = new TempFolder();
        var options = new HostOptions { DataDir = folder.Path, PackageId = "com.example.app", StoreHost = "store.example.org", AdLoadSeconds = 2 };
        var copied = new List<string>();
        var audio = new RecordingAudio();
        // Declared after the folder, so it is disposed first, while its data folder still exists.
        using var platform = new WindowPlatform(options, audio, new RecordingLog(), NullTrace.Instance, copied.Add, new FakeDeliverer());

        // Read through the base type, so the checks see what a user of FaceParts gets.
        FaceParts parts = platform;
        Assert.Same(audio, parts.Audio);
        Assert.IsType<SystemOpener>(parts.Application);
        Assert.IsType<StoredNotifications>(parts.Notifications);
        Assert.Equal(("com.example.app", "store.example.org"), (parts.Application.PackageId, parts.Application.StoreHost));
        Assert.Null(parts.AdAutoCloseSeconds);
        Assert.Equal(Path.Combine(folder.Path, StoredNotifications.FileName), platform.Notifications.Path);

        parts.SetClipboard("hello");
        // The clipboard text must arrive at the delegate given to the constructor, once and
        // unchanged.
        Assert.Equal(["hello"], copied);
    }
}
