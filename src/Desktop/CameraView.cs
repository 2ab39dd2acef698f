using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Desktop;

/// <summary>
/// Where the camera is and how the world maps to the screen this frame.
/// </summary>
/// <remarks>
/// The engine is left-handed (Y up, Z forward, X right); raylib is right-handed. Everything is drawn mirrored in X
/// (<see cref="Mirror"/>), which makes +X show on the right when the camera looks along +Z.
/// Matrices here are System.Numerics (row vectors); raylib wants them transposed.
/// </remarks>
internal readonly struct CameraView
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public CameraView(Vector3 position, Vector3 forward, Vector3 up, float fovDegrees, float near, float far, int width, int height,
        Vector2 lensShift = default)
    {
        Position = position;
        Forward = Vector3.Normalize(forward);
        Near = near;
        Far = far;
        Width = width;
        Height = height;
        var eye = MirrorPoint(position);
        View = Matrix4x4.CreateLookAt(eye, eye + MirrorPoint(Forward), MirrorPoint(up));
        Projection = Perspective(fovDegrees * MathF.PI / 180f, width / (float)Math.Max(1, height), near, far, lensShift);
        ViewProjection = View * Projection;
    }

    public Vector3 Position { get; }
    public Vector3 Forward { get; }
    public float Near { get; }
    public float Far { get; }
    public int Width { get; }
    public int Height { get; }
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Matrix4x4 ViewProjection { get; }

    /// <summary>The eye position in the mirrored drawing space.</summary>
    public Vector3 DrawEye => MirrorPoint(Position);

    public static CameraView From(Camera? cam, int width, int height)
    {
        if (cam is null)
        {
            var p = new Vector3(0f, 10f, -13f);
            return new CameraView(p, -p, Vector3.UnitY, 45f, 0.3f, 300f, width, height);
        }
        var t = cam.transform;
        return new CameraView(t.position, t.forward, t.up, cam.fieldOfView, MathF.Max(0.01f, cam.nearClip),
            MathF.Max(cam.nearClip + 1f, cam.farClip), width, height, cam.lensShift);
    }

    /// <summary>Screen pixel of a world point, or null when it is behind the camera.</summary>
    public Vector2? Project(Vector3 world)
    {
        if (Vector3.Dot(world - Position, Forward) < Near) return null;
        var clip = Vector4.Transform(new Vector4(MirrorPoint(world), 1f), ViewProjection);
        if (clip.W <= 1e-6f) return null;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector2((x + 1f) * 0.5f * Width, (1f - y) * 0.5f * Height);
    }

    public static Vector3 MirrorPoint(Vector3 v) => new(-v.X, v.Y, v.Z);

    // OpenGL's perspective (depth −1…1), in row-vector form; the lens shift moves the picture by a share of the
    // viewport (twice that in normalised coordinates).
    private static Matrix4x4 Perspective(float fovY, float aspect, float near, float far, Vector2 shift)
    {
        float f = 1f / MathF.Tan(fovY / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            -2f * shift.X, -2f * shift.Y, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }
}
