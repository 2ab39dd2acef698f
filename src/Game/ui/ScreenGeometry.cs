using System.Numerics;
using Collectables;
using Deckhand.Engine;

namespace UI;

/// <summary>Where things in the world show on the screen: the shared measures of the labels and tags over the deck.</summary>
internal static class ScreenGeometry
{
    /// <summary>Height of the screen in canvas units that a world canvas is laid out for; drawn smaller on narrower windows.</summary>
    public const float ReferenceLines = Canvas.ReferenceHeight;

    /// <summary>Above the top of a carried item's place, the height of the tallest item (a fish lying down).</summary>
    public const float ItemHeight = 0.35f;

    /// <summary>Above the capsule's top, the cap.</summary>
    public const float HeadRoom = 0.15f;

    /// <summary>
    /// How far above <paramref name="rest"/> a label laid out as <paramref name="label"/> must float to be drawn at least
    /// <paramref name="pad"/> clear of <paramref name="below"/> (or beside it); infinity when that takes more than
    /// <paramref name="maxRise"/>.
    /// </summary>
    public static float RiseToClear(in ScreenView view, Vector3 rest, in ScreenRect label, in ScreenRect below, float pad, float maxRise)
    {
        float rise = 0f;
        // The projection is not linear in the height: a few steps of Newton's method come within a pixel.
        for (int i = 0; i < 4; i++)
        {
            if (!view.Project(rest + new Vector3(0f, rise, 0f), out var at)) return 0f;
            var drawn = label.At(at);
            if (!drawn.Overlaps(below, pad)) return rise;
            if (!view.Project(rest + new Vector3(0f, rise + 1f, 0f), out var above)) return rise;
            float perMetre = above.Y - at.Y;
            if (perMetre <= 1e-4f) return float.PositiveInfinity;
            rise += (below.Top + pad - drawn.Bottom) / perMetre + 1e-3f;
            if (rise > maxRise) return float.PositiveInfinity;
        }
        return rise;
    }

