/*
 * Hands back the package id and store host given at construction, and turns each request to open
 * an address into a list entry plus a "url" trace event.
 */
namespace ChatStory.Runtime;

/// <summary>Application facts from settings; opened addresses are recorded, never opened.</summary>
public sealed class RecordingApplication(string packageId, string storeHost, ITrace? trace = null) : IApplication
{
    private readonly ITrace _trace = trace ?? NullTrace.Instance;

    public string PackageId { get; } = packageId;
    public string StoreHost { get; } = storeHost;
    public List<string> OpenedUrls { get; } = new();

    public void OpenUrl(string address)
    {
        OpenedUrls.Add(address);
        _trace.Write("url", ("address", address));
    }
}
