using ChatStory.Runtime;

namespace ChatStory.Components;

/// <summary>
/// The creation rule shared by the long-lived services: a newcomer whose class already has a live
/// instance destroys its own whole object; otherwise it becomes the instance and its object is kept
/// across screen changes.
/// </summary>
public static class LongLived
{
    /// <summary>True when <paramref name="self"/> registered; false when it destroyed itself as a duplicate.</summary>
    public static bool Register<T>(ref T? instance, T self) where T : Component
    {
        if (instance.IsLive(self.World))
        {
            self.World.Destroy(self.node);
            return false;
        }
        instance = self;
        self.node.KeepAcrossScreens();
        self.Platform.Trace.Write("service", ("name", typeof(T).Name));
        return true;
    }
}
