using System.Numerics;
using Deckhand.Engine;
using UI;

namespace Deckhand.Game.Content;

/// <summary>
/// The buttons every upgrade offer shares, on the upgrade panel and on the rods' panels: pay with money (a coin and the
/// price), watch a video instead (an "AD" badge and "FREE"), close (a red X). Each greys out while it cannot be pressed.
/// </summary>
internal static class UpgradeWidgets
{
    public static readonly Color Ink = Color.FromHex(0x24354A);
    public static readonly Color Paper = Color.FromHex(0xF5F1E8);
    public static readonly Color MoneyGreen = Color.FromHex(0x3FB55A);
    public static readonly Color VideoPurple = Color.FromHex(0x7B4FD6);
    public static readonly Color CloseRed = Color.FromHex(0xE0574F);
    public static readonly Color BadgeYellow = Color.FromHex(0xF2C230);

    public const string FreeCaption = "FREE";

    /// <summary>A green button with a coin and its price label; returns the button and the label.</summary>
    public static (Button Button, Text Price) MoneyButton(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position,
        Vector2 size, float fontSize)
    {
        var rect = Ui.Rect(name, parent, anchor, pivot, position, size);
        var button = Shaded(rect, MoneyGreen);
        float icon = size.Y * 0.62f;
        Ui.Rect(name + " Coin", rect.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(size.Y * 0.2f, 0f), new Vector2(icon, icon))
            .Picture(Color.White, MoneyCounterLayout.MoneyIcon);
        var price = Ui.Rect(name + " Price", rect.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(size.Y * 0.3f + icon, 0f),
                new Vector2(size.X - size.Y * 0.45f - icon, size.Y))
            .Label("0", fontSize, Color.White);
        return (button, price);
    }

    /// <summary>A purple button with a yellow "AD" badge and "FREE": the offer for a rewarded video.</summary>
    public static Button VideoButton(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size,
        float fontSize)
    {
        var rect = Ui.Rect(name, parent, anchor, pivot, position, size);
        var button = Shaded(rect, VideoPurple);
        var badge = Ui.Rect(name + " Badge", rect.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(size.Y * 0.2f, 0f),
            new Vector2(size.Y * 0.95f, size.Y * 0.6f));
        badge.Picture(BadgeYellow, roundness: 0.3f);
        Ui.Fill(name + " Badge Label", badge.transform).Label("AD", fontSize * 0.7f, Ink, outline: false);
        Ui.Rect(name + " Label", rect.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(size.Y * 1.25f, 0f),
                new Vector2(size.X - size.Y * 1.35f, size.Y))
            .Label(FreeCaption, fontSize, Color.White);
        return button;
    }

    /// <summary>A red round button with an X, centred on a corner of its parent.</summary>
    public static Button CloseButton(Transform parent, string name, Vector2 corner, Vector2 offset, float size)
    {
        var rect = Ui.Rect(name, parent, corner, Ui.Centre, offset, new Vector2(size, size));
        rect.Picture(CloseRed, Drawings.Disc("Close", CloseRed, Color.FromHex(0xB63F38)));
        Ui.Fill(name + " Label", rect.transform).Label("X", size * 0.57f, Color.White);
        return rect.Clickable();
    }

    private static Button Shaded(RectTransform rect, Color colour)
    {
        var image = rect.Picture(colour, roundness: 0.35f);
        var button = rect.Clickable();
        var shade = rect.gameObject.AddComponent<ButtonShade>();
        shade.button = button;
        shade.image = image;
        shade.normal = colour;
        return button;
    }
}
