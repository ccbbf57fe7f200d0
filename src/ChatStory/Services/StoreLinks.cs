using ChatStory.Runtime;

namespace ChatStory.Services;

/// <summary>Addresses of the app's pages in the app store.</summary>
public static class StoreLinks
{
    public const string DetailsPath = "/store/apps/details?id=";
    public const string DeveloperPath = "/store/apps/developer?id=????";

    /// <summary>The store page without the app's identifier.</summary>
    public static string AppPagePrefix(IApplication app) => "http://" + app.StoreHost + DetailsPath;

    /// <summary>The running app's own store page.</summary>
    public static string AppPage(IApplication app) => AppPagePrefix(app) + app.PackageId;

    public static string DeveloperPage(IApplication app) => "https://" + app.StoreHost + DeveloperPath;
}
