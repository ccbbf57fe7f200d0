using System.Runtime.CompilerServices;
using ChatStory.Runtime;
using Image = ChatStory.Runtime.Image;

namespace ChatStory.Desktop.Window;

/// <summary>
/// A hash of everything the renderer would draw: the visible nodes, their rectangles and the state of their
/// graphics. Two equal signatures draw the same picture, so an idle loop can skip drawing until it changes.
/// </summary>
internal static class SceneSignature
{
    public static int Of(World world)
    {
        var h = new HashCode();
        h.Add(Camera.Main(world)?.background);
        UiLayout.Walk(world, CanvasFit.Canvas, (node, box, clip) =>
        {
            if (!box.Intersects(clip)) return;
            h.Add(RuntimeHelpers.GetHashCode(node));
            h.Add(box);
            h.Add(clip);
            foreach (var c in node.Components)
            {
                if (!c.enabled || c.IsDestroyed) continue;
                switch (c)
                {
                    case Image i:
                        h.Add(i.color);
                        h.Add(i.gradientBottom);
                        h.Add(i.outline);
                        h.Add(i.shape);
                        h.Add(i.sprite);
                        h.Add(i.cornerRadius);
                        break;
                    case Label l:
                        h.Add(RuntimeHelpers.GetHashCode(l));
                        h.Add(l.Version);
                        h.Add(l.color);
                        h.Add(l.fontSize);
                        h.Add(HashCode.Combine(l.align, l.valign, l.bold, l.italic, l.lineSpacing));
                        break;
                    case ProgressBar p:
                        h.Add(HashCode.Combine(p.value, p.track, p.fill));
                        break;
                    case Button b:
                        h.Add(HashCode.Combine(b.hovered, b.pressed, b.IsLive));
                        break;
                }
            }
        });
        return h.ToHashCode();
    }
}
