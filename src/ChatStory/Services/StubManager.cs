using ChatStory.Components;
using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Services;

/// <summary>
/// The app's outward links: store pages, sharing, the re-engagement notification at each pause and
/// its withdrawal at each resume, and alerts on behalf of other services. Creating it also creates the
/// advertising service.
/// </summary>
public sealed class StubManager : Component
{
    public const string ProductName = "Eleven Minutes";

    public static StubManager? instance;

    public const string shareMessage = "Jenny had to kill her 6yo daughter. Read this horror chat story!";

    // Configuration; the template may replace these defaults.
    public Template? ads;
    public string repeatTitle = ProductName;
    public string repeatMessage = "Go!!!";
    public string repeatCategoryId = "";
    public int repeatDelayHours = 25;
    public int repeatDelayMinutes = 100;
    public int repeatDelaySeconds = 0;
    public NotificationRepeat repeatType = NotificationRepeat.None;

    private string androidAppUrl = "";
    private string androidMoreGamesUrl = "";

    protected override void OnCreated()
    {
        var world = World;
        androidAppUrl = StoreLinks.AppPagePrefix(Platform.Application);
        androidMoreGamesUrl = StoreLinks.DeveloperPage(Platform.Application);
        makeInstance();
        // Also a duplicate makes sure the advertising service exists.
        if (!AdManager.instance.IsLive(world) && ads != null) world.Instantiate(ads);
    }

    public void makeInstance() => LongLived.Register(ref instance, this);

    protected override void OnStarted()
    {
        androidAppUrl += Platform.Application.PackageId;
        Platform.Notifications.Initialize();
    }

    public void manualRate()
    {
        var data = DataManager.instance!;
        data.data.isRated = true;
        data.Save();
        SoundManager.instance?.tap();
        Platform.Application.OpenUrl(androidAppUrl);
    }

    public void moreGamesURL()
    {
        SoundManager.instance?.tap();
        Platform.Application.OpenUrl(androidMoreGamesUrl);
    }

    public void autoRate()
    {
        var rate = Rate.instance;
        if (rate == null || rate.isVisible) return;
        rate.isVisible = true;
        rate.refresh();
    }

    public void localNotification()
    {
        var content = new NotificationContent(repeatTitle, repeatMessage, repeatCategoryId);
        // Minutes and seconds of 60 or more carry over: 25 h + 100 min is 26 h 40 min.
        var delay = TimeSpan.FromSeconds(repeatDelayHours * 3600L + repeatDelayMinutes * 60L + repeatDelaySeconds);
        Platform.Notifications.Schedule(content, delay, repeatType);
    }

    protected override void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            localNotification();
            return;
        }
        Platform.Notifications.ClearDelivered();
        Platform.Notifications.CancelPending();
    }

    public void share()
    {
        SoundManager.instance?.tap();
        Platform.Share.Share(shareMessage + "\n\n" + androidAppUrl, "");
    }

    public void popup(string message)
    {
        Platform.Log.Write(message);
        Platform.Alerts.Show("Alert", message, "OK");
    }
}
