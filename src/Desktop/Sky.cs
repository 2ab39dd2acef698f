using System.Numerics;
using Raylib_cs;
using EColor = Deckhand.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Deckhand.Desktop;

/// <summary>
/// The sky above the horizon: one gradient from a deeper blue overhead to the haze at the horizon, and a band of haze
/// just under it where the sea's grid ends short of the horizon. Drawn only when the view reaches the horizon, and
/// only over the rows above it: the deck camera rarely does.
/// </summary>
internal static class Sky
{
    private static readonly Vector3 Overhead = new(0.43f, 0.66f, 0.88f);

    /// <summary>How far under the horizon the haze reaches, as a share of the window's height.</summary>
    private const float HazeBelow = 0.16f;

    /// <param name="seaMotion">The sea's rocking (drawing space): the horizon tilts with it.</param>
    public static void Draw(in CameraView view, Vector3 haze, EColor sky, in Matrix4x4 seaMotion)
    {
        if (!Horizon(view, seaMotion, out float left, out float right)) return;
        float h = view.Height, w = view.Width;
        if (left <= 0f && right <= 0f) return;
        var skyColor = new Vector3(sky.R, sky.G, sky.B) / 255f;
        var top = ToColor(Vector3.Lerp(skyColor, Overhead, 0.45f));
        var horizon = ToColor(haze);
        float band = h * HazeBelow;

        // Unblended, so the sky's pixels cost a write only.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Corner(top, 0f, 0f);
        Corner(horizon, 0f, left);
        Corner(horizon, w, right);
        Corner(top, w, 0f);
        Corner(horizon, 0f, left);
        Corner(horizon, 0f, left + band);
        Corner(horizon, w, right + band);
        Corner(horizon, w, right);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Where the horizon crosses the window's left and right edges, in pixels from the top; false when the view looks
    /// so far down or up that it has none.
    /// </summary>
    public static bool Horizon(in CameraView view, in Matrix4x4 seaMotion, out float left, out float right)
    {
        left = right = 0f;
        // The sea's up in the camera's own space (x right, y up, looking along −z).
        var up = Vector3.TransformNormal(Vector3.TransformNormal(Vector3.UnitY, seaMotion), view.View);
        if (up.Y < 1e-4f) return false;
        float tx = 1f / view.Projection.M11, ty = 1f / view.Projection.M22;
        // A ray (x·tx, y·ty, −1) lies in the sea's plane where up · ray = 0.
        left = (1f - (up.Z + up.X * tx) / (up.Y * ty)) * 0.5f * view.Height;
        right = (1f - (up.Z - up.X * tx) / (up.Y * ty)) * 0.5f * view.Height;
        return true;
    }

    private static void Corner(RColor c, float x, float y)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x, y);
    }

    private static RColor ToColor(Vector3 c) =>
        new((byte)(Math.Clamp(c.X, 0f, 1f) * 255f), (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f), (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f),
            (byte)255);
}
