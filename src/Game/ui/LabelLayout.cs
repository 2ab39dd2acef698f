using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Player;
using Tutorials;

namespace UI;

/// <summary>
/// Lays the labels over the deck (<see cref="WorldLabel"/>) out together on the screen, every frame that is drawn, once
/// everything has moved: none covers the player (with its stack and its "MAX" badge) or a heads-up widget, none covers
/// the tutorial's target but the target's own, and of two that would overlap the one that matters less moves (the
/// least it can, upwards first) or, finding no free place within its reach, fades until it finds one. Each label is
/// kept inside the window as long as the point it names is. A decision holds: a label that gave way comes back, or
/// goes home, only once its place has been clear for <see cref="Hold"/> seconds with room to spare, so nothing flickers.
/// </summary>
/// <remarks>
/// Only the drawing changes (each canvas's <see cref="Canvas.screenShift"/> and <see cref="Canvas.alpha"/>): nothing of the
/// game reads it, and an undrawn world never runs it. Nothing is allocated per frame; each label is tried against the
/// few rectangles placed before it, at a handful of places (where it is, then just clear of what is in its way).
/// </remarks>
public sealed class LabelLayout
{
    private static readonly RunSlot<LabelLayout?> Slot = new();

    /// <summary>Seconds a free place must stay free before a label that gave way comes back or goes home.</summary>
    public const float Hold = 0.25f;

    /// <summary>The gap kept round what a label clears, in reference units, and the room more a label must find to come back.</summary>
    public const float Gap = 8f, Hysteresis = 12f;

    /// <summary>How fast a drawn label follows its place (share a second, as a rate) and fades (opacity a second).</summary>
    public const float Follow = 18f, FadeRate = 6f;

    private const int MaxTries = 16;

    /// <summary>A picture or a text of a label, and where it is drawn round the label's point, in canvas units.</summary>
    internal readonly record struct Widget(Behaviour Part, UIRect Local);

    private readonly World _world;
    private readonly List<WorldLabel> _labels = new();
    // The labels in the order they are placed; its first _orderCount, the array kept as labels come and go.
    private WorldLabel[] _order = [];
    private int _orderCount;
    private PixelRect[] _placed = new PixelRect[32];
    private int _placedCount;
    private readonly List<PixelRect> _blocks = new();
    private PixelRect _target, _free;
    private bool _hasTarget;
    private Transform? _targetRoot;
    private int _lastFrame = -2, _sequence;
    private bool _freshFrame, _orderDirty = true, _hasPlayer;
    private float _scale = 1f;
    private PixelView _view;

    // The player and its badge, looked up again only when the player changes.
    private PlayerMoveController? _player;
    private CapsuleCollider? _capsule;
    private CollectableHolder? _holder;
    private GameObject? _alert;
    private Canvas? _badge;
    private Widget[] _badgeWidgets = [];

    private LabelLayout(World world)
    {
        _world = world;
        world.AddBeforeDraw(Solve);
    }

    public static LabelLayout Of(World world) => Slot.In(world) ?? ScreenGeometry.Set(Slot, world, new LabelLayout(world));

    internal void Add(WorldLabel label)
    {
        label.Sequence = _sequence++;
        _labels.Add(label);
        _orderDirty = true;
    }

    internal void Remove(WorldLabel label)
    {
        if (_labels.Remove(label)) _orderDirty = true;
    }

    /// <summary>The rectangles nothing may cover this frame: the player's and the heads-up widgets'.</summary>
    internal IReadOnlyList<PixelRect> Blocks => _blocks;

    /// <summary>The tutorial's target on screen this frame, if it has one in view.</summary>
    internal bool TargetRect(out PixelRect rect)
    {
        rect = _target;
        return _hasTarget;
    }

    private void Solve()
    {
        var cam = _world.FindMainCamera();
        if (cam is null || _labels.Count == 0) return;
        var frame = ScreenFrame.Of(_world);
        var view = frame.ViewOf(cam);
        _view = view;
        _scale = frame.UiScale;
        _free = frame.Free;
        float dt = _world.UnscaledDeltaTime;
        // The first frame drawn after frames no one drew: every label goes straight to its place.
        _freshFrame = _lastFrame != _world.FrameCount - 1;
        _lastFrame = _world.FrameCount;

        FindBlocks(view, frame);
        FindTarget(view);
        for (int i = 0; i < _labels.Count; i++) Measure(_labels[i], view);
        Order();
        _placedCount = 0;
        for (int i = 0; i < _orderCount; i++) Place(_order[i], dt);
        for (int i = 0; i < _orderCount; i++) Apply(_order[i], dt);
    }

