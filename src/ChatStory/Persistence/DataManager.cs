using ChatStory.Components;
using ChatStory.Runtime;
using ChatStory.Story;

namespace ChatStory.Persistence;

/// <summary>
/// The data service: owns the game data for the whole run. On creation it loads the record from the
/// save file, or on the first run builds a fresh one with the built-in script and saves it at once.
/// A damaged save file is moved aside (never written over) and the story starts afresh; one that
/// cannot be read at all (a folder, a pipe, a device, a refused file) is left as it is and not saved
/// over. Either way the reader is told once.
/// </summary>
public sealed class DataManager : Component
{
    public static DataManager? instance;

    /// <summary>The save name of the game data.</summary>
    public const string key = "data1ZQ";

    public Data data = new();

    // Why the save on disk is being left alone this run (it could not be read and could not be moved
    // aside); while set, nothing is saved over it.
    private string? _keptSave;

    protected override void OnCreated() => makeInstance();

    public void makeInstance()
    {
        if (!LongLived.Register(ref instance, this)) return;
        Load();
    }

    public void Load()
    {
        var store = Platform.SaveStore;
        if (!store.Exists(key))
        {
            StartFresh();
            Save();
            return;
        }
        try
        {
            data = store.Load<Data>(key);
        }
        catch (SaveStoreException damage)
        {
            RecoverFromDamagedSave(damage);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StartFresh();
            _keptSave = $"the save file could not be read ({Reason(e)})";
            Platform.Log.Write($"Could not read the save file {key}: {Reason(e)}. Running on a fresh story; the file is left as it is and will not be saved over.");
            TellReaderOnce(KeptSaveMessage);
        }
    }

    public void Save()
    {
        if (_keptSave != null)
        {
            Platform.Log.Write($"Not saving {key}: {_keptSave}, and it is kept as it is.");
            return;
        }
        try
        {
            Platform.SaveStore.Save(data, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveStoreException)
        {
            Platform.Log.Write($"Could not save {key}: {Reason(e)}. Running on without saving.");
            TellReaderOnce(NotSavedMessage);
        }
    }

    public const string NotSavedMessage = "Your progress cannot be saved on this computer. The story still plays; it just will not remember you.";

    public const string DamagedSaveMessage = "Your saved story could not be read, so it starts again from the beginning. The damaged save is kept beside the new one.";

    public const string KeptSaveMessage = "Your saved story could not be read, so it starts again from the beginning. The saved file is left as it is, and this run will not be saved.";

    private bool _toldReader;

    // The reader hears once per run what became of the save; later troubles only log.
    private void TellReaderOnce(string message)
    {
        if (_toldReader) return;
        _toldReader = true;
        Platform.Alerts.Show("Alert", message, "OK");
    }

    private static string Reason(Exception e) => e.Message.TrimEnd('.');

    private void StartFresh()
    {
        data = new Data();
        StaticData.AddStaticData();
    }

    private void RecoverFromDamagedSave(SaveStoreException damage)
    {
        StartFresh();
        string aside;
        try
        {
            if (Platform.SaveStore is not ISaveSetAside setAside)
                throw new NotSupportedException("this save store cannot move a file aside");
            aside = setAside.SetAside(key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _keptSave = "the damaged save file could not be moved aside";
            Platform.Log.Write($"Damaged save file: {Reason(damage)}. Could not move it aside ({Reason(e)}); running on a fresh story without saving over it.");
            TellReaderOnce(KeptSaveMessage);
            return;
        }
        Platform.Log.Write($"Damaged save file: {Reason(damage)}. Moved it to {aside}; starting a fresh story.");
        TellReaderOnce(DamagedSaveMessage);
        Save();
    }
}
