namespace ChatStory.Persistence;

/// <summary>A save store that can move a damaged save out of the way, keeping its bytes.</summary>
public interface ISaveSetAside
{
    /// <summary>Renames the save beside itself under a new, unused name; returns where it went.</summary>
    string SetAside(string saveName);
}
