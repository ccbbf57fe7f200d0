using System.Numerics;
using ChatStory.Runtime;

namespace ChatStory.Components;

/// <summary>Spins its object about the vertical axis at 100 degrees a second.</summary>
public class Rotate : Component, IFrameHook
{
    /// <summary>Euler angles in degrees; Y keeps growing, X and Z stay as they were at start.</summary>
    public Vector3 angle;

    protected override void OnStarted() => angle = node.EulerAngles;

    void IFrameHook.OnFrame()
    {
        angle.Y += World.DeltaTime * 100f;
        node.EulerAngles = angle;
    }
}
