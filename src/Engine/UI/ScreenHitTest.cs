using System.Numerics;

namespace Deckhand.Engine;

/// <summary>
/// What a press at a pixel of the window lands on, as the window decides it: screen canvases over the world's (the
/// highest sorting order first, the last drawn widget first within one), a widget with a button or a visible picture
/// stops the press, and in the world only buttons take it (labels over stations never block the stick). A host with
/// no window (a player made of code in the headless host) clicks by position through here.
/// </summary>
public static class ScreenHitTest
{
    /// <summary>The topmost widget under <paramref name="pixel"/> (y down from the top-left), and its button if it has one.</summary>
    public static bool Under(World world, Vector2 pixel, out Button? button)
    {
        button = null;
        Canvas? best = null;
        Hit bestHit = default;
        foreach (var canvas in world.Canvases)
        {
            if (!canvas.isActiveAndEnabled || canvas.alpha <= 0f || canvas.renderMode != RenderMode.ScreenSpace ||
                NestedInScreenCanvas(canvas)) continue;
            if (best is not null && canvas.sortingOrder < best.sortingOrder) continue;
            Root(world, canvas, out var local, out var origin, out var scale);
            var hit = Topmost(canvas.gameObject, local, origin, scale, pixel, null, inWorld: false, isRoot: true);
            // Of two canvases with the same order, the later one is drawn over the earlier.
            if (hit.Found && (best is null || canvas.sortingOrder >= best.sortingOrder)) (best, bestHit) = (canvas, hit);
        }
        if (best is not null)
        {
            button = bestHit.Button;
            return true;
        }
        foreach (var canvas in world.Canvases)
        {
            if (!canvas.isActiveAndEnabled || canvas.alpha <= 0f || canvas.renderMode != RenderMode.WorldSpace) continue;
            if (!Root(world, canvas, out var local, out var origin, out var scale)) continue;
            var hit = Topmost(canvas.gameObject, local, origin, scale, pixel, null, inWorld: true, isRoot: true);
            if (!hit.Found) continue;
            button = hit.Button;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Where a widget is drawn, in window pixels (y down), on a screen canvas or on one in the world (as the main camera
    /// shows it); false when it is on no canvas, or its world canvas is behind the camera.
    /// </summary>
    public static bool PixelRect(World world, RectTransform widget, out UIRect rect)
    {
        rect = default;
        var chain = new List<RectTransform>();
        Canvas? canvas = null;
        for (var t = widget.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is { } c)
            {
                canvas = c;
                break;
            }
            if (t.gameObject.GetComponent<RectTransform>() is { } r) chain.Add(r);
        }
        if (canvas is null || !Root(world, canvas, out var local, out var origin, out var scale)) return false;
        for (int i = chain.Count - 1; i >= 0; i--) local = UILayout.Step(chain[i], local, ref origin, ref scale);
        rect = UILayout.Drawn(local, origin, scale);
        return true;
    }

    /// <summary>A canvas's own rectangle, where it lands in the window and its pixels per canvas unit.</summary>
    private static bool Root(World world, Canvas canvas, out UIRect local, out Vector2 origin, out Vector2 scale)
    {
        var screen = world.Input.State.ScreenPixels;
        float ui = Screen.UiScale(screen);
        if (canvas.renderMode == RenderMode.ScreenSpace)
        {
            local = new UIRect(0, 0, screen.X / ui, screen.Y / ui);
            origin = Vector2.Zero;
            scale = new Vector2(ui);
            return true;
        }
        local = default;
        origin = default;
        scale = default;
        if (Camera.main is not { } camera) return false;
        var at = camera.WorldToScreenPoint(canvas.transform.position);
        if (at.Z <= camera.nearClip) return false;
        var rt = canvas.GetComponent<RectTransform>();
        var size = rt?.sizeDelta ?? Vector2.Zero;
        var pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        local = new UIRect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
        // Drawn where the screen's label layout moved it.
        origin = new Vector2(at.X, at.Y) + canvas.screenShift * ui;
        scale = new Vector2(canvas.worldScale * ui);
        return true;
    }

    private readonly record struct Hit(bool Found, Button? Button);

    // Children are drawn after their parent and in order, so the last child hit is the topmost.
    private static Hit Topmost(GameObject node, UIRect parentLocal, Vector2 origin, Vector2 scale, Vector2 pixel, Button? button,
        bool inWorld, bool isRoot)
    {
        if (!node.activeSelf) return default;
        var local = parentLocal;
        if (!isRoot && node.GetComponent<RectTransform>() is { } rt) local = UILayout.Step(rt, parentLocal, ref origin, ref scale);
        if (node.GetComponent<Button>() is { enabled: true } own) button = own;

        var children = node.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].gameObject;
            if (child.GetComponent<Canvas>() is { renderMode: RenderMode.WorldSpace }) continue;
            var hit = Topmost(child, local, origin, scale, pixel, button, inWorld, isRoot: false);
            if (hit.Found) return hit;
        }

        var drawn = UILayout.Drawn(local, origin, scale);
        if (pixel.X < drawn.X || pixel.X > drawn.X + drawn.Width || pixel.Y < drawn.Y || pixel.Y > drawn.Y + drawn.Height) return default;
        var image = node.GetComponent<Image>();
        bool drawnHere = image is { enabled: true } || node.GetComponent<Text>() is { enabled: true }
                         || node.GetComponent<Button>() is not null;
        bool blocks = drawnHere && (inWorld
            ? button is not null
            : button is not null || (image is { } img && img.color.A > 0 && img.isActiveAndEnabled));
        return blocks ? new Hit(true, button) : default;
    }

    private static bool NestedInScreenCanvas(Canvas canvas)
    {
        for (var t = canvas.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { renderMode: RenderMode.ScreenSpace } c && c.isActiveAndEnabled) return true;
        return false;
    }
}