    private void FindBlocks(in PixelView view, ScreenFrame frame)
    {
        _blocks.Clear();
        _hasPlayer = false;
        var player = PlayerMoveController.Instance;
        if (player is not null && player.isActiveAndEnabled)
        {
            if (!ReferenceEquals(player, _player))
            {
                _player = player;
                _capsule = player.GetComponent<CapsuleCollider>();
                _holder = player.GetComponent<CollectableHolder>();
                _alert = player.GetComponent<UICollectableHolder>()?.maximumStackAlert;
                _badge = _alert?.GetComponentInParent<Canvas>();
                _badgeWidgets = _badge is not null ? Collect(_badge.transform) : [];
            }
            if (view.BodyRect(Body.Of(player.transform, _capsule, _holder), out var body))
            {
                // The player's body is always the first block.
                _blocks.Add(body);
                _hasPlayer = true;
            }
            if (_alert is { activeInHierarchy: true } && _badge is not null && view.Project(_badge.transform.position, out var at) &&
                Union(_badgeWidgets, out var local))
                _blocks.Add(Drawn(local, at, _badge.worldScale * _scale));
        }
        var hud = frame.Hud;
        for (int i = 0; i < hud.Count; i++) _blocks.Add(hud[i]);
    }

    private void FindTarget(in PixelView view)
    {
        _hasTarget = false;
        _targetRoot = null;
        var arrow = TutorialManager.Instance?.CurrentTutorial?.arrowMesh;
        if (arrow is not { activeInHierarchy: true } || arrow.GetComponent<TutorialPointer>() is not { } pointer) return;
        if (!pointer.TargetArea(out var centre, out var size, out var rotation) || pointer.CurrentTarget is not { } target) return;
        // The area on deck, as high as a station stands.
        const float height = 1.2f;
        if (!view.BoxRect(centre + new Vector3(0f, height / 2f, 0f), new Vector3(size.X / 2f, height / 2f, size.Y / 2f), rotation,
                out _target)) return;
        _targetRoot = target.transform;
        _hasTarget = true;
    }

    private void Measure(WorldLabel label, in PixelView view)
    {
        label.WasMeasured = label.Measured;
        label.Measured = false;
        var caption = label.caption;
        if (caption is null) return;
        if (!label.WidgetsKnown)
        {
            label.Canvas = caption.GetComponent<Canvas>();
            label.Widgets = Collect(caption, label.SpareWidgets);
            label.SpareWidgets = null;
            label.WidgetsKnown = true;
        }
        var canvas = label.Canvas;
        if (canvas is null || !canvas.isActiveAndEnabled || !view.Project(caption.position, out var at)) return;
        if (!Union(label.Widgets, out var local)) return;
        label.Anchor = at;
        label.Rest = Drawn(local, at, canvas.worldScale * _scale);
        label.Measured = true;
        if (!ReferenceEquals(label.TargetChecked, _targetRoot))
        {
            label.TargetChecked = _targetRoot;
            label.OnTarget = _targetRoot is not null && Within(caption, _targetRoot);
        }
    }

