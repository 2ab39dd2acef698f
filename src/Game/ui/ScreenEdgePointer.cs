using System.Numerics;
using Deckhand.Engine;

namespace UI;

/// <summary>
/// A marker at the edge of the screen for a thing in the world that the player cannot see: it sits on the thing's side,
/// its arrow pointing the way, clear of the heads-up buttons and above the ad banner. While the thing is in plain view
/// (in front of the camera, above the banner, under no heads-up widget) the marker is not needed:
/// <see cref="TargetInView"/> says so, and <see cref="shownOffScreen"/>, if set, hides meanwhile. It lies on the screen
/// canvas, anchored at the top left.
/// </summary>
public sealed class ScreenEdgePointer : Behaviour
{
    public RectTransform? marker;
    /// <summary>Turned towards the thing; an arrow sprite pointing up at rotation 0.</summary>
    public Image? arrow;
    public Transform? target;
    /// <summary>What shows only while the thing is out of view (the marker's pictures); none: its owner decides.</summary>
    public GameObject? shownOffScreen;
    /// <summary>Where on the thing the marker points, from its position.</summary>
    public Vector3 worldOffset = new(0f, 2f, 0f);
    /// <summary>Canvas units kept clear at the sides, the top (under the counter and the buttons) and the bottom (over the
    /// banner).</summary>
    public float marginSide = 110f, marginTop = 170f, marginBottom = 90f;
    /// <summary>Canvas units in from the edges of what shows within which the thing counts as in view.</summary>
    public float viewInset = 20f;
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
        var frame = ScreenFrame.Of(gameObject.world);
        frame.Refresh();
        float scale = frame.UiScale;
        var canvas = frame.Pixels / scale;
        var s = cam.WorldToScreenPoint(target.position + worldOffset);
        var p = new Vector2(s.X, s.Y) / scale;
        var centre = canvas / 2f;
        // Behind the camera the projection comes out mirrored; the way to turn is the other side.
        if (s.Z <= 0f) p = centre - (p - centre) * 1000f;

        float banner = frame.BannerPixels / scale;
        var seen = new PixelRect(viewInset, viewInset, canvas.X - viewInset, canvas.Y - banner - viewInset);
        TargetInView = s.Z > cam.nearClip && seen.Contains(p) && frame.Shows(p * scale);

        float x0 = marginSide, x1 = canvas.X - marginSide, y0 = marginTop, y1 = canvas.Y - banner - marginBottom;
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
            at = ClearOfHud(at, marker.sizeDelta, frame, scale, centre);
            towards = Vector2.Normalize(p - at);
        }
        marker.anchorMin = marker.anchorMax = Vector2.Zero;
        marker.anchoredPosition = at;
        if (arrow is not null)
        {
            arrow.rotation = MathF.Atan2(towards.X, -towards.Y) * Mathf.Rad2Deg;
            if (arrow.GetComponent<RectTransform>() is { } a) a.anchoredPosition = towards * arrowDistance;
        }
        if (shownOffScreen is not null && shownOffScreen.activeSelf == TargetInView) shownOffScreen.SetActive(!TargetInView);
        return true;
    }

    /// <summary>A marker that would sit on a heads-up widget moves off it, towards the middle of the screen.</summary>
    private static Vector2 ClearOfHud(Vector2 at, Vector2 size, ScreenFrame frame, float scale, Vector2 centre)
    {
        var hud = frame.Hud;
        for (int i = 0; i < hud.Count; i++)
        {
            var h = hud[i];
            var r = new PixelRect(h.Left / scale, h.Top / scale, h.Right / scale, h.Bottom / scale);
            var m = new PixelRect(at.X - size.X / 2f, at.Y - size.Y / 2f, at.X + size.X / 2f, at.Y + size.Y / 2f);
            if (!m.Overlaps(r)) continue;
            // Whichever way out is shorter, never off the screen's middle side of the widget.
            float down = r.Bottom - m.Top, up = m.Bottom - r.Top, right = r.Right - m.Left, left = m.Right - r.Left;
            float vertical = at.Y < centre.Y ? down : -up, sideways = at.X < centre.X ? right : -left;
            if (MathF.Abs(vertical) <= MathF.Abs(sideways)) at.Y += vertical;
            else at.X += sideways;
        }
        return at;
    }
}
