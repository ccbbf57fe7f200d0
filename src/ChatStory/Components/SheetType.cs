namespace ChatStory.Components;

/// <summary>The sprite sheets under "_SHEETS/".</summary>
public enum SheetType
{
    TEST = 0,
    SHEET1 = 1,
}
