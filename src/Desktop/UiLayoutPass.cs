using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Desktop;

/// <summary>One widget as it was laid out on the screen this frame, in draw order.</summary>
internal struct UiItem
{
    public GameObject Owner;
    public Image? Image;
    public Text? Text;
    /// <summary>The button this widget belongs to (on itself or an ancestor), if any.</summary>
    public Button? Button;
    /// <summary>Screen rectangle in pixels, scales of the widget and its ancestors applied.</summary>
    public Rect Rect;
    /// <summary>Pixels per canvas unit at this widget.</summary>
    public Vector2 Scale;
    public bool InWorld;
    /// <summary>The opacity of the canvas it is on.</summary>
    public float Alpha;
}

internal readonly record struct Rect(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W / 2f, Y + H / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>Lays every canvas out in screen pixels, world canvases first (far to near), then screen canvases by sorting order.</summary>
internal sealed class UiLayoutPass
{
    private readonly List<UiItem> _items = new();
    private readonly List<(Canvas Canvas, float Key, int Seq)> _roots = new();
    // The opacity of the canvas being laid out.
    private float _alpha = 1f;

    public IReadOnlyList<UiItem> Items => _items;

    /// <summary>Pixels per reference unit: the 1920×1080 reference fitted inside the window.</summary>
    public float UiScale { get; private set; } = 1f;

    /// <summary>The screen canvas in reference units; one side is 1920 or 1080, the other at least that.</summary>
    public Vector2 CanvasSize { get; private set; } = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    public static float ScaleFor(int width, int height) => Screen.UiScale(new Vector2(width, height));

    public void Layout(World world, int width, int height, CameraView? view)
    {
        _items.Clear();
        _roots.Clear();
        UiScale = ScaleFor(width, height);
        CanvasSize = new Vector2(width / UiScale, height / UiScale);

        var canvases = world.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.isActiveAndEnabled || canvas.alpha <= 0f || HasCanvasAbove(canvas)) continue;
            if (canvas.renderMode == RenderMode.WorldSpace)
            {
                if (view is null) continue;
                // World canvases go under the screen ones, the farthest first.
                float distance = Vector3.Distance(view.Value.Position, canvas.transform.position);
                _roots.Add((canvas, -100_000f - distance, i));
            }
            else
            {
                _roots.Add((canvas, canvas.sortingOrder, i));
            }
        }
        _roots.Sort((a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Seq.CompareTo(b.Seq));

        foreach (var (canvas, _, _) in _roots)
        {
            if (canvas.renderMode == RenderMode.WorldSpace)
            {
                if (view!.Value.Project(canvas.transform.position) is not { } at) continue;
                var rt = canvas.GetComponent<RectTransform>();
                var size = rt?.sizeDelta ?? Vector2.Zero;
                var pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
                var local = new UIRect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
                float s = canvas.worldScale * UiScale;
                _alpha = Math.Clamp(canvas.alpha, 0f, 1f);
                // The screen's label layout may draw it off its point.
                var origin = at + canvas.screenShift * UiScale;
                Visit(canvas.gameObject, local, origin, new Vector2(s), inWorld: true, button: null, isRoot: true);
            }
            else
            {
                var local = new UIRect(0, 0, CanvasSize.X, CanvasSize.Y);
                _alpha = Math.Clamp(canvas.alpha, 0f, 1f);
                Visit(canvas.gameObject, local, Vector2.Zero, new Vector2(UiScale), inWorld: false, button: null, isRoot: true);
            }
        }
    }

    /// <summary>The topmost widget under a pixel (screen widgets over world ones), and the button it belongs to.</summary>
    public bool HitTest(Vector2 pixel, out Button? button)
    {
        button = null;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!item.Rect.Contains(pixel)) continue;
            // In the world only buttons (a rod's upgrade panel) take the pointer: labels over stations never block the stick.
            bool blocks = item.InWorld
                ? item.Button is not null
                : item.Button is not null || (item.Image is { } img && img.color.A > 0 && img.isActiveAndEnabled);
            if (!blocks) continue;
            button = item.Button;
            return true;
        }
        return false;
    }

    // screen = origin + scale * local, for points in the current node's parent space.
    private void Visit(GameObject node, UIRect parentLocal, Vector2 origin, Vector2 scale, bool inWorld, Button? button, bool isRoot)
    {
        if (!node.activeSelf) return;
        UIRect local = parentLocal;
        // The node's own scale works about its pivot and carries over to its children.
        if (!isRoot && node.GetComponent<RectTransform>() is { } rt) local = UILayout.Step(rt, parentLocal, ref origin, ref scale);

        var ownButton = node.GetComponent<Button>();
        if (ownButton is not null && ownButton.enabled) button = ownButton;

        // A mirrored widget (negative scale) is drawn and hit in its place with a positive size.
        var drawn = UILayout.Drawn(local, origin, scale);
        var screen = new Rect(drawn.X, drawn.Y, drawn.Width, drawn.Height);
        var image = node.GetComponent<Image>();
        var text = node.GetComponent<Text>();
        if (image is { enabled: true } || text is { enabled: true } || ownButton is not null)
        {
            _items.Add(new UiItem
            {
                Owner = node,
                Image = image is { enabled: true } ? image : null,
                Text = text is { enabled: true } ? text : null,
                Button = button,
                Rect = screen,
                Scale = Vector2.Abs(scale),
                InWorld = inWorld,
                Alpha = _alpha,
            });
        }

        var children = node.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.GetComponent<Canvas>() is { renderMode: RenderMode.WorldSpace }) continue;
            Visit(child, local, origin, scale, inWorld, button, isRoot: false);
        }
    }

    private static bool HasCanvasAbove(Canvas canvas)
    {
        for (var t = canvas.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { renderMode: RenderMode.ScreenSpace } c && c.isActiveAndEnabled &&
                canvas.renderMode == RenderMode.ScreenSpace)
                return true;
        return false;
    }
}
