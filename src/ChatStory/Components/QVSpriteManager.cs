using ChatStory.Runtime;

namespace ChatStory.Components;

/// <summary>Long-lived lookup of sprites by sheet and name.</summary>
public class QVSpriteManager : Component
{
    private const string SheetFolder = "_SHEETS/";
    private const string TestSheet = "Test";
    private const string Sheet1Sheet = "Sheet1";

    public static QVSpriteManager? instance;

    public List<Sprite> TEST = new();
    public List<Sprite> SHEET1 = new();

    protected override void OnCreated() => makeInstance();

    public void makeInstance()
    {
        if (LongLived.Register(ref instance, this)) Load();
    }

    public void Load()
    {
        TEST = LoadSheet(TestSheet);
        SHEET1 = LoadSheet(Sheet1Sheet);
    }

    private List<Sprite> LoadSheet(string sheet) => Platform.Resources.LoadAllSprites(SheetFolder + sheet).ToList();

    /// <summary>
    /// The one sprite of the sheet named exactly <paramref name="name"/>; null for an unknown sheet.
    /// Throws when the sheet has no sprite of that name or more than one.
    /// </summary>
    public Sprite? getSprite(SheetType type, string name)
    {
        var (sprites, sheet) = type switch
        {
            SheetType.SHEET1 => (SHEET1, Sheet1Sheet),
            SheetType.TEST => (TEST, TestSheet),
            _ => (null, ""),
        };
        if (sprites == null) return null;

        Sprite? found = null;
        var matches = 0;
        foreach (var sprite in sprites)
        {
            if (!string.Equals(sprite.name, name, StringComparison.Ordinal)) continue;
            found = sprite;
            matches++;
        }
        if (matches == 1) return found;
        var count = matches == 0 ? "no sprite" : "more than one sprite";
        throw new InvalidOperationException($"sheet '{sheet}' has {count} named '{name}'");
    }
}
