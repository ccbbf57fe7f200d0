/*
 * Tests how QVSpriteManager loads its two sprite sheets, looks sprites up by name and keeps a
 * single live manager per world. Sheets supplies in-memory resources and Spawn puts a manager into
 * a world, which loads the lists on creation. The static instance outlives a test's world, so the
 * last two tests separate a second manager in the same world, which gives way, from one in a new
 * world, which takes over.
 */
using ChatStory.Components;
using ChatStory.Runtime;

namespace ChatStory.Tests.Components;

public class QVSpriteManagerTests
{
    private static readonly Sprite A = new("a");
    private static readonly Sprite B = new("b");
    private static readonly Sprite C = new("c");
    /// <summary>
    /// Two separate sprites share one name, which makes a lookup of "dup" ambiguous.
    /// </summary>
    private static readonly Sprite Dup1 = new("dup");
    private static readonly Sprite Dup2 = new("dup");

    /// <summary>
    /// Builds a new set at each call, so a test can change its sheets without touching another's.
    /// </summary>
    private static MemoryResources Sheets() => new()
    {
        Sprites =
        {
            ["_SHEETS/Test"] = [A, B],
            ["_SHEETS/Sheet1"] = [C, Dup1, Dup2],
        },
    };

    private static QVSpriteManager Spawn(ComponentWorld world) =>
        world.Spawn("Sprites", new QVSpriteManager()).GetComponent<QVSpriteManager>()!;

    [Fact]
    public void Creation_registers_keeps_the_object_and_loads_both_sheets()
    {
        var world = new ComponentWorld(Sheets());

        var manager = Spawn(world);

        Assert.Same(manager, QVSpriteManager.instance);
        Assert.True(manager.node.SurvivesScreenChange);
        Assert.Equal([A, B], manager.TEST);
        Assert.Equal([C, Dup1, Dup2], manager.SHEET1);
    }

    /// <summary>
    /// An unknown sheet type returns null without an error, unlike a known sheet that lacks the
    /// name.
    /// </summary>
    [Theory]
    [InlineData(SheetType.TEST, "a", "a")]
    [InlineData(SheetType.TEST, "b", "b")]
    [InlineData(SheetType.SHEET1, "c", "c")]
    [InlineData((SheetType)2, "a", null)]   // unknown sheet: none, whatever the name
    [InlineData((SheetType)2, "dup", null)]
    [InlineData((SheetType)(-1), "zzz", null)]
    public void getSprite_finds_the_one_sprite_of_that_name(SheetType type, string name, string? expected)
    {
        var manager = Spawn(new ComponentWorld(Sheets()));

        Assert.Equal(expected, manager.getSprite(type, name)?.name);
    }

    /// <summary>
    /// No match and two matches are both errors, and the message must name the sheet and the quoted
    /// sprite name. Matching is case-sensitive: "C" does not find "c".
    /// </summary>
    [Theory]
    [InlineData(SheetType.SHEET1, "dup", "Sheet1")] // two of that name
    [InlineData(SheetType.SHEET1, "C", "Sheet1")]   // only match differs in case
    [InlineData(SheetType.SHEET1, "a", "Sheet1")]   // lives in the other sheet
    [InlineData(SheetType.TEST, "missing", "Test")]
    public void getSprite_throws_unless_exactly_one_name_matches(SheetType type, string name, string sheet)
    {
        var manager = Spawn(new ComponentWorld(Sheets()));

        var error = Assert.Throws<InvalidOperationException>(() => manager.getSprite(type, name));
        Assert.Contains(sheet, error.Message);
        Assert.Contains($"'{name}'", error.Message);
    }

    [Fact]
    public void Missing_sheets_load_empty_and_every_lookup_throws()
    {
        // This world is given no sheets: creation still succeeds with empty lists, and the failure
        // comes at the first lookup.
        var manager = Spawn(new ComponentWorld());

        Assert.Empty(manager.TEST);
        Assert.Empty(manager.SHEET1);
        Assert.Throws<InvalidOperationException>(() => manager.getSprite(SheetType.TEST, "a"));
    }

    [Fact]
    public void Second_manager_destroys_itself_and_the_first_keeps_its_lists()
    {
        var resources = Sheets();
        var world = new ComponentWorld(resources);
        var first = Spawn(world);
        var test = first.TEST;
        var sheet1 = first.SHEET1;
        // Swapped before the second manager appears, so a reload into the first one's lists would
        // show up as C instead of A and B.
        resources.Sprites["_SHEETS/Test"] = [C];

        var second = world.Spawn("Sprites", new QVSpriteManager()).Components.OfType<QVSpriteManager>().Single();

        Assert.True(second.node.IsDestroyed);
        // The duplicate goes before loading anything, so its own list stays empty.
        Assert.Empty(second.TEST);
        Assert.Same(first, QVSpriteManager.instance);
        Assert.Same(test, first.TEST);
        Assert.Same(sheet1, first.SHEET1);
        Assert.Equal([A, B], first.TEST);
        Assert.Same(first, world.World.FindFirstActive<QVSpriteManager>());
    }

    [Fact]
    public void Manager_left_over_from_an_earlier_world_does_not_block_a_new_one()
    {
        // This world is never torn down, so the static instance still points at its manager when
        // the next world spawns one.
        var stale = Spawn(new ComponentWorld(Sheets()));

        var fresh = Spawn(new ComponentWorld(Sheets()));

        Assert.NotSame(stale, fresh);
        Assert.Same(fresh, QVSpriteManager.instance);
        Assert.False(fresh.node.IsDestroyed);
    }
}
