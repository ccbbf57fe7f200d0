namespace ChatStory.Runtime;

/// <summary>Facts about the running app and hand-offs to the rest of the system.</summary>
public interface IApplication
{
    /// <summary>The app's package identifier.</summary>
    string PackageId { get; }

    /// <summary>Web host of the app store whose pages the app links to.</summary>
    string StoreHost { get; }

    /// <summary>Hands an address to the system's opener; returns at once, reports nothing.</summary>
    void OpenUrl(string address);
}
