using System.Numerics;
using Deckhand.Engine;
using Raylib_cs;
using EColor = Deckhand.Engine.Color;
using Image = Deckhand.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Deckhand.Desktop;

/// <summary>Draws the laid-out widgets: rounded images with fills, sprites from their parts, outlined text.</summary>
internal sealed class UiRenderer
{
    /// <summary>
    /// Borrowed: WindowFrame creates it, shares it with the debug overlay and disposes it.
    /// </summary>
    private readonly TextDrawer _text;

    public UiRenderer(TextDrawer text) => _text = text;

    public void Draw(IReadOnlyList<UiItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Image is { } image && image.isActiveAndEnabled) DrawImage(image, item.Rect, item.Alpha);
            if (item.Text is { } text && text.isActiveAndEnabled)
            {
                // Labels in the world always get an outline so they read over the deck and the sea.
                var color = Faded(text.color, item.Alpha);
                float size = text.fontSize * item.Scale.Y;
                // A text that changes as play goes (the balance) is drawn from its characters, without a cache entry a value.
                if (text.Changing) _text.DrawChanging(text.Chars, item.Rect, size, text.alignment, color, text.outline || item.InWorld);
                else _text.Draw(text.text, item.Rect, size, text.alignment, color, text.outline || item.InWorld);
            }
        }
    }

    public void DrawJoystick(in PointerStick stick)
    {
        if (!stick.Active) return;
        float r = stick.RadiusPixels;
        Raylib.DrawCircleV(stick.Origin, r, new RColor(255, 255, 255, 46));
        // The rim is 4% of the radius but at least 2 pixels: radius 100 gives 4, radius 30 would
        // give 1.2 and gets 2.
        Raylib.DrawRing(stick.Origin, r - MathF.Max(2f, r * 0.04f), r, 0f, 360f, 48, new RColor(255, 255, 255, 150));
        // The stick's Y grows upwards and the screen's downwards, hence the minus: a value of (0,
        // 1) puts the knob's centre one radius above the origin.
        var knob = stick.Origin + new Vector2(stick.Value.X, -stick.Value.Y) * r;
        Raylib.DrawCircleV(knob, r * 0.42f, new RColor(255, 255, 255, 170));
        Raylib.DrawRing(knob, r * 0.38f, r * 0.42f, 0f, 360f, 32, new RColor(40, 60, 80, 120));
    }

    private static void DrawImage(Image image, Rect r, float alpha)
    {
        if (r.W <= 0.5f || r.H <= 0.5f) return;
        var tint = Faded(image.color, alpha);
        var sprite = image.sprite;
        var main = Multiply(sprite?.Color ?? EColor.White, tint);
        if (main.A == 0) return;
        float fill = Math.Clamp(image.fillAmount, 0f, 1f);

        switch (image.fillMethod)
        {
            case ImageFill.Horizontal when fill < 1f:
                if (fill <= 0f) return;
                Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.W * fill), (int)MathF.Ceiling(r.H));
                DrawPicture(image, r, main);
                Raylib.EndScissorMode();
                return;
            case ImageFill.Vertical when fill < 1f:
                if (fill <= 0f) return;
                float h = r.H * fill;
                Raylib.BeginScissorMode((int)r.X, (int)(r.Bottom - h), (int)MathF.Ceiling(r.W), (int)MathF.Ceiling(h));
                DrawPicture(image, r, main);
                Raylib.EndScissorMode();
                return;
            case ImageFill.Radial when fill < 1f:
                if (fill <= 0f) return;
                // Clockwise from the top.
                Raylib.DrawCircleSector(r.Center, MathF.Min(r.W, r.H) / 2f, -90f, -90f + 360f * fill, 48, ToRay(main));
                return;
            default:
                DrawPicture(image, r, main);
                return;
        }
    }

    // A sprite's parts in order, or the image's rounded rectangle for a sprite without parts (or no sprite).
    private static void DrawPicture(Image image, Rect r, EColor main)
    {
        var parts = image.sprite?.Parts ?? default;
        if (parts.IsDefaultOrEmpty)
        {
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.W, r.H), Roundness(image.roundness), 8, ToRay(main));
            return;
        }
        var frame = new PartFrame(r, image.rotation);
        foreach (var part in parts) DrawPart(part, frame, ToRay(Multiply(part.Color, image.color)));
    }

    /// <summary>
    /// From a sprite's square (0 to 1 across and down) to the screen: the image's rectangle, turned clockwise about its
    /// centre.
    /// </summary>
    private readonly struct PartFrame
    {
        private readonly Rect _r;
        private readonly float _cos, _sin;

        public PartFrame(Rect r, float degrees)
        {
            _r = r;
            Degrees = degrees;
            Turned = degrees % 360f != 0f;
            float a = degrees * MathF.PI / 180f;
            (_cos, _sin) = (MathF.Cos(a), MathF.Sin(a));
            Side = MathF.Min(r.W, r.H);
        }

        public float Degrees { get; }
        public bool Turned { get; }

        /// <summary>The rectangle's shorter side: radii and thicknesses are shares of it.</summary>
        public float Side { get; }

        public Vector2 Size(Vector2 share) => new(share.X * _r.W, share.Y * _r.H);

        public Vector2 Point(Vector2 p)
        {
            var d = Size(p - new Vector2(0.5f));
            if (Turned) d = new Vector2(d.X * _cos - d.Y * _sin, d.X * _sin + d.Y * _cos);
            return _r.Center + d;
        }

        /// <summary>An upright rectangle of the given place and size, carried with its centre.</summary>
        public Rectangle Upright(Vector2 at, Vector2 size)
        {
            var s = Size(size);
            var c = Point(at + size / 2f);
            return new Rectangle(c.X - s.X / 2f, c.Y - s.Y / 2f, s.X, s.Y);
        }
    }

    // Discs and lines too small to see are drawn at the smallest size that shows: an eye or a dot on a small icon.
    private const float SmallestRadius = 1.5f, ThinnestLine = 1f;

    private static void DrawPart(SpritePart part, in PartFrame f, RColor color)
    {
        switch (part)
        {
            case SpritePart.Rect p when f.Turned:
                Quad(f.Point(p.At), f.Point(p.At + p.Size with { Y = 0f }), f.Point(p.At + p.Size), f.Point(p.At + p.Size with { X = 0f }),
                    color);
                break;
            case SpritePart.Rect p:
                Raylib.DrawRectangleRec(f.Upright(p.At, p.Size), color);
                break;
            case SpritePart.RoundedRect p:
                var box = f.Upright(p.At, p.Size);
                Raylib.DrawRectangleRounded(box, Roundness(p.Roundness), 8, color);
                break;
            case SpritePart.Disc p:
                Raylib.DrawCircleV(f.Point(p.Centre), MathF.Max(SmallestRadius, p.Radius * f.Side), color);
                break;
            case SpritePart.Ring p:
                // Whole rings get as many segments as the rounder badges had; arcs in proportion.
                int segments = Math.Max(8, (int)MathF.Round(40f * MathF.Abs(p.To - p.From) / 360f));
                Raylib.DrawRing(f.Point(p.Centre), p.Inner * f.Side, p.Outer * f.Side, p.From + f.Degrees, p.To + f.Degrees, segments,
                    color);
                break;
            case SpritePart.Ellipse p:
                var c = f.Point(p.Centre);
                var radii = f.Size(p.Radii);
                Raylib.DrawEllipse((int)c.X, (int)c.Y, radii.X, radii.Y, color);
                break;
            case SpritePart.Polygon p when !p.Corners.IsDefault && p.Corners.Length >= 3:
                // A fan from the first corner: the polygon is convex.
                var first = f.Point(p.Corners[0]);
                for (int i = 1; i + 1 < p.Corners.Length; i++) Triangle(first, f.Point(p.Corners[i]), f.Point(p.Corners[i + 1]), color);
                break;
            case SpritePart.Line p:
                Raylib.DrawLineEx(f.Point(p.From), f.Point(p.To), MathF.Max(ThinnestLine, p.Thickness * f.Side), color);
                break;
        }
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    // Raylib fills only counter-clockwise triangles (as seen on screen).
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // With Y pointing down, a negative cross product means counter-clockwise on screen: (0,0),
        // (0,10), (10,10) gives -100 and is drawn as it stands. Otherwise two corners are swapped,
        // so callers may list them in either order.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0f) Raylib.DrawTriangle(a, b, c, color);
        else Raylib.DrawTriangle(a, c, b, color);
    }

    // The engine's roundness is a share of the shorter side; raylib's is of half of it.
    private static float Roundness(float share) => Math.Clamp(share * 2f, 0f, 1f);

    private static EColor Faded(EColor c, float alpha) => alpha >= 1f ? c : c.WithAlpha((byte)MathF.Round(c.A * alpha));

    /// <summary>
    /// Treats 255 as one, so white changes nothing. The products are computed as int and can't
    /// overflow a byte before the division: 200 and 128 give 100.
    /// </summary>
    private static EColor Multiply(EColor a, EColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static RColor ToRay(EColor c) => new(c.R, c.G, c.B, c.A);
}
