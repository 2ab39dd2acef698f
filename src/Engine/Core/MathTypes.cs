using System.Numerics;

namespace Deckhand.Engine;

/// <summary>An sRGB colour with straight alpha, 0–255 per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color FromHex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
    public Color WithAlpha(byte a) => this with { A = a };

    public Color Scale(float f) => new(
        (byte)Math.Clamp(R * f, 0, 255), (byte)Math.Clamp(G * f, 0, 255), (byte)Math.Clamp(B * f, 0, 255), A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
}

/// <summary>A set of physics layers (bit i = layer i).</summary>
public readonly record struct LayerMask(int Value)
{
    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
    public static LayerMask Of(params int[] layers) => new(layers.Aggregate(0, (m, l) => m | (1 << l)));
    public static readonly LayerMask Everything = new(-1);
}

/// <summary>Angles, Euler conversion and smoothing in the engine's conventions.</summary>
/// <remarks>
/// Y is up, Z is forward, X is right. Euler angles are degrees, applied Z first, then X, then Y;
/// a positive Y angle turns forward towards +X.
/// </remarks>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 57.29578f;

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Shortest signed difference from one angle to another, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>Critically damped approach of a value to a target; <paramref name="velocity"/> carries the state.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            velocity = deltaTime > 0 ? (output - originalTarget) / deltaTime : 0f;
        }
        return output;
    }

    /// <summary><see cref="SmoothDamp"/> for angles in degrees, taking the short way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref velocity, smoothTime, deltaTime);
    }

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), of a rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        float sx = Math.Clamp(-fwd.Y, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(fwd.X, fwd.Z);
            z = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            z = 0f;
            y = MathF.Atan2(-right.Z, right.X);
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 359.9995f) deg = 0f;
        return deg;
    }

    /// <summary>Moves a point towards a target by at most <paramref name="maxStep"/>, landing on it exactly.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float length = d.Length();
        return length <= maxStep || length < 1e-9f ? to : from + d / length * maxStep;
    }

    /// <summary>Turns a rotation towards a target by at most <paramref name="maxDegrees"/>, landing on it exactly.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        return angle <= maxDegrees || angle < 1e-6f ? to : Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    /// <summary>The angle of the shortest turn between two rotations, in degrees.</summary>
    /// <remarks>From the chord and not the dot product, which loses all precision for small angles.</remarks>
    public static float Angle(Quaternion a, Quaternion b)
    {
        a = Quaternion.Normalize(a);
        b = Quaternion.Normalize(b);
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        return 4f * MathF.Atan2((a - b).Length(), (a + b).Length()) * Rad2Deg;
    }

    /// <summary>Vector equality that tolerates the tiny differences of float arithmetic (closer than 0.00001).</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Rotation that points +Z along <paramref name="forward"/> with +Y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3? up = null)
    {
        var u = up ?? Vector3.UnitY;
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(u, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitZ, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var nu = Vector3.Cross(f, r);
        // Columns are the rotated basis; System.Numerics matrices are row-vector, so rows hold them.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            nu.X, nu.Y, nu.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
