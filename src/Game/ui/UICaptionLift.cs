using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Player;

namespace UI;

/// <summary>
/// On a station's label (its caption, count or bar, in a world canvas): whenever the label would be drawn over the
/// player, its carry stack or its "MAX" tag, the label rises until it clears them on screen, and it settles back to its
/// place once the player has gone. So a player standing behind a station, as the camera sees it, is never hidden by
/// the station's label, whatever the camera's tilt or zoom. The station in use rises as far as it takes; a neighbour's
/// label that would have to rise far hides while the player is under it.
/// </summary>
public class UICaptionLift : PresentationBehaviour
{
    /// <summary>Height of the screen in canvas units that a world canvas is laid out for; drawn smaller on narrower windows.</summary>
    public const float ReferenceLines = Canvas.ReferenceHeight;

    /// <summary>Above the top of a carried item's place, the height of the tallest item (a fish lying down).</summary>
    public const float ItemHeight = 0.35f;

    /// <summary>Above the capsule's top, the cap.</summary>
    public const float HeadRoom = 0.15f;

    /// <summary>The label's world canvas, a child of the station.</summary>
    public Transform? caption;

    /// <summary>What takes the label's place while it shows (a rod's upgrade panel over its spot): the label hides meanwhile.</summary>
    public GameObject? yieldTo;

    /// <summary>Gap kept between the label and the player on screen, in canvas units.</summary>
    public float margin = 10f;

    public const string PlayerTag = "Player";

    /// <summary>
    /// Highest rise above the label's place, in metres, while the player is not at this station; a label that would need
    /// more (a neighbour's, far behind the player) hides instead.
    /// </summary>
    public float maxRise = 1.5f;

    /// <summary>Highest rise while the player stands in this station's area: the label of the station in use stays in sight.</summary>
    public float maxRiseInUse = 8f;

    /// <summary>How fast the label moves to its place, in metres a second.</summary>
    public float speed = 8f;

    private float _restHeight;
    private ScreenRect _label;
    private bool _hasLabel;
    private Canvas? _canvas;
    private bool _inUse;

    // The player and what it carries, looked up again only when the player changes.
    private PlayerMoveController? _player;
    private CapsuleCollider? _capsule;
    private CollectableHolder? _holder;
    private GameObject? _alert;
    private Transform? _tagCanvas;
    private ScreenRect _tag;

    // The last rise worked out, and from what.
    private bool _known;
    private int _seenGeneration;
    private Vector3 _seenRest;
    private float _seenPad, _seenMax, _rise;
    private Transform? _restParent;
    private int _restVersion;
    private Vector3 _restLocal, _rest;

    /// <summary>The label's height over the station at rest, where it floats while nothing is in the way.</summary>
    internal float RestHeight => _restHeight;