    private static bool Within(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    // By rank, the labels of the station in use first within theirs, then in the order they came: the same every frame.
    // The tutorial's target comes first of all: its own tag or sign names what the arrow points at, so the arrow keeps
    // clear of it rather than hiding it.
    private void Order()
    {
        if (_orderDirty || _orderCount != _labels.Count)
        {
            if (_order.Length < _labels.Count) _order = new WorldLabel[Math.Max(_labels.Count, _order.Length * 2)];
            _labels.CopyTo(_order);
            Array.Clear(_order, _labels.Count, _order.Length - _labels.Count);
            _orderCount = _labels.Count;
            _orderDirty = false;
        }
        for (int i = 1; i < _orderCount; i++)
        {
            var l = _order[i];
            int j = i - 1;
            while (j >= 0 && Before(l, _order[j]))
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = l;
        }
    }

    private static int Key(WorldLabel l) => l.OnTarget ? ((int)LabelRank.Arrow + 1) * 2 : (int)l.rank * 2 + (l.InUse ? 1 : 0);

    private static bool Before(WorldLabel a, WorldLabel b)
    {
        int ka = Key(a), kb = Key(b);
        return ka != kb ? ka > kb : a.Sequence < b.Sequence;
    }

    private void Place(WorldLabel label, float dt)
    {
        if (!label.Measured)
        {
            label.Shown = false;
            label.FreeFor = label.BetterFor = 0f;
            return;
        }
        bool fresh = _freshFrame || !label.WasMeasured;
        if (label.yieldTo is { activeInHierarchy: true })
        {
            Hide(label, label.Shown ? label.Kept : Vector2.Zero);
            label.FreeFor = 0f;
            return;
        }

        var rest = label.Rest;
        var home = Inside(rest, label.Anchor, label.keepWhole);
        if (!rest.Moved(home).Overlaps(_free))
        {
            // Off the screen: in nobody's way.
            Show(label, home, home, placed: false);
            return;
        }
        float gap = Gap * _scale, room = gap + Hysteresis * _scale;
        if (label.fadesOverPlayer && _hasPlayer && rest.Moved(home).Overlaps(_blocks[0], label.Shown ? gap : room))
        {
            Hide(label, Vector2.Zero);
            label.FreeFor = 0f;
            return;
        }
        float reach = (label.InUse ? label.reachInUse : label.reach) * _scale;
        float homeOut = Overflow(rest.Moved(home));

        if (label.Shown && !fresh && Fits(label, home + label.Kept, home, reach, homeOut, gap))
        {
            var choice = home + label.Kept;
            if (label.Kept != Vector2.Zero)
            {
                // Home again once its own place has been clear, with room to spare, for a while.
                if (!Blocked(label, rest.Moved(home), room, out _))
                {
                    label.BetterFor += dt;
                    if (label.BetterFor >= Hold) choice = home;
                }
                else
                {
                    label.BetterFor = 0f;
                }
            }
            Show(label, choice, home, placed: true);
            return;
        }

        // Coming back (or out for the first time in a while) wants room to spare; moving on from a place taken, none.
        float need = label.Shown || fresh ? gap : room;
        if (Best(label, home, reach, homeOut, need, out var best))
        {
            if (label.Shown || fresh)
            {
                Show(label, best, home, placed: true);
                return;
            }
            label.FreeFor += dt;
            if (label.FreeFor >= Hold)
            {
                Show(label, best, home, placed: true);
                return;
            }
            Hide(label, best - home);
            return;
        }
        label.FreeFor = 0f;
        if (!label.canFade)
        {
            // It has buttons: it stays out where it is least in the way, its own place.
            Show(label, label.Shown && !fresh ? home + label.Kept : home, home, placed: true);
            return;
        }
        Hide(label, label.Shown ? label.Kept : Vector2.Zero);
    }

    private void Show(WorldLabel label, Vector2 shift, Vector2 home, bool placed)
    {
        if (!label.Shown) label.FreeFor = 0f;
        if (shift == home) label.BetterFor = 0f;
        label.Shown = true;
        label.Kept = shift - home;
        label.TargetShift = shift;
        label.TargetAlpha = 1f;
        if (!placed) return;
        if (_placedCount == _placed.Length) Array.Resize(ref _placed, _placed.Length * 2);
        _placed[_placedCount++] = label.Rest.Moved(shift);
    }

    private static void Hide(WorldLabel label, Vector2 kept)
    {
        label.Shown = false;
        label.BetterFor = 0f;
        label.Kept = kept;
        // It fades where it was drawn.
        label.TargetAlpha = 0f;
    }

    /// <summary>The cheapest free place within reach: where it is (kept inside), then just clear of each thing in its way.</summary>
    private bool Best(WorldLabel label, Vector2 home, float reach, float homeOut, float pad, out Vector2 best)
    {
        Span<Vector2> tries = stackalloc Vector2[MaxTries];
        int n = 0;
        tries[n++] = home;
        best = home;
        float cheapest = float.MaxValue;
        var rest = label.Rest;
        for (int i = 0; i < n; i++)
        {
            var at = rest.Moved(tries[i]);
            if (!Blocked(label, at, pad, out var by))
            {
                float cost = Cost(tries[i] - home);
                if (cost < cheapest) (cheapest, best) = (cost, tries[i]);
                continue;
            }
            // Just clear of what is in the way (by the room it wants): above it, below it, and to either side.
            float lift = pad + 1f;
            Try(ref n, tries, tries[i] + new Vector2(0f, by.Top - lift - at.Bottom), label, home, reach, homeOut);
            Try(ref n, tries, tries[i] + new Vector2(0f, by.Bottom + lift - at.Top), label, home, reach, homeOut);
            if (!label.sideways) continue;
            Try(ref n, tries, tries[i] + new Vector2(by.Left - lift - at.Right, 0f), label, home, reach, homeOut);
            Try(ref n, tries, tries[i] + new Vector2(by.Right + lift - at.Left, 0f), label, home, reach, homeOut);
        }
        return cheapest < float.MaxValue;
    }

    private void Try(ref int n, Span<Vector2> tries, Vector2 shift, WorldLabel label, Vector2 home, float reach, float homeOut)
    {
        if (n >= tries.Length || (shift - home).Length() > reach) return;
        if (Overflow(label.Rest.Moved(shift)) > homeOut + 0.5f) return;
        for (int i = 0; i < n; i++)
            if (Vector2.DistanceSquared(tries[i], shift) < 1f) return;
        tries[n++] = shift;
    }

    /// <summary>Upwards is cheapest (labels float over what they name), downwards dearest.</summary>
    private static float Cost(Vector2 d) => MathF.Abs(d.X) * 1.2f + (d.Y < 0f ? -d.Y : d.Y * 1.6f);

    private bool Fits(WorldLabel label, Vector2 shift, Vector2 home, float reach, float homeOut, float pad) =>
        (shift - home).Length() <= reach + 0.5f && Overflow(label.Rest.Moved(shift)) <= homeOut + 0.5f &&
        !Blocked(label, label.Rest.Moved(shift), pad, out _);

    private bool Blocked(WorldLabel label, in PixelRect at, float pad, out PixelRect by)
    {
        for (int i = 0; i < _blocks.Count; i++)
        {
            if (!at.Overlaps(_blocks[i], pad)) continue;
            by = _blocks[i];
            return true;
        }
        if (_hasTarget && label.rank < LabelRank.Arrow && !label.OnTarget && at.Overlaps(_target, pad))
        {
            by = _target;
            return true;
        }
        for (int i = 0; i < _placedCount; i++)
        {
            if (!at.Overlaps(_placed[i], pad)) continue;
            by = _placed[i];
            return true;
        }
        by = default;
        return false;
    }

    /// <summary>
    /// The move that keeps a label inside the window (above the banner) as long as the point it names is: at most as far
    /// as its point lies from its edge, so a label whose point leaves the window slides out with it. A whole one stays in.
    /// </summary>
    private Vector2 Inside(in PixelRect r, Vector2 anchor, bool whole)
    {
        float dx = 0f, dy = 0f;
        if (r.Left < _free.Left) dx = Limit(_free.Left - r.Left, anchor.X - r.Left, whole);
        else if (r.Right > _free.Right) dx = -Limit(r.Right - _free.Right, r.Right - anchor.X, whole);
        if (r.Top < _free.Top) dy = Limit(_free.Top - r.Top, anchor.Y - r.Top, whole);
        else if (r.Bottom > _free.Bottom) dy = -Limit(r.Bottom - _free.Bottom, r.Bottom - anchor.Y, whole);
        return new Vector2(dx, dy);
    }

    private static float Limit(float needed, float toEdge, bool whole) => whole ? needed : MathF.Min(needed, MathF.Max(0f, toEdge));

    /// <summary>How far a rectangle reaches out of the window (above the banner), summed over its sides.</summary>
    private float Overflow(in PixelRect r) =>
        MathF.Max(0f, _free.Left - r.Left) + MathF.Max(0f, r.Right - _free.Right) + MathF.Max(0f, _free.Top - r.Top) +
        MathF.Max(0f, r.Bottom - _free.Bottom);

    private void Apply(WorldLabel label, float dt)
    {
        if (!label.Measured || label.Canvas is not { } canvas) return;
        bool fresh = _freshFrame || !label.WasMeasured;
        if (fresh)
        {
            label.DrawnShift = label.TargetShift;
            label.Alpha = label.TargetAlpha;
        }
        else
        {
            // A label that was not drawn at all comes out in its place; one on show glides there.
            if (label.Alpha <= 0f) label.DrawnShift = label.TargetShift;
            var d = label.TargetShift - label.DrawnShift;
            label.DrawnShift = d.LengthSquared() < 0.25f ? label.TargetShift : label.DrawnShift + d * (1f - MathF.Exp(-Follow * dt));
            float step = FadeRate * dt;
            label.Alpha = MathF.Abs(label.TargetAlpha - label.Alpha) <= step
                ? label.TargetAlpha
                : label.Alpha + MathF.Sign(label.TargetAlpha - label.Alpha) * step;
        }
        var shift = label.DrawnShift / _scale;
        if (canvas.screenShift != shift) canvas.screenShift = shift;
        if (canvas.alpha != label.Alpha) canvas.alpha = label.Alpha;
        if (label.arrow is { } arrow && label.pointsAt is { } at && _view.Project(at.position, out var tip))
        {
            float turn = label.Rest.Moved(label.DrawnShift).Top >= tip.Y ? 0f : 180f;
            if (arrow.rotation != turn) arrow.rotation = turn;
        }
    }

    private static PixelRect Drawn(in UIRect local, Vector2 at, float scale) =>
        new(at.X + local.X * scale, at.Y + local.Y * scale, at.X + local.Right * scale, at.Y + local.Bottom * scale);

    /// <summary>
    /// The pictures and texts of a world canvas, where each is drawn round the canvas's point, as the window lays them out.
    /// </summary>
    internal static Widget[] Collect(Transform canvas) => Collect(canvas, null, new List<Widget>());

    // The widgets' list is kept for the next label laid out; a label back from its pool gets its old array filled again.
    private readonly List<Widget> _collected = new();

    private Widget[] Collect(Transform canvas, Widget[]? reuse)
    {
        _collected.Clear();
        return Collect(canvas, reuse, _collected);
    }

    private static Widget[] Collect(Transform canvas, Widget[]? reuse, List<Widget> into)
    {
        var rt = canvas.gameObject.GetComponent<RectTransform>();
        var size = rt?.sizeDelta ?? Vector2.Zero;
        var pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        Visit(canvas, new UIRect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y), Vector2.Zero, Vector2.One, true, into);
        if (reuse is null || reuse.Length != into.Count) return into.ToArray();
        into.CopyTo(reuse);
        return reuse;
    }

