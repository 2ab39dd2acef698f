using System.Numerics;
using Deckhand.Engine;

namespace UI;

/// <summary>
/// A marker on the screen for a thing in the world: over the thing while it is in view, or at the edge of the screen
/// on its side, its arrow pointing the way, while it is not. It lies on the screen canvas, anchored at the top left.
/// </summary>
public sealed class ScreenEdgePointer : Behaviour
{
    public RectTransform? marker;
    /// <summary>Turned towards the thing; an arrow sprite pointing up at rotation 0.</summary>
    public Image? arrow;
    public Transform? target;
    /// <summary>Where on the thing the marker points, from its position.</summary>
    public Vector3 worldOffset = new(0f, 2f, 0f);
    /// <summary>Canvas units kept clear at the sides, the top (the counter, the buttons, the tutorial's message) and the bottom (the
    /// banner).</summary>
    public float marginSide = 110f, marginTop = 230f, marginBottom = 170f;
    /// <summary>How far the arrow sits from the marker's centre, towards the thing.</summary>
    public float arrowDistance = 70f;

    /// <summary>Whether the thing was in view at the last placement.</summary>
    public bool TargetInView { get; private set; }

    // Placed as soon as it comes out, not drawn a frame at the canvas's corner first.
    protected internal override void OnEnable() => Place();

    protected internal override void LateUpdate() => Place();

    /// <summary>Places the marker for the current frame; false when there is nothing to point at.</summary>
    public bool Place()
    {
        var cam = Camera.main;
        if (cam is null || target == null || marker is null) return false;
        var pixels = World.Current.Input.State.ScreenPixels;
        float scale = Screen.UiScale(pixels);
        var canvas = pixels / scale;
        var s = cam.WorldToScreenPoint(target.position + worldOffset);
        var p = new Vector2(s.X, s.Y) / scale;
        var centre = canvas / 2f;
        // Behind the camera the projection comes out mirrored; the way to turn is the other side.
        if (s.Z <= 0f) p = centre - (p - centre) * 1000f;

        float x0 = marginSide, x1 = canvas.X - marginSide, y0 = marginTop, y1 = canvas.Y - marginBottom;
        TargetInView = s.Z > cam.nearClip && p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;
        Vector2 at, towards;
        if (TargetInView)
        {
            // Over the thing, pointing down at it.
            at = p - new Vector2(0f, arrowDistance * 1.6f);
            towards = new Vector2(0f, 1f);
        }
        else
        {
            var d = p - centre;
            if (d.LengthSquared() < 1e-6f) d = new Vector2(0f, -1f);
            // Along the line from the centre to the thing, up to the first edge of the margin box.
            float t = float.PositiveInfinity;
            if (d.X > 0f) t = MathF.Min(t, (x1 - centre.X) / d.X);
            if (d.X < 0f) t = MathF.Min(t, (x0 - centre.X) / d.X);
            if (d.Y > 0f) t = MathF.Min(t, (y1 - centre.Y) / d.Y);
            if (d.Y < 0f) t = MathF.Min(t, (y0 - centre.Y) / d.Y);
            at = centre + d * MathF.Max(0f, t);
            towards = Vector2.Normalize(d);
        }
        marker.anchorMin = marker.anchorMax = Vector2.Zero;
        marker.anchoredPosition = at;
        if (arrow is not null)
        {
            arrow.rotation = MathF.Atan2(towards.X, -towards.Y) * Mathf.Rad2Deg;
            if (arrow.GetComponent<RectTransform>() is { } a) a.anchoredPosition = towards * arrowDistance;
        }
        return true;
    }
}