    protected internal override void Awake()
    {
        if (caption is null) return;
        _restHeight = caption.localPosition.Y;
        _canvas = caption.GetComponent<Canvas>();
        _hasLabel = LocalRect(caption.GetComponentsInChildren<RectTransform>(true), out _label);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag(PlayerTag)) _inUse = true;
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag(PlayerTag)) _inUse = false;
    }

    protected internal override void LateUpdate()
    {
        if (caption is null) return;
        float rise = NeededRise();
        // A label too far behind the player to rise clear of it (a neighbouring station's) stays down and hides meanwhile.
        bool hidden = float.IsPositiveInfinity(rise) || yieldTo is { activeInHierarchy: true };
        if (_canvas is not null && _canvas.enabled == hidden) _canvas.enabled = !hidden;
        float target = _restHeight + (hidden ? 0f : rise);
        var p = caption.localPosition;
        // After frames nobody drew, the label goes where it belongs at once.
        float step = CatchingUp ? float.PositiveInfinity : speed * Time.deltaTime;
        if (p.Y == target) return;
        caption.localPosition = p with { Y = MathF.Abs(target - p.Y) <= step ? target : p.Y + MathF.Sign(target - p.Y) * step };
    }

    /// <summary>How far above its place the label must float to be drawn clear above the player; 0 when it is clear already.</summary>
    internal float NeededRise()
    {
        // Every label asks each frame: the world at hand, not the thread's, saves the look-ups.
        var world = gameObject.world;
        var cam = world.FindMainCamera();
        if (!_hasLabel || cam is null || caption is null || !FindPlayer()) return 0f;
        var seen = Shared.In(world) ?? Set(Shared, world, new PlayerOnScreen());
        if (!seen.Update(cam, _player!.transform, _capsule, _holder, _alert, _tagCanvas, _tag)) return 0f;

        var rest = RestPoint(caption);
        float pad = margin / ReferenceLines, max = _inUse ? maxRiseInUse : maxRise;
        // Nothing it depends on changed since the last frame (a player standing still): the same answer.
        if (_known && seen.Generation == _seenGeneration && rest == _seenRest && pad == _seenPad && max == _seenMax) return _rise;
        _rise = RiseToClear(seen.View, rest, _label, seen.Rect, pad, max);
        (_known, _seenGeneration, _seenRest, _seenPad, _seenMax) = (true, seen.Generation, rest, pad, max);
        return _rise;
    }

    /// <summary>Where the label floats at rest; kept while the station stands where it stood.</summary>
    private Vector3 RestPoint(Transform label)
    {
        if (label.parent is not { } parent) return label.position;
        var local = label.localPosition with { Y = _restHeight };
        if (!ReferenceEquals(parent, _restParent) || parent.Version != _restVersion || local != _restLocal)
        {
            _rest = parent.TransformPoint(local);
            (_restParent, _restVersion, _restLocal) = (parent, parent.Version, local);
        }
        return _rest;
    }

    /// <summary>The rise worked out from nothing kept: what <see cref="NeededRise"/> must always agree with.</summary>
    internal float NeededRiseUncached()
    {
        var cam = Camera.main;
        if (!_hasLabel || cam is null || caption is null || !FindPlayer()) return 0f;
        var seen = new PlayerOnScreen();
        if (!seen.Update(cam, _player!.transform, _capsule, _holder, _alert, _tagCanvas, _tag)) return 0f;
        var rest = caption.parent is { } parent ? parent.TransformPoint(caption.localPosition with { Y = _restHeight }) : caption.position;
        return RiseToClear(new ScreenView(cam), rest, _label, seen.Rect, margin / ReferenceLines, _inUse ? maxRiseInUse : maxRise);
    }

    /// <summary>
    /// How far above <paramref name="rest"/> a label laid out as <paramref name="label"/> must float to be drawn at least
    /// <paramref name="pad"/> clear of <paramref name="below"/> (or beside it); infinity when that takes more than
    /// <paramref name="maxRise"/>.
    /// </summary>
    internal static float RiseToClear(in ScreenView view, Vector3 rest, in ScreenRect label, in ScreenRect below, float pad, float maxRise)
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

    private bool FindPlayer()
    {
        var player = PlayerMoveController.Instance;
        if (player is null || !player.isActiveAndEnabled) return false;
        if (ReferenceEquals(player, _player)) return true;
        _player = player;
        _capsule = player.GetComponent<CapsuleCollider>();
        _holder = player.GetComponent<CollectableHolder>();
        _alert = player.GetComponent<UICollectableHolder>()?.maximumStackAlert;
        _tagCanvas = _alert?.GetComponentInParent<Canvas>()?.transform;
        if (_alert?.GetComponent<RectTransform>() is not { } tag || !LocalRect([tag], out _tag)) _tagCanvas = null;
        return true;
    }

    /// <summary>
    /// Widgets as drawn round their world canvas's anchor, in screen heights (y up), shown or not: a label keeps one place.
    /// </summary>
    internal static bool LocalRect(IEnumerable<RectTransform> widgets, out ScreenRect rect)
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
    }

    private static readonly RunSlot<PlayerOnScreen?> Shared = new();

    private static bool Same(object? a, object? b) => ReferenceEquals(a, b);

    internal static T Set<T>(RunSlot<T?> slot, World world, T value) where T : class
    {
        slot.Set(world, value);
        return value;
    }

    /// <summary>A character on screen: its body from the feet to the cap and its carry stack.</summary>
    internal static bool BodyRect(in ScreenView view, Transform t, CapsuleCollider? capsule, CollectableHolder? holder,
        out ScreenRect rect) => Body.Of(t, capsule, holder).Rect(view, out rect);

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
                top = capsule.center.Y + capsule.height / 2f + HeadRoom;
            }
            var forward = t.forward;
            // Items hang behind the back: the box reaches as far behind as the stack.
            float back = radius;
            if (holder is not null)
            {
                var items = holder.CollectedItems;
                if (items.Count > 0) top = MathF.Max(top, items[^1].transform.position.Y - feet.Y + ItemHeight);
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
        var c = Last.In(world) ?? UICaptionLift.Set(Last, world, new Cache());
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