    private static void Visit(Transform node, UIRect parent, Vector2 origin, Vector2 scale, bool isRoot, List<Widget> into)
    {
        var go = node.gameObject;
        var local = parent;
        if (!isRoot && go.GetComponent<RectTransform>() is { } rt) local = UILayout.Step(rt, parent, ref origin, ref scale);
        var drawn = UILayout.Drawn(local, origin, scale);
        if (go.GetComponent<Image>() is { } image) into.Add(new Widget(image, drawn));
        if (go.GetComponent<Text>() is { } text) into.Add(new Widget(text, drawn));
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.gameObject.GetComponent<Canvas>() is { renderMode: RenderMode.WorldSpace }) continue;
            Visit(child, local, origin, scale, false, into);
        }
    }

    /// <summary>Share of the font size an average letter of the game's bold font is wide.</summary>
    public const float LetterWidth = 0.62f;

    /// <summary>
    /// About where a text's letters are drawn in its rectangle (the window shrinks a text to fit its width and centres it
    /// vertically): a short number in a wide box takes far less room than the box.
    /// </summary>
    private static UIRect Inked(Text text, in UIRect box)
    {
        var s = text.Chars;
        int lines = 1, longest = 0, run = 0;
        for (int i = 0; i < s.Length && i < 256; i++)
        {
            if (s[i] == '\n')
            {
                lines++;
                run = 0;
                continue;
            }
            longest = Math.Max(longest, ++run);
        }
        float w = MathF.Min(box.Width, text.fontSize * LetterWidth * longest);
        float h = MathF.Min(box.Height, text.fontSize * 1.12f * lines);
        float x = text.alignment switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.Right - w,
            _ => box.X + (box.Width - w) / 2f,
        };
        return new UIRect(x, box.Y + (box.Height - h) / 2f, w, h);
    }

    /// <summary>The union of the widgets that show now (enabled, with some colour); false when none does.</summary>
    internal static bool Union(Widget[] widgets, out UIRect rect)
    {
        rect = default;
        bool any = false;
        float x0 = 0f, y0 = 0f, x1 = 0f, y1 = 0f;
        for (int i = 0; i < widgets.Length; i++)
        {
            var w = widgets[i];
            if (!w.Part.isActiveAndEnabled) continue;
            var r = w.Local;
            if (w.Part is Image image)
            {
                if (image.color.A == 0) continue;
            }
            else if (w.Part is Text text)
            {
                if (text.color.A == 0 || text.Chars.Length == 0) continue;
                r = Inked(text, r);
            }
            if (!any) (x0, y0, x1, y1, any) = (r.X, r.Y, r.Right, r.Bottom, true);
            else (x0, y0, x1, y1) = (MathF.Min(x0, r.X), MathF.Min(y0, r.Y), MathF.Max(x1, r.Right), MathF.Max(y1, r.Bottom));
        }
        if (any) rect = new UIRect(x0, y0, x1 - x0, y1 - y0);
        return any;
    }
}
