using System.Numerics;
using Deckhand.Engine;
using Raylib_cs;
using EColor = Deckhand.Engine.Color;
using Image = Deckhand.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Deckhand.Desktop;

/// <summary>Draws the laid-out widgets: rounded images with fills and procedural sprite looks, outlined text.</summary>
internal sealed class UiRenderer
{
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
                _text.Draw(text.text, item.Rect, text.fontSize * item.Scale.Y, text.alignment, Faded(text.color, item.Alpha),
                    text.outline || item.InWorld);
            }
        }
    }

    public void DrawJoystick(in PointerStick stick)
    {
        if (!stick.Active) return;
        float r = stick.RadiusPixels;
        Raylib.DrawCircleV(stick.Origin, r, new RColor(255, 255, 255, 46));
        Raylib.DrawRing(stick.Origin, r - MathF.Max(2f, r * 0.04f), r, 0f, 360f, 48, new RColor(255, 255, 255, 150));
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
        var accent = Multiply(sprite?.Accent ?? tint.Scale(0.7f), tint);
        var shape = sprite?.Shape ?? SpriteShape.Rounded;
        float fill = Math.Clamp(image.fillAmount, 0f, 1f);

        switch (image.fillMethod)
        {
            case ImageFill.Horizontal when fill < 1f:
                if (fill <= 0f) return;
                Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.W * fill), (int)MathF.Ceiling(r.H));
                DrawShape(shape, r, main, accent, image.roundness);
                Raylib.EndScissorMode();
                return;
            case ImageFill.Vertical when fill < 1f:
                if (fill <= 0f) return;
                float h = r.H * fill;
                Raylib.BeginScissorMode((int)r.X, (int)(r.Bottom - h), (int)MathF.Ceiling(r.W), (int)MathF.Ceiling(h));
                DrawShape(shape, r, main, accent, image.roundness);
                Raylib.EndScissorMode();
                return;
            case ImageFill.Radial when fill < 1f:
                if (fill <= 0f) return;
                // Clockwise from the top.
                Raylib.DrawCircleSector(r.Center, MathF.Min(r.W, r.H) / 2f, -90f, -90f + 360f * fill, 48, ToRay(main));
                return;
            default:
                if (shape == SpriteShape.Arrow) DrawArrow(r, image.rotation, ToRay(main), ToRay(accent));
                else DrawShape(shape, r, main, accent, image.roundness);
                return;
        }
    }

    // An arrow pointing up in its rectangle, turned clockwise about the centre: a head over a stem, with a darker rim.
    private static void DrawArrow(Rect r, float degrees, RColor main, RColor rim)
    {
        var c = r.Center;
        float a = degrees * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        Vector2 P(float x, float y) => c + new Vector2(x * r.W * cos - y * r.H * sin, x * r.W * sin + y * r.H * cos);
        Triangle(P(0f, -0.5f), P(-0.5f, 0.02f), P(0.5f, 0.02f), rim);
        Triangle(P(0f, -0.4f), P(-0.38f, -0.03f), P(0.38f, -0.03f), main);
        Triangle(P(-0.2f, 0f), P(0.2f, 0f), P(0.2f, 0.5f), rim);
        Triangle(P(-0.2f, 0f), P(0.2f, 0.5f), P(-0.2f, 0.5f), rim);
        Triangle(P(-0.13f, -0.05f), P(0.13f, -0.05f), P(0.13f, 0.42f), main);
        Triangle(P(-0.13f, -0.05f), P(0.13f, 0.42f), P(-0.13f, 0.42f), main);
    }

    private static void DrawShape(SpriteShape shape, Rect r, EColor main, EColor accent, float roundness)
    {
        var rect = new Rectangle(r.X, r.Y, r.W, r.H);
        var c = r.Center;
        float min = MathF.Min(r.W, r.H);
        var m = ToRay(main);
        var a = ToRay(accent);
        switch (shape)
        {
            case SpriteShape.Circle:
                Raylib.DrawCircleV(c, min / 2f, m);
                Raylib.DrawRing(c, min * 0.42f, min / 2f, 0f, 360f, 40, a);
                break;
            case SpriteShape.Coin:
                Raylib.DrawCircleV(c, min / 2f, a);
                Raylib.DrawCircleV(c, min * 0.4f, m);
                Raylib.DrawRing(c, min * 0.22f, min * 0.28f, 200f, 340f, 16, ToRay(main.Scale(1.25f)));
                break;
            case SpriteShape.Fish:
                DrawFish(r, m, a);
                break;
            case SpriteShape.Bait:
            {
                var body = new Rectangle(r.X + r.W * 0.1f, r.Y + r.H * 0.3f, r.W * 0.8f, r.H * 0.4f);
                Raylib.DrawRectangleRounded(body, 1f, 12, m);
                for (int i = 1; i <= 3; i++)
                {
                    float x = body.X + body.Width * i / 4f;
                    Raylib.DrawRectangleRec(new Rectangle(x - body.Width * 0.025f, body.Y, body.Width * 0.05f, body.Height), a);
                }
                break;
            }
            case SpriteShape.Plank:
            {
                var plank = new Rectangle(r.X, r.Y + r.H * 0.22f, r.W, r.H * 0.56f);
                Raylib.DrawRectangleRounded(plank, 0.25f, 6, m);
                float t = MathF.Max(1f, plank.Height * 0.07f);
                Raylib.DrawRectangleRec(
                    new Rectangle(plank.X + plank.Width * 0.12f, plank.Y + plank.Height * 0.35f, plank.Width * 0.5f, t), a);
                Raylib.DrawRectangleRec(
                    new Rectangle(plank.X + plank.Width * 0.35f, plank.Y + plank.Height * 0.65f, plank.Width * 0.5f, t), a);
                Raylib.DrawRectangleRoundedLinesEx(plank, 0.25f, 6, t, a);
                break;
            }
            case SpriteShape.Icon:
                Raylib.DrawRectangleRounded(rect, Roundness(roundness), 8, m);
                Raylib.DrawCircleV(c, min * 0.28f, a);
                break;
            case SpriteShape.Income:
            {
                // A coin with an arrow rising beside it.
                var coin = new Vector2(r.X + r.W * 0.4f, r.Y + r.H * 0.58f);
                Raylib.DrawCircleV(coin, min * 0.36f, a);
                Raylib.DrawCircleV(coin, min * 0.28f, m);
                Raylib.DrawRectangleRec(new Rectangle(r.X + r.W * 0.72f, r.Y + r.H * 0.36f, r.W * 0.12f, r.H * 0.5f), ToRay(EColor.White));
                Triangle(new Vector2(r.X + r.W * 0.78f, r.Y + r.H * 0.06f), new Vector2(r.X + r.W * 0.6f, r.Y + r.H * 0.38f),
                    new Vector2(r.X + r.W * 0.96f, r.Y + r.H * 0.38f), ToRay(EColor.White));
                break;
            }
            case SpriteShape.FishPrice:
            {
                // A fish with a price tag hanging under it.
                DrawFish(new Rect(r.X, r.Y, r.W, r.H * 0.7f), m, a);
                var tag = new Rectangle(r.X + r.W * 0.46f, r.Y + r.H * 0.56f, r.W * 0.44f, r.H * 0.32f);
                Raylib.DrawRectangleRounded(tag, 0.4f, 6, ToRay(EColor.White));
                Raylib.DrawCircleV(new Vector2(tag.X + tag.Width * 0.2f, tag.Y + tag.Height * 0.5f), MathF.Max(1.5f, min * 0.04f), a);
                Raylib.DrawRectangleRec(new Rectangle(tag.X + tag.Width * 0.4f, tag.Y + tag.Height * 0.42f, tag.Width * 0.45f,
                    tag.Height * 0.16f), a);
                break;
            }
            case SpriteShape.MoneyStack:
            {
                // Three bills stacked, a coin on top.
                for (int i = 0; i < 3; i++)
                {
                    var bill = new Rectangle(r.X + r.W * (0.08f + 0.04f * i), r.Y + r.H * (0.62f - 0.14f * i), r.W * 0.7f, r.H * 0.26f);
                    Raylib.DrawRectangleRounded(bill, 0.3f, 6, a);
                    Raylib.DrawRectangleRounded(new Rectangle(bill.X + 2f, bill.Y + 2f, bill.Width - 4f, bill.Height - 4f), 0.3f, 6, m);
                }
                var coin = new Vector2(r.X + r.W * 0.78f, r.Y + r.H * 0.3f);
                Raylib.DrawCircleV(coin, min * 0.2f, ToRay(EColor.FromHex(0xC9961E)));
                Raylib.DrawCircleV(coin, min * 0.15f, ToRay(EColor.FromHex(0xF2C230)));
                break;
            }
            case SpriteShape.Speed:
            {
                // A lightning bolt.
                Triangle(new Vector2(r.X + r.W * 0.62f, r.Y + r.H * 0.04f), new Vector2(r.X + r.W * 0.2f, r.Y + r.H * 0.56f),
                    new Vector2(r.X + r.W * 0.56f, r.Y + r.H * 0.56f), m);
                Triangle(new Vector2(r.X + r.W * 0.44f, r.Y + r.H * 0.44f), new Vector2(r.X + r.W * 0.8f, r.Y + r.H * 0.44f),
                    new Vector2(r.X + r.W * 0.38f, r.Y + r.H * 0.96f), m);
                Triangle(new Vector2(r.X + r.W * 0.44f, r.Y + r.H * 0.5f), new Vector2(r.X + r.W * 0.56f, r.Y + r.H * 0.5f),
                    new Vector2(r.X + r.W * 0.52f, r.Y + r.H * 0.6f), a);
                break;
            }
            default:
                Raylib.DrawRectangleRounded(rect, Roundness(roundness), 8, m);
                break;
        }
    }

    private static void DrawFish(Rect r, RColor main, RColor accent)
    {
        var c = r.Center;
        float w = r.W, h = r.H;
        // Head to the left, tail to the right.
        Triangle(new Vector2(c.X + w * 0.18f, c.Y), new Vector2(c.X + w * 0.46f, c.Y - h * 0.3f),
            new Vector2(c.X + w * 0.46f, c.Y + h * 0.3f), accent);
        Triangle(new Vector2(c.X - w * 0.12f, c.Y - h * 0.22f), new Vector2(c.X + w * 0.08f, c.Y - h * 0.42f),
            new Vector2(c.X + w * 0.12f, c.Y - h * 0.2f), accent);
        Raylib.DrawEllipse((int)(c.X - w * 0.06f), (int)c.Y, w * 0.32f, h * 0.27f, main);
        Raylib.DrawCircleV(new Vector2(c.X - w * 0.24f, c.Y - h * 0.06f), MathF.Max(1.5f, MathF.Min(w, h) * 0.06f),
            new RColor((byte)25, (byte)30, (byte)40, main.A));
    }

    // Raylib fills only counter-clockwise triangles (as seen on screen).
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0f) Raylib.DrawTriangle(a, b, c, color);
        else Raylib.DrawTriangle(a, c, b, color);
    }

    // The engine's roundness is a share of the shorter side; raylib's is of half of it.
    private static float Roundness(float share) => Math.Clamp(share * 2f, 0f, 1f);

    private static EColor Faded(EColor c, float alpha) => alpha >= 1f ? c : c.WithAlpha((byte)MathF.Round(c.A * alpha));

    private static EColor Multiply(EColor a, EColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static RColor ToRay(EColor c) => new(c.R, c.G, c.B, c.A);
}
