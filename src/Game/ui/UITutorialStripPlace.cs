using System.Numerics;
using Deckhand.Engine;
using Tutorials;

namespace UI;

/// <summary>
/// Keeps the tutorial's strip (its message and its waiting line) out of the way of what the tutorial points at: at the
/// foot of the screen, over the banner, unless it would cover the step's target, its arrow or the screen-edge pointer
/// while the top would not; then at the top, between the money counter and the buttons. A move holds for
/// <see cref="hold"/> seconds, and the strips glide there.
/// </summary>
public sealed class UITutorialStripPlace : Behaviour
{
    /// <summary>The strips, anchored at the foot of the screen in the middle.</summary>
    public RectTransform[] strips = [];
    public ScreenEdgePointer? edgeArrow;

    /// <summary>Canvas units from the strip's top to the screen's at the top, and from its bottom to the screen's at the foot.</summary>
    public float belowTop = 30f, aboveBottom = 136f;

    public float hold = 1f;

    /// <summary>Canvas units a second the strips glide.</summary>
    public float speed = 5000f;

    /// <summary>The arrow's picture height in canvas units, for what it covers over its target.</summary>
    public float arrowHeight = 150f;

    private bool _top;
    private float _since = float.MaxValue;
    private int _lastFrame = -2;

    /// <summary>Whether the strips stand at the top now.</summary>
    public bool AtTop => _top;

    protected internal override void Awake() => gameObject.world.AddBeforeDraw(Layout);

    protected internal override void OnDestroy() => gameObject.world.RemoveBeforeDraw(Layout);

    private void Layout()
    {
        if (!isActiveAndEnabled || strips.Length == 0 || !AnyShown()) return;
        var world = gameObject.world;
        bool fresh = _lastFrame != world.FrameCount - 1;
        _lastFrame = world.FrameCount;
        var frame = ScreenFrame.Of(world);
        frame.Refresh();
        float scale = frame.UiScale;
        var canvas = frame.Pixels / scale;
        var size = strips[0].sizeDelta;
        var bottom = Strip(canvas, size, top: false, scale);
        var top = Strip(canvas, size, top: true, scale);

        _since += Time.unscaledDeltaTime;
        bool below = Covers(bottom, scale), above = Covers(top, scale);
        // Up while only the foot is in the way, down again once the foot is free or only the top is in the way.
        bool want = below && above ? _top : below;
        if (want != _top && (_since >= hold || fresh))
        {
            _top = want;
            _since = 0f;
        }

        float y = _top ? -(canvas.Y - belowTop - size.Y) : -aboveBottom;
        float step = fresh ? float.MaxValue : speed * Time.unscaledDeltaTime;
        foreach (var strip in strips)
        {
            var p = strip.anchoredPosition;
            if (p.Y == y) continue;
            strip.anchoredPosition = p with { Y = MathF.Abs(y - p.Y) <= step ? y : p.Y + MathF.Sign(y - p.Y) * step };
        }
    }

    private bool AnyShown()
    {
        foreach (var strip in strips)
            if (strip.gameObject.activeInHierarchy) return true;
        return false;
    }

    /// <summary>A strip's rectangle in pixels, at the foot of the screen or at its top.</summary>
    private PixelRect Strip(Vector2 canvas, Vector2 size, bool top, float scale)
    {
        float y0 = top ? belowTop : canvas.Y - aboveBottom - size.Y;
        return new PixelRect((canvas.X - size.X) / 2f * scale, y0 * scale, (canvas.X + size.X) / 2f * scale, (y0 + size.Y) * scale);
    }

    /// <summary>Whether a place of the strips covers the tutorial's target, its arrow, or the screen-edge pointer.</summary>
    private bool Covers(in PixelRect at, float scale)
    {
        if (edgeArrow is { isActiveAndEnabled: true, marker: { } m })
        {
            var c = m.anchoredPosition * scale;
            var half = m.sizeDelta * scale / 2f;
            if (at.Overlaps(new PixelRect(c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y))) return true;
        }
        var arrow = TutorialManager.Instance?.CurrentTutorial?.arrowMesh;
        if (arrow is not { activeInHierarchy: true } || arrow.GetComponent<TutorialPointer>() is not { } pointer) return false;
        if (Camera.main is not { } cam) return false;
        var view = ScreenFrame.Of(gameObject.world).ViewOf(cam);
        return pointer.ScreenRect(view, arrowHeight * scale, out var what) && at.Overlaps(what);
    }
}
