using System.Numerics;
using Collectables;
using Deckhand.Engine;
using UI;

namespace Deckhand.Game.Tests.Presentation;

/// <summary>
/// Where things show in the window, worked out here from the scene as the window lays it out (the canvas's point
/// projected, moved by its screen shift, its shown widgets round it), not from what the label layout kept.
/// </summary>
internal static class Drawn
{
    /// <summary>The drawn widgets of a world canvas; null when nothing of it shows (hidden, faded out, behind the camera).</summary>
    public static PixelRect? Canvas(Camera camera, Canvas canvas, float minAlpha = 0.01f)
    {
        if (!canvas.isActiveAndEnabled || canvas.alpha < minAlpha) return null;
        var s = camera.WorldToScreenPoint(canvas.transform.position);
        if (s.Z <= camera.nearClip) return null;
        float scale = Screen.UiScale(World.Current.Input.State.ScreenPixels);
        var at = new Vector2(s.X, s.Y) + canvas.screenShift * scale;
        float k = canvas.worldScale * scale;
        // A canvas with a rectangle of its own (a rod's panel) lays its widgets out in it, round its pivot.
        var own = canvas.GetComponent<RectTransform>();
        var size = own?.sizeDelta ?? Vector2.Zero;
        var origin = -size * (own?.pivot ?? new Vector2(0.5f));
        PixelRect? rect = null;
        foreach (var rt in canvas.GetComponentsInChildren<RectTransform>(false))
        {
            if (ReferenceEquals(rt, own)) continue;
            bool shows = (rt.GetComponent<Image>() is { enabled: true } image && image.color.A > 0) ||
                         (rt.GetComponent<Text>() is { enabled: true } text && text.color.A > 0 && text.text.Length > 0);
            if (!shows) continue;
            var r = UILayout.DrawnRect(rt, size);
            var p = new PixelRect(at.X + (origin.X + r.X) * k, at.Y + (origin.Y + r.Y) * k, at.X + (origin.X + r.Right) * k,
                at.Y + (origin.Y + r.Bottom) * k);
            rect = rect is { } u ? u.Union(p) : p;
        }
        return rect;
    }

    /// <summary>Where one widget of a world canvas is drawn, in window pixels, the canvas's screen shift applied.</summary>
    public static PixelRect InCanvas(Camera camera, Canvas canvas, RectTransform widget)
    {
        var s = camera.WorldToScreenPoint(canvas.transform.position);
        float scale = Screen.UiScale(World.Current.Input.State.ScreenPixels);
        var at = new Vector2(s.X, s.Y) + canvas.screenShift * scale;
        float k = canvas.worldScale * scale;
        var own = canvas.GetComponent<RectTransform>();
        var size = own?.sizeDelta ?? Vector2.Zero;
        var origin = -size * (own?.pivot ?? new Vector2(0.5f));
        var r = UILayout.DrawnRect(widget, size);
        return new PixelRect(at.X + (origin.X + r.X) * k, at.Y + (origin.Y + r.Y) * k, at.X + (origin.X + r.Right) * k,
            at.Y + (origin.Y + r.Bottom) * k);
    }

    /// <summary>A screen widget's rectangle in window pixels.</summary>
    public static PixelRect Widget(RectTransform rt)
    {
        var pixels = World.Current.Input.State.ScreenPixels;
        float scale = Screen.UiScale(pixels);
        var r = UILayout.DrawnRect(rt, pixels / scale);
        return new PixelRect(r.X * scale, r.Y * scale, r.Right * scale, r.Bottom * scale);
    }

    /// <summary>The pixel of a world point; null behind the camera.</summary>
    public static Vector2? Point(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return s.Z > camera.nearClip ? new Vector2(s.X, s.Y) : null;
    }

    /// <summary>The player's body from the feet to the cap, and every item it carries, in window pixels.</summary>
    public static PixelRect Body(Camera camera, GameObject player, CollectableHolder holder)
    {
        const float itemHeight = 0.35f, itemHalf = 0.3f;
        var capsule = player.GetComponent<CapsuleCollider>()!;
        var feet = player.transform.position;
        float r = capsule.radius;
        var rect = PixelRect.Point(Point(camera, feet)!.Value);
        foreach (float y in new[] { 0f, capsule.height + 0.15f })
            foreach (float x in new[] { -r, r })
                foreach (float z in new[] { -r, r })
                    rect = rect.Union(PixelRect.Point(Point(camera, feet + new Vector3(x, y, z))!.Value));
        foreach (var item in holder.CollectedItems)
            foreach (float y in new[] { 0f, itemHeight })
                foreach (float x in new[] { -itemHalf, itemHalf })
                    foreach (float z in new[] { -itemHalf, itemHalf })
                        rect = rect.Union(PixelRect.Point(Point(camera, item.transform.position + new Vector3(x, y, z))!.Value));
        return rect;
    }

    /// <summary>A box in the world (a station's trigger) as it shows, from its floor up to <paramref name="height"/>.</summary>
    public static PixelRect? Box(Camera camera, BoxCollider box, float height)
    {
        var t = box.transform;
        var half = box.size / 2f;
        PixelRect? rect = null;
        foreach (float x in new[] { -half.X, half.X })
            foreach (float z in new[] { -half.Z, half.Z })
                foreach (float y in new[] { 0f, height })
                {
                    var local = new Vector3(box.center.X + x, 0f, box.center.Z + z);
                    var world = t.TransformPoint(local) with { Y = t.position.Y + y };
                    if (Point(camera, world) is not { } p) return null;
                    rect = rect is { } u ? u.Union(PixelRect.Point(p)) : PixelRect.Point(p);
                }
        return rect;
    }
}
