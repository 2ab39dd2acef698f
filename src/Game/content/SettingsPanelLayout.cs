using System.Numerics;
using Deckhand.Engine;
using UI;

namespace Deckhand.Game.Content;

/// <summary>The settings panel (three switches and a close button) and the gear button that opens it.</summary>
public static class SettingsPanelLayout
{
    public const string PanelName = "Settings Panel";
    public const string OpenButtonName = "Settings Button";
    public static string CloseButtonName => SceneNames.Current.SettingsCloseButton;
    public const string SoundSwitchName = "Sound Switch";
    public const string AmbianceSwitchName = "Ambience Switch";
    public const string VibrationSwitchName = "Vibration Switch";

    public const float HandleMoveDuration = 0.2f;

    private static readonly Color Ink = Color.FromHex(0x24354A);
    private static readonly Color Paper = Color.FromHex(0xF5F1E8);
    private static readonly Color Steel = Color.FromHex(0xE8EEF3);

    private static readonly Vector2 TrackSize = new(148f, 80f);
    private static readonly Vector2 HandleSize = new(68f, 68f);

    public static readonly Sprite SwitchOnSprite = new("Switch On", SpriteShape.Rounded, Color.FromHex(0x4CC764));
    public static readonly Sprite SwitchOffSprite = new("Switch Off", SpriteShape.Rounded, Color.FromHex(0xB9C2CC));

    /// <summary>Builds the closed panel over the whole canvas; returns its settings component.</summary>
    public static UISettingsCanvas BuildPanel(Canvas canvas)
    {
        var panel = Ui.Fill(PanelName, canvas.transform);
        panel.Picture(Color.Black.WithAlpha(130), roundness: 0f);

        var window = Ui.Rect("Settings Window", panel.transform, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(760f, 600f));
        window.Picture(Paper, roundness: 0.12f);
        Ui.Rect("Settings Title", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 40f), new Vector2(600f, 90f))
            .Label("Settings", 72f, Ink, outline: false);

        var settings = panel.gameObject.AddComponent<UISettingsCanvas>();
        settings.handleMoveDuration = HandleMoveDuration;
        settings.activeBackgroundSprite = SwitchOnSprite;
        settings.passiveBackgroundSprite = SwitchOffSprite;

        (settings.soundButton, settings.soundHandle, settings.soundBackgroundImage) = Row(window.transform, "Sound", SoundSwitchName, 180f);
        (settings.ambianceButton, settings.ambianceHandle, settings.ambianceBackgroundImage) =
            Row(window.transform, "Ambience", AmbianceSwitchName, 310f);
        (settings.vibrationButton, settings.vibrationHandle, settings.vibrationBackgroundImage) =
            Row(window.transform, "Vibration", VibrationSwitchName, 440f);

        var close = Ui.Rect(CloseButtonName, window.transform, Ui.TopRight, Ui.Centre, new Vector2(-24f, 24f), new Vector2(88f, 88f));
        close.Picture(Color.FromHex(0xE0574F), new Sprite("Close", SpriteShape.Circle, Color.FromHex(0xE0574F), Color.FromHex(0xB63F38)));
        Ui.Fill("Settings Close Label", close.transform).Label("X", 50f, Color.White);
        // The screen manager closes it.
        close.Clickable();

        panel.gameObject.SetActive(false);
        return settings;
    }

    /// <summary>The gear in the top right corner, the first of the main buttons; the screen manager makes it open the panel.</summary>
    public static Button BuildOpenButton(Transform mainButtons)
    {
        var button = Ui.Rect(OpenButtonName, mainButtons, Ui.TopRight, Ui.TopRight, ScreensLayout.MainButtonPosition(0),
            ScreensLayout.MainButtonSize);
        button.Picture(Ui.Badge, roundness: 0.5f);
        Gear(button.transform);
        return button.Clickable();
    }

    private static (Button, RectTransform, Image) Row(Transform window, string caption, string switchName, float y)
    {
        var row = Ui.Rect($"{caption} Row", window, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, y), new Vector2(620f, 100f));
        Ui.Rect($"{caption} Label", row.transform, Ui.MiddleLeft, Ui.MiddleLeft, Vector2.Zero, new Vector2(400f, 100f))
            .Label(caption, 54f, Ink, TextAlign.Left, outline: false);

        var track = Ui.Rect(switchName, row.transform, Ui.MiddleRight, Ui.MiddleRight, Vector2.Zero, TrackSize);
        var background = track.Picture(Color.White, SwitchOnSprite, roundness: 0.5f);
        var button = track.Clickable();
        // The settings code puts the handle of a switch that is on at the left half of its track; players read a
        // knob on the left as off, so the handle moves inside a mirrored copy of the track: on shows at the right.
        var mirror = Ui.Fill($"{switchName} Mirror", track.transform);
        mirror.transform.localScale = new Vector3(-1f, 1f, 1f);
        var handle = Ui.Rect($"{switchName} Handle", mirror.transform, Ui.Centre, Ui.Centre, Vector2.Zero, HandleSize);
        handle.Picture(Color.White, new Sprite("Switch Handle", SpriteShape.Circle, Color.White, Color.FromHex(0xD5DCE3)));
        return (button, handle, background);
    }

    /// <summary>A cog drawn from a disc, eight teeth and a hub.</summary>
    private static void Gear(Transform parent)
    {
        var gear = Ui.Rect("Settings Gear", parent, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(80f, 80f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 29f;
            Ui.Rect($"Settings Gear Tooth {i + 1}", gear.transform, Ui.Centre, Ui.Centre, at, new Vector2(18f, 18f))
                .Picture(Steel, roundness: 0.25f);
        }
        Ui.Rect("Settings Gear Disc", gear.transform, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(58f, 58f))
            .Picture(Steel, new Sprite("Gear Disc", SpriteShape.Circle, Steel, Steel));
        Ui.Rect("Settings Gear Hub", gear.transform, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(22f, 22f))
            .Picture(Ui.Badge, new Sprite("Gear Hub", SpriteShape.Circle, Color.FromHex(0x1E2A3A), Color.FromHex(0x1E2A3A)));
    }
}
