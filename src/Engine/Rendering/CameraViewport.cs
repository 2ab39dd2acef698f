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
        return new Vector3(0.5f + 0.5f * x, 0.5f + 0.5f * y, depth);
    }

    /// <summary>Whether a world point is in front of the camera and inside its viewport, <paramref name="margin"/> in from every edge.</summary>
    public static bool IsInView(this Camera camera, Vector3 world, float aspect, float margin = 0f)
    {
        var p = camera.WorldToViewportPoint(world, aspect);
        return p.Z > camera.nearClip && p.X >= margin && p.X <= 1f - margin && p.Y >= margin && p.Y <= 1f - margin;
    }
}
