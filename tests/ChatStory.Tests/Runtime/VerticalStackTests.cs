/*
 * Builds a stack of four rows with 100-high slots under a padding of 10, gives two rows extra
 * height, and checks that positions, heights and the lookup by height all follow the same sums.
 * Clearing the extras must bring back the even spacing.
 */
using ChatStory.Runtime;

namespace ChatStory.Tests.Runtime;

public class VerticalStackTests
{
    /// <summary>Rows of their own heights: a taller one pushes the rest down, a shorter one pulls them up, lookups agree.</summary>
    [Fact]
    public void Rows_of_other_heights_than_their_slots_move_the_rows_below_and_the_lookup_by_height()
    {
        var w = new EngineWorld();
        // Assigned inside the template's factory, so it is usable only once Instantiate has run.
        VerticalStack stack = null!;
        var rows = new List<Node>();
        w.World.Instantiate(new Template("content", () =>
        {
            stack = new VerticalStack { slotHeight = 100, paddingTop = 10 };
            var content = EngineWorld.Carrying("content", stack);
            for (var i = 0; i < 4; i++)
            {
                var row = new Node("row" + i);
                rows.Add(row);
                content.AddChild(row);
            }
            return content;
        }));
        var box = new Box(0, 0, 300, 1000);

        stack.SetExtra(rows[1], 60);
        stack.SetExtra(rows[2], -40);
        Assert.Equal(20, stack.TotalExtra);
        // Each row starts where the one above ends: 10 + 100 = 110, 110 + 160 = 270, 270 + 60 =
        // 330.
        Assert.Equal([10f, 110f, 270f, 330f], Enumerable.Range(0, 4).Select(i => stack.Slot(box, i).Y));
        Assert.Equal([100f, 160f, 60f, 100f], Enumerable.Range(0, 4).Select(i => stack.Slot(box, i).H));
        // The last row ends at 430, so 431 gives 4, the row count, rather than the last index.
        foreach (var (y, index) in new[] { (15f, 0), (115f, 1), (265f, 1), (275f, 2), (335f, 3), (431f, 4) })
            Assert.Equal(index, stack.IndexAt(y));

        // SetExtra replaces a row's earlier extra instead of adding to it, so 0 clears it.
        stack.SetExtra(rows[1], 0);
        stack.SetExtra(rows[2], 0);
        Assert.Equal(0, stack.TotalExtra);
        Assert.Equal(310f, stack.Slot(box, 3).Y);
    }
}
