/*
 * Checks that Rotate turns its node about Y at 100 degrees a second, starting from the angles the
 * node already has. Spinner builds a 60 fps world with a node at (10, 20, 30), and the tests step
 * it and compare angles. Rotate keeps its own running angle and writes it to the node, so the two
 * are compared differently: the stored angle as it is, the node's after wrapping.
 */
using System.Numerics;
using ChatStory.Components;
using ChatStory.Runtime;

namespace ChatStory.Tests.Components;

public class RotateTests
{
    /// <summary>
    /// Leaves room for float error summed over many frames, yet is far below one frame's turn of
    /// about 1.67 degrees, so a missed frame is caught.
    /// </summary>
    private const float Tolerance = 0.05f;

    private static (ComponentWorld World, Node Node, Rotate Rotate) Spinner()
    {
        var world = new ComponentWorld(framesPerSecond: 60);
        var rotate = new Rotate();
        var node = world.Spawn("Spinner", () =>
        {
            var n = new Node("Spinner") { EulerAngles = new Vector3(10, 20, 30) };
            n.Add(rotate);
            return n;
        });
        return (world, node, rotate);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    [InlineData(300)] // Y passes 360 in the stored angle, the node reads it back wrapped
    public void Spins_100_degrees_a_second_about_Y(int frames)
    {
        var (world, node, rotate) = Spinner();

        world.Step(frames);

        // At 300 frames this is 20 + 500 = 520, which the node must report as 160.
        var y = 20f + 100f * frames / 60f;
        AssertClose(new Vector3(10, y, 30), rotate.angle);
        AssertSameRotation(new Vector3(10, y, 30), node.EulerAngles);
    }

    [Fact]
    public void Rotation_set_by_something_else_is_overwritten_next_frame()
    {
        var (world, node, _) = Spinner();
        world.Step(30);

        node.EulerAngles = new Vector3(45, 0, 0);
        world.Step(30);

        // Sixty frames in all give 20 + 100 = 120 on Y; the 45 set on X halfway leaves no trace.
        AssertSameRotation(new Vector3(10, 120, 30), node.EulerAngles);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, Tolerance);
        Assert.Equal(expected.Y, actual.Y, Tolerance);
        Assert.Equal(expected.Z, actual.Z, Tolerance);
    }

    // The node reports each angle in [0, 360).
    private static void AssertSameRotation(Vector3 expected, Vector3 actual)
    {
        foreach (var a in new[] { actual.X, actual.Y, actual.Z }) Assert.True(a is >= 0f and < 360f, $"{a} outside [0, 360)");
        AssertClose(new Vector3(Wrap(expected.X), Wrap(expected.Y), Wrap(expected.Z)), actual);
        // In C# the remainder keeps the sign of the left side, so -10 gives -10; adding 360 and
        // taking the remainder again gives 350.
        static float Wrap(float a) => ((a % 360f) + 360f) % 360f;
    }
}