    /// <summary>
    /// Widgets as drawn round their world canvas's anchor, in screen heights (y up), shown or not: a label keeps one place.
    /// </summary>
    public static bool LocalRect(IEnumerable<RectTransform> widgets, out ScreenRect rect)
    {
        rect = default;
        bool any = false;
        foreach (var w in widgets)
        {
            if (w.GetComponent<Image>() is null && w.GetComponent<Text>() is null) continue;
            // A world canvas has no size of its own: its widgets are laid out round the point it floats at.
            var r = UILayout.DrawnRect(w, Vector2.Zero);
            var s = new ScreenRect(r.X / ReferenceLines, -r.Bottom / ReferenceLines, r.Right / ReferenceLines, -r.Y / ReferenceLines);
            rect = any ? rect.Union(s) : s;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// A screen widget's rectangle in canvas units as it is drawn, as <see cref="UILayout.DrawnRect"/> gives it, walked
    /// up its parents without a list: asked every frame for the widgets that move.
    /// </summary>
    public static UIRect DrawnRect(RectTransform rt, Vector2 canvasSize)
    {
        Walk(rt.transform, canvasSize, out var rect, out var origin, out var scale);
        return UILayout.Drawn(rect, origin, scale);
    }

    private static void Walk(Transform t, Vector2 canvasSize, out UIRect rect, out Vector2 origin, out Vector2 scale)
    {
        var go = t.gameObject;
        if (go.GetComponent<Canvas>() is not null || t.parent is not { } parent)
        {
            (rect, origin, scale) = (new UIRect(0f, 0f, canvasSize.X, canvasSize.Y), Vector2.Zero, Vector2.One);
            return;
        }
        Walk(parent, canvasSize, out rect, out origin, out scale);
        if (go.GetComponent<RectTransform>() is not { } r) return;
        rect = UILayout.Step(r, rect, ref origin, ref scale);
    }

    internal static T Set<T>(RunSlot<T?> slot, World world, T value) where T : class
    {
        slot.Set(world, value);
        return value;
    }

    /// <summary>A character on screen: its body from the feet to the cap and its carry stack.</summary>
    public static bool BodyRect(in ScreenView view, Transform t, CapsuleCollider? capsule, CollectableHolder? holder,
        out ScreenRect rect) => Body.Of(t, capsule, holder).Rect(view, out rect);
}

/// <summary>
/// The camera's view and the player (or a crew hand) on screen as last worked out, and from what: every label asks for them
/// each frame, and they change only when the camera, the player, its stack or its tag moved (a transform's version
/// counts every change of it or of a parent).
/// </summary>
internal sealed class PlayerOnScreen
{
    private Transform? _player, _last, _stack, _tagCanvas;
    private int _version, _lastVersion, _stackVersion, _tagVersion, _count, _viewVersion = -1;
    private CapsuleCollider? _capsule;
    private float _radius, _height;
    private Vector3 _centre;
    private CollectableHolder? _holder;
    private bool _tagShown, _valid;
    private ScreenRect _tag;

    public ScreenView View;
    public ScreenRect Rect;
    public bool Ok;

    /// <summary>Bumped whenever <see cref="View"/> or <see cref="Rect"/> is worked out again.</summary>
    public int Generation;

    public bool Update(Camera cam, Transform player, CapsuleCollider? capsule, CollectableHolder? holder, GameObject? alert,
        Transform? tagCanvas, in ScreenRect tag)
    {
        int viewVersion = ScreenView.VersionOf(cam, out var view, player.gameObject.world);
        var items = holder?.CollectedItems;
        var last = items is { Count: > 0 } ? items[^1].transform : null;
        var stack = holder?.collectableParent?.transform;
        bool tagShown = alert is { activeInHierarchy: true } && tagCanvas is not null;
        // References, not the engine's equality (which also asks whether the object was destroyed): the same objects.
        if (_valid && viewVersion == _viewVersion && Same(player, _player) && player.Version == _version && Same(capsule, _capsule) &&
            (capsule is null || (capsule.radius == _radius && capsule.height == _height && capsule.center == _centre)) &&
            Same(holder, _holder) && (items?.Count ?? 0) == _count && Same(last, _last) &&
            (last is null || last.Version == _lastVersion) &&
            Same(stack, _stack) && (stack is null || stack.Version == _stackVersion) && tagShown == _tagShown &&
            (!tagShown || (Same(tagCanvas, _tagCanvas) && tagCanvas!.Version == _tagVersion && tag == _tag)))
            return Ok;

        var body = Body.Of(player, capsule, holder);
        Ok = body.Rect(view, out Rect);
        if (tagShown)
        {
            // Read even when the body is off screen, so the version kept below is the one of the placement read.
            var tagWorld = tagCanvas!.position;
            if (Ok && view.Project(tagWorld, out var tagAt)) Rect = Rect.Union(tag.At(tagAt));
        }
        View = view;
        Generation++;
        _valid = true;
        (_viewVersion, _player, _version, _capsule, _holder, _count, _last, _stack, _tagShown) =
            (viewVersion, player, player.Version, capsule, holder, items?.Count ?? 0, last, stack, tagShown);
        if (capsule is not null) (_radius, _height, _centre) = (capsule.radius, capsule.height, capsule.center);
        _lastVersion = last?.Version ?? 0;
        _stackVersion = stack?.Version ?? 0;
        (_tagCanvas, _tagVersion, _tag) = (tagCanvas, tagCanvas?.Version ?? 0, tag);
        return Ok;
    }

    private static bool Same(object? a, object? b) => ReferenceEquals(a, b);
}

/// <summary>Where a character stands and how far its body and carry stack reach.</summary>
internal readonly record struct Body(Vector3 Feet, Vector3 Right, Vector3 Forward, float Radius, float Top, float Back)
{
    public static Body Of(Transform t, CapsuleCollider? capsule, CollectableHolder? holder)
    {
        var feet = t.position;
        float radius = 0.4f, top = 1.95f;
        if (capsule is not null)
        {
            radius = capsule.radius;
            top = capsule.center.Y + capsule.height / 2f + ScreenGeometry.HeadRoom;
        }
        var forward = t.forward;
        // Items hang behind the back: the box reaches as far behind as the stack.
        float back = radius;
        if (holder is not null)
        {
            var items = holder.CollectedItems;
            if (items.Count > 0) top = MathF.Max(top, items[^1].transform.position.Y - feet.Y + ScreenGeometry.ItemHeight);
            if (holder.collectableParent is { } stack)
                back = MathF.Max(back, -Vector3.Dot(stack.transform.position - feet, forward) + 0.3f);
        }
        return new Body(feet, t.right, forward, radius, top, back);
    }

    public bool Rect(in ScreenView view, out ScreenRect rect)
    {
        rect = default;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = Feet + Right * ((corner & 1) == 0 ? -Radius : Radius) + Forward * ((corner & 4) == 0 ? -Back : Radius) +
                    new Vector3(0f, (corner & 2) == 0 ? 0f : Top, 0f);
            if (!view.Project(p, out var s)) return false;
            var point = new ScreenRect(s.X, s.Y, s.X, s.Y);
            rect = corner == 0 ? point : rect.Union(point);
        }
        return true;
    }
}

/// <summary>A rectangle on screen in screen heights from the middle of the view, y up.</summary>
internal readonly record struct ScreenRect(float Left, float Bottom, float Right, float Top)
{
    public ScreenRect Union(in ScreenRect o) =>
        new(MathF.Min(Left, o.Left), MathF.Min(Bottom, o.Bottom), MathF.Max(Right, o.Right), MathF.Max(Top, o.Top));

    /// <summary>This rectangle, laid out round an anchor, moved to where the anchor is drawn.</summary>
    public ScreenRect At(Vector2 anchor) => new(Left + anchor.X, Bottom + anchor.Y, Right + anchor.X, Top + anchor.Y);

    public bool Overlaps(in ScreenRect o, float pad) =>
        Left < o.Right + pad && o.Left < Right + pad && Bottom < o.Top + pad && o.Bottom < Top + pad;
}

/// <summary>The main camera's projection in screen heights: the same on every window shape, as world labels are.</summary>
internal readonly struct ScreenView
{
    private readonly Vector3 _position, _forward, _right, _up;
    private readonly float _tan, _near;

    public ScreenView(Camera camera)
    {
        var t = camera.transform;
        _position = t.position;
        _forward = t.forward;
        _right = t.right;
        _up = t.up;
        _tan = MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        _near = camera.nearClip;
    }

    /// <summary>The view of <paramref name="camera"/> as last worked out, and from what.</summary>
    private sealed class Cache
    {
        public Camera? Camera;
        public int TransformVersion, Version;
        public float FieldOfView, Near;
        public ScreenView View;
    }

    private static readonly RunSlot<Cache?> Last = new();

    /// <summary>
    /// The camera's view, worked out again only when the camera, its placement or its lens changed (every label asks for
    /// it each frame); returns a number that changes whenever the view is worked out again.
    /// </summary>
    public static int VersionOf(Camera camera, out ScreenView view) => VersionOf(camera, out view, World.Current);

    /// <inheritdoc cref="VersionOf(Camera, out ScreenView)"/>
    public static int VersionOf(Camera camera, out ScreenView view, World world)
    {
        var c = Last.In(world) ?? ScreenGeometry.Set(Last, world, new Cache());
        var t = camera.transform;
        if (!ReferenceEquals(c.Camera, camera) || c.TransformVersion != t.Version || c.FieldOfView != camera.fieldOfView ||
            c.Near != camera.nearClip)
        {
            c.View = new ScreenView(camera);
            (c.Camera, c.TransformVersion, c.FieldOfView, c.Near) = (camera, t.Version, camera.fieldOfView, camera.nearClip);
            c.Version++;
        }
        view = c.View;
        return c.Version;
    }

    public bool Project(Vector3 world, out Vector2 screen)
    {
        var v = world - _position;
        float depth = Vector3.Dot(v, _forward);
        screen = default;
        if (depth <= _near) return false;
        float k = 0.5f / (depth * _tan);
        screen = new Vector2(Vector3.Dot(v, _right) * k, Vector3.Dot(v, _up) * k);
        return true;
    }
}

/// <summary>A rectangle of the window in pixels from its top-left corner, y down.</summary>
internal readonly record struct PixelRect(float Left, float Top, float Right, float Bottom)
{
    public float Width => Right - Left;
    public float Height => Bottom - Top;
    public Vector2 Centre => new((Left + Right) / 2f, (Top + Bottom) / 2f);
    public bool IsEmpty => Right <= Left || Bottom <= Top;

    public static PixelRect Point(Vector2 p) => new(p.X, p.Y, p.X, p.Y);

    public PixelRect Union(in PixelRect o) =>
        new(MathF.Min(Left, o.Left), MathF.Min(Top, o.Top), MathF.Max(Right, o.Right), MathF.Max(Bottom, o.Bottom));

    public PixelRect Moved(Vector2 by) => new(Left + by.X, Top + by.Y, Right + by.X, Bottom + by.Y);

    public PixelRect Grown(float by) => new(Left - by, Top - by, Right + by, Bottom + by);

    /// <summary>Whether the two come closer than <paramref name="pad"/> (they touch at 0).</summary>
    public bool Overlaps(in PixelRect o, float pad = 0f) =>
        Left < o.Right + pad && o.Left < Right + pad && Top < o.Bottom + pad && o.Top < Bottom + pad;

    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Top && p.Y <= Bottom;

    public override string ToString() => FormattableString.Invariant($"x {Left:F0}…{Right:F0}, y {Top:F0}…{Bottom:F0}");
}

/// <summary>The main camera's projection into window pixels (y down), as the window draws it, lens shift included.</summary>
internal readonly struct PixelView
{
    private readonly Vector3 _position, _forward, _right, _up;
    private readonly float _tan, _aspect, _near;
    private readonly Vector2 _shift, _pixels;

    public PixelView(Camera camera, Vector2 pixels)
    {
        var t = camera.transform;
        _position = t.position;
        _forward = t.forward;
        _right = t.right;
        _up = t.up;
        _tan = MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        _near = camera.nearClip;
        _shift = camera.lensShift;
        _pixels = new Vector2(MathF.Max(1f, pixels.X), MathF.Max(1f, pixels.Y));
        _aspect = _pixels.X / _pixels.Y;
    }

    public Vector2 Pixels => _pixels;

    /// <summary>The pixel a world point is drawn at; false when it lies behind the camera's near plane.</summary>
    public bool Project(Vector3 world, out Vector2 pixel)
    {
        var v = world - _position;
        float depth = Vector3.Dot(v, _forward);
        pixel = default;
        if (depth <= _near) return false;
        float x = 0.5f + 0.5f * Vector3.Dot(v, _right) / (depth * _tan * _aspect) + _shift.X;
        float y = 0.5f + 0.5f * Vector3.Dot(v, _up) / (depth * _tan) + _shift.Y;
        pixel = new Vector2(x * _pixels.X, (1f - y) * _pixels.Y);
        return true;
    }

    /// <summary>The pixel a world point is drawn at and how many pixels a metre there spans; false behind the near plane.</summary>
    public bool Project(Vector3 world, out Vector2 pixel, out float perMetre)
    {
        perMetre = 0f;
        if (!Project(world, out pixel)) return false;
        perMetre = 0.5f * _pixels.Y / (Vector3.Dot(world - _position, _forward) * _tan);
        return true;
    }

    /// <summary>The rectangle round a character's body and carry stack; false when part of it is behind the camera.</summary>
    public bool BodyRect(in Body body, out PixelRect rect)
    {
        rect = default;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = body.Feet + body.Right * ((corner & 1) == 0 ? -body.Radius : body.Radius) +
                    body.Forward * ((corner & 4) == 0 ? -body.Back : body.Radius) + new Vector3(0f, (corner & 2) == 0 ? 0f : body.Top, 0f);
            if (!Project(p, out var s)) return false;
            rect = corner == 0 ? PixelRect.Point(s) : rect.Union(PixelRect.Point(s));
        }
        return true;
    }

    /// <summary>The rectangle round a box in the world (its centre, half extents and turn); false when part of it is behind.</summary>
    public bool BoxRect(Vector3 centre, Vector3 half, Quaternion rotation, out PixelRect rect)
    {
        rect = default;
        for (int corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y,
                (corner & 4) == 0 ? -half.Z : half.Z);
            if (!Project(centre + Vector3.Transform(local, rotation), out var s)) return false;
            rect = corner == 0 ? PixelRect.Point(s) : rect.Union(PixelRect.Point(s));
        }
        return true;
    }
}
