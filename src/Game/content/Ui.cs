using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Game.Content;

/// <summary>Small builders for screen widgets, so layouts read as a list of rectangles.</summary>
public static class Ui
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopCentre = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f);
    public static readonly Vector2 MiddleRight = new(1f, 0.5f);

    /// <summary>The dark, slightly see-through plate behind the heads-up badges (money counter, settings gear).</summary>
    public static readonly Color Badge = Color.FromHex(0x1E2A3A, 210);

    /// <summary>A screen canvas, drawn over the world.</summary>
    public static Canvas ScreenCanvas(string name, int sortingOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpace;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rectangle anchored at one point of its parent, placed by its pivot.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>().Anchor(anchor, anchor, pivot, position, size);
    }

    /// <summary>A rectangle that covers its parent, less <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0f)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>().Anchor(Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-2f * inset));
    }

    public static Image Picture(this RectTransform rect, Color color, Sprite? sprite = null, float roundness = 0.3f)
    {
        var image = rect.gameObject.AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        image.roundness = roundness;
        return image;
    }

    public static Text Label(this RectTransform rect, string text, float fontSize, Color color, TextAlign alignment = TextAlign.Center,
        bool outline = true)
    {
        var label = rect.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.outline = outline;
        return label;
    }

    public static Button Clickable(this RectTransform rect) => rect.gameObject.AddComponent<Button>();
}
