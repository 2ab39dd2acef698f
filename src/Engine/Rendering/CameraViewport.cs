using System.Numerics;

namespace Deckhand.Engine;

/// <summary>Where world points land in a camera's view, for game code and tests that ask what the player sees.</summary>
public static class CameraViewport
{
    /// <summary>
    /// A world point in the camera's viewport: x from 0 (left edge) to 1 (right edge), y from 0 (bottom) to 1 (top),
    /// z the distance in front of the camera along its view (negative behind it). The vertical field of view is the
    /// camera's; <paramref name="aspect"/> is the view's width over its height.
    /// </summary>
    public static Vector3 WorldToViewportPoint(this Camera camera, Vector3 world, float aspect)
    {
        var t = camera.transform;
        var v = world - t.position;
        float depth = Vector3.Dot(v, t.forward);
        float tan = MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        // Points on or behind the camera's plane have no place in the view; they are reported far outside it.
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float x = Vector3.Dot(v, t.right) / (d * tan * aspect);
        float y = Vector3.Dot(v, t.up) / (d * tan);
        return new Vector3(0.5f + 0.5f * x + camera.lensShift.X, 0.5f + 0.5f * y + camera.lensShift.Y, depth);
    }

    /// <summary>
    /// Whether a world point is in front of the camera and inside its viewport, <paramref name="margin"/> in from every edge.
    /// </summary>
    public static bool IsInView(this Camera camera, Vector3 world, float aspect, float margin = 0f)
    {
        var p = camera.WorldToViewportPoint(world, aspect);
        return p.Z > camera.nearClip && p.X >= margin && p.X <= 1f - margin && p.Y >= margin && p.Y <= 1f - margin;
    }

    /// <summary>
    /// The ray from the camera through a pixel of the window (from its top-left corner, y down), for clicks on things
    /// in the world. The window's size is the one the host last reported.
    /// </summary>
    public static Ray ScreenPointToRay(this Camera camera, Vector2 pixel)
    {
        var screen = World.Current.Input.State.ScreenPixels;
        float w = MathF.Max(1f, screen.X), h = MathF.Max(1f, screen.Y);
        float tan = MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float x = (2f * (pixel.X / w - camera.lensShift.X) - 1f) * tan * (w / h);
        float y = (1f - 2f * (pixel.Y / h + camera.lensShift.Y)) * tan;
        var t = camera.transform;
        return new Ray(t.position, Vector3.Normalize(t.forward + t.right * x + t.up * y));
    }

    /// <summary>A world point in window pixels (from the top-left corner, y down); z is its depth in front of the camera.</summary>
    public static Vector3 WorldToScreenPoint(this Camera camera, Vector3 world)
    {
        var screen = World.Current.Input.State.ScreenPixels;
        float w = MathF.Max(1f, screen.X), h = MathF.Max(1f, screen.Y);
        var v = camera.WorldToViewportPoint(world, w / h);
        return new Vector3(v.X * w, (1f - v.Y) * h, v.Z);
    }
}
