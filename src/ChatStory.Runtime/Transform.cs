using System.Numerics;

namespace ChatStory.Runtime;

/// <summary>Position, rotation and scale; <see cref="Then"/> composes parent then child.</summary>
public readonly record struct Transform(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static readonly Transform Identity = new(Vector3.Zero, Quaternion.Identity, Vector3.One);

    public Vector3 Apply(Vector3 point) => Position + Vector3.Transform(point * Scale, Rotation);

    /// <summary>The placement of <paramref name="child"/> (given in this transform's space) in the outer space.</summary>
    public Transform Then(Transform child) =>
        new(Apply(child.Position), Quaternion.Normalize(Rotation * child.Rotation), Scale * child.Scale);

    public Transform Inverse()
    {
        var inv = Quaternion.Inverse(Rotation);
        var invScale = new Vector3(Safe(Scale.X), Safe(Scale.Y), Safe(Scale.Z));
        var pos = Vector3.Transform(-Position, inv) * invScale;
        return new Transform(pos, inv, invScale);
        static float Safe(float s) => s == 0 ? 0 : 1 / s;
    }

    private const float Deg = MathF.PI / 180f;

    /// <summary>Rotation about z, then x, then y, angles in degrees.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Inverse of <see cref="FromEuler"/>; each angle in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector convention: m.M32 is -sin(x) for the z-x-y order.
        var sx = Math.Clamp(-m.M32, -1f, 1f);
        var x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x / Deg), Wrap(y / Deg), Wrap(z / Deg));
        static float Wrap(float a) { a %= 360f; if (a < 0) a += 360f; return a >= 359.9995f ? 0 : a; }
    }
}
