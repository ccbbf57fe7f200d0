/*
 * Enabling the component starts a routine that waits, dims the tree's graphics frame by frame in
 * world time, then destroys the node.
 */
using System.Collections;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Services;

/// <summary>Destroys its node's whole tree after <see cref="seconds"/>, fading it out over the last moments.</summary>
public sealed class TimedRemoval : Component
{
    public double seconds = 2.5;
    public double fadeSeconds = 0.35;

    protected override void OnEnabled() => StartRoutine(Run());

    private IEnumerator Run()
    {
        // Keeps the wait below from going negative: 0.2 seconds with a 0.35 fade gives fade 0.2,
        // wait 0.
        var fade = Math.Clamp(fadeSeconds, 0, seconds);
        yield return Wait.ForSeconds(seconds - fade);
        var root = node;
        // Starting alphas are captured once, so each frame scales the original value instead of
        // compounding.
        var graphics = root.SelfAndDescendants().SelectMany(n => n.Components.OfType<Graphic>())
            .Select(g => (Graphic: g, Alpha: g.color.a)).ToArray();
        var fadeStart = World.Time;
        // A zero fade skips the loop, so the division by it never runs.
        while (World.Time - fadeStart < fade - 1e-9)
        {
            var left = (float)(1 - (World.Time - fadeStart) / fade);
            foreach (var (g, alpha) in graphics) g.color = g.color.WithAlpha(alpha * left);
            yield return null;
        }
        World.Destroy(root);
    }
}
