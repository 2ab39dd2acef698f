using System.Numerics;

namespace Deckhand.Engine;

public enum RenderMode { ScreenSpace, WorldSpace }

/// <summary>Root of a widget tree: on the screen (in 1920×1080 reference units) or floating at a point in the world.</summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;
    public RenderMode renderMode = RenderMode.ScreenSpace;
    public int sortingOrder;
    /// <summary>World canvases: screen units per canvas unit at the 1080-line reference.</summary>
    public float worldScale = 1f;
    /// <summary>World canvases: drawn this far from where their point projects, in reference units (y down); a screen
    /// layout moves labels out of each other's way with it, and nothing in the world moves.</summary>
    public Vector2 screenShift;
    /// <summary>How opaque everything on the canvas is drawn, 0 to 1; at 0 it is neither drawn nor hit.</summary>
    public float alpha = 1f;

    internal override bool Reusable => true;

    private sealed record Built(RenderMode Mode, int Order, float Scale, Vector2 Shift, float Alpha);

    internal override object? KeepBuilt() => new Built(renderMode, sortingOrder, worldScale, screenShift, alpha);

    internal override void RestoreBuilt(object? kept)
    {
        var b = (Built)kept!;
        (renderMode, sortingOrder, worldScale, screenShift, alpha) = (b.Mode, b.Order, b.Scale, b.Shift, b.Alpha);
    }
}

/// <summary>An anchored rectangle in its parent's rectangle. Coordinates are canvas units, y down.</summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    internal override bool Reusable => true;

    private sealed record Built(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size);

    internal override object? KeepBuilt() => new Built(anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);

    internal override void RestoreBuilt(object? kept)
    {
        var b = (Built)kept!;
        (anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta) = (b.AnchorMin, b.AnchorMax, b.Pivot, b.Position, b.Size);
    }

    public RectTransform Anchor(Vector2 min, Vector2 max, Vector2 pivotAt, Vector2 position, Vector2 size)
    {
        anchorMin = min;
        anchorMax = max;
        pivot = pivotAt;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>The rectangle in the parent's space at the reference canvas size.</summary>
    public UIRect rect => UILayout.LocalRect(this, new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight));
}

public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public float width => Width;
    public float height => Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : Behaviour
{
    private string _text = "";
    // A text set as characters (a number that changes as play goes): kept here, a string made only when one is read.
    private char[]? _chars;
    private int _length;
    private bool _fromChars;

    public string text
    {
        get
        {
            if (!_fromChars) return _text;
            _fromChars = false;
            return _text = new string(_chars!, 0, _length);
        }
        set
        {
            _text = value ?? "";
            _fromChars = false;
        }
    }

    /// <summary>
    /// Sets the text from characters, copied into the widget's own buffer: a label whose number changes as play goes
    /// allocates nothing; the renderer draws the characters, and a string is made only if <see cref="text"/> is read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (_chars is null || _chars.Length < value.Length) _chars = new char[Math.Max(value.Length, 32)];
        value.CopyTo(_chars);
        _length = value.Length;
        _fromChars = true;
    }

    /// <summary>The characters shown, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => _fromChars ? _chars.AsSpan(0, _length) : _text.AsSpan();

    /// <summary>Set as characters since it was last read as a string: its text changes often and is not worth a cache.</summary>
    public bool Changing => _fromChars;

    public float fontSize = 36f;
    public Color color = Color.White;
    public TextAlign alignment = TextAlign.Center;
    /// <summary>Draw a dark outline so the text reads over anything.</summary>
    public bool outline = true;

    internal override bool Reusable => true;

    private sealed record Built(string Text, float FontSize, Color Color, TextAlign Alignment, bool Outline);

    internal override object? KeepBuilt() => new Built(text, fontSize, color, alignment, outline);

    internal override void RestoreBuilt(object? kept)
    {
        var b = (Built)kept!;
        (text, fontSize, color, alignment, outline) = (b.Text, b.FontSize, b.Color, b.Alignment, b.Outline);
    }
}

public enum ImageFill { None, Horizontal, Vertical, Radial }

public sealed class Image : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.White;
    public ImageFill fillMethod = ImageFill.None;
    public float fillAmount = 1f;
    /// <summary>Corner rounding as a share of the shorter side (0 = square corners).</summary>
    public float roundness = 0.3f;
    /// <summary>
    /// Degrees clockwise on the screen about the rectangle's centre. A sprite's polygons, lines, rectangles and arcs turn
    /// with it; its discs, ellipses and rounded rectangles stay upright where their centres are carried.
    /// </summary>
    public float rotation;

    internal override bool Reusable => true;

    private sealed record Built(Sprite? Sprite, Color Color, ImageFill Fill, float Amount, float Roundness, float Rotation);

    internal override object? KeepBuilt() => new Built(sprite, color, fillMethod, fillAmount, roundness, rotation);

    internal override void RestoreBuilt(object? kept)
    {
        var b = (Built)kept!;
        (sprite, color, fillMethod, fillAmount, roundness, rotation) = (b.Sprite, b.Color, b.Fill, b.Amount, b.Roundness, b.Rotation);
    }
}

/// <summary>A clickable widget. Input and tests both click it through <see cref="Click"/>.</summary>
public sealed class Button : Behaviour
{
    private readonly List<Action> _listeners = new();
    public bool interactable = true;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the listeners if the button can be clicked now; returns whether it was.</summary>
    public bool Click()
    {
        if (!interactable || !isActiveAndEnabled || Covered()) return false;
        gameObject._world.Recorder?.Clicked(this);
        // The listeners as they are now, whatever they add or take away; copied into a rented array, not a new one.
        int n = _listeners.Count;
        var now = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        _listeners.CopyTo(now);
        try
        {
            for (int i = 0; i < n; i++) now[i]();
        }
        finally
        {
            Array.Clear(now, 0, n);
            System.Buffers.ArrayPool<Action>.Shared.Return(now);
        }
        return true;
    }

    /// <summary>A layer over everything (an ad) lies over this button.</summary>
    private bool Covered()
    {
        var layer = gameObject._world.Input.ModalLayer;
        if (layer == null) return false;
        for (var t = transform; t is not null; t = t.parent)
            if (ReferenceEquals(t, layer)) return false;
        return true;
    }
}

/// <summary>Lays out anchored rectangles; the renderer and the pointer both use it.</summary>
public static class UILayout
{
    /// <summary>Rectangle of a widget inside a parent rectangle of the given size, relative to the parent's top-left.</summary>
    public static UIRect Resolve(RectTransform rt, UIRect parent)
    {
        float ax0 = parent.X + rt.anchorMin.X * parent.Width, ay0 = parent.Y + rt.anchorMin.Y * parent.Height;
        float ax1 = parent.X + rt.anchorMax.X * parent.Width, ay1 = parent.Y + rt.anchorMax.Y * parent.Height;
        float w = ax1 - ax0 + rt.sizeDelta.X, h = ay1 - ay0 + rt.sizeDelta.Y;
        float refX = ax0 + (ax1 - ax0) * rt.pivot.X, refY = ay0 + (ay1 - ay0) * rt.pivot.Y;
        float px = refX + rt.anchoredPosition.X, py = refY + rt.anchoredPosition.Y;
        return new UIRect(px - w * rt.pivot.X, py - h * rt.pivot.Y, w, h);
    }

    /// <summary>The widget and its ancestors up to their canvas that have a rectangle, the widget first.</summary>
    private static List<RectTransform> Chain(RectTransform rt)
    {
        var chain = new List<RectTransform>();
        for (var t = rt.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is not null) break;
            var r = t.gameObject.GetComponent<RectTransform>();
            if (r is not null) chain.Add(r);
        }
        return chain;
    }

    /// <summary>Rectangle of a widget in canvas units, walking up to its canvas.</summary>
    public static UIRect CanvasRect(RectTransform rt, Vector2 canvasSize)
    {
        var chain = Chain(rt);
        var rect = new UIRect(0, 0, canvasSize.X, canvasSize.Y);
        for (int i = chain.Count - 1; i >= 0; i--) rect = Resolve(chain[i], rect);
        return rect;
    }

    /// <summary>
    /// Rectangle of a widget in canvas units as it is drawn: <see cref="CanvasRect"/> with the scale of the widget and
    /// of each ancestor applied about its pivot. A negative scale mirrors; the rectangle keeps a positive size.
    /// </summary>
    public static UIRect DrawnRect(RectTransform rt, Vector2 canvasSize)
    {
        var chain = Chain(rt);
        var rect = new UIRect(0, 0, canvasSize.X, canvasSize.Y);
        Vector2 origin = Vector2.Zero, scale = Vector2.One;
        for (int i = chain.Count - 1; i >= 0; i--) rect = Step(chain[i], rect, ref origin, ref scale);
        return Drawn(rect, origin, scale);
    }

    /// <summary>
    /// One step down a widget tree: the widget's rectangle inside its parent's (<paramref name="parent"/>, in the
    /// parent's units), with the widget's scale about its pivot folded into <paramref name="origin"/> and
    /// <paramref name="scale"/>, which map those units to the screen (screen = origin + scale × local). Every walk of a
    /// canvas (the window's layout, the pointer's hit test, the label layout) goes through here, so they agree.
    /// </summary>
    public static UIRect Step(RectTransform rt, UIRect parent, ref Vector2 origin, ref Vector2 scale)
    {
        var local = Resolve(rt, parent);
        var k = new Vector2(rt.transform.localScale.X, rt.transform.localScale.Y);
        var pivot = new Vector2(local.X + local.Width * rt.pivot.X, local.Y + local.Height * rt.pivot.Y);
        origin += scale * pivot * (Vector2.One - k);
        scale *= k;
        return local;
    }

    /// <summary>Where a rectangle of the current units lands on the screen, mirrored ones with a positive size.</summary>
    public static UIRect Drawn(in UIRect local, Vector2 origin, Vector2 scale) =>
        Positive(origin.X + scale.X * local.X, origin.Y + scale.Y * local.Y, scale.X * local.Width, scale.Y * local.Height);

    /// <summary>A rectangle from a corner and a size that may be negative (mirrored), with its size made positive.</summary>
    public static UIRect Positive(float x, float y, float width, float height) =>
        new(width < 0f ? x + width : x, height < 0f ? y + height : y, MathF.Abs(width), MathF.Abs(height));

    internal static UIRect LocalRect(RectTransform rt, Vector2 canvasSize)
    {
        var parentRt = rt.transform.parent?.gameObject.GetComponent<RectTransform>();
        var parentRect = parentRt is null || rt.transform.parent!.gameObject.GetComponent<Canvas>() is not null
            ? new UIRect(0, 0, canvasSize.X, canvasSize.Y)
            : CanvasRect(parentRt, canvasSize);
        var r = Resolve(rt, parentRect);
        return new UIRect(r.X - parentRect.X, r.Y - parentRect.Y, r.Width, r.Height);
    }
}
