using System.Numerics;
using Deckhand.Engine;
using UI;

namespace Deckhand.Game.Content;

/// <summary>
/// The settings panel (the sound and the ambience each with a switch and a volume slider, the gamepad's rumble switch
/// while a pad is plugged in, a close button) and the gear button that opens it.
/// </summary>
public static class SettingsPanelLayout
{
    public const string PanelName = "Settings Panel";
    public const string OpenButtonName = "Settings Button";
    public static string CloseButtonName => SceneNames.Current.SettingsCloseButton;
    public const string SoundSwitchName = "Sound Switch";
    public const string AmbianceSwitchName = "Ambience Switch";
    public const string VibrationSwitchName = "Vibration Switch";
    public const string VibrationRowName = "Gamepad Rumble Row";
    public const string SoundVolumeName = "Sound Volume Slider";
    public const string AmbianceVolumeName = "Ambience Volume Slider";
    /// <summary>On the desktop the game's vibration switch is the gamepad's rumble.</summary>
    public const string VibrationCaption = "Gamepad rumble";

    public const float HandleMoveDuration = 0.2f;

    private static readonly Color Ink = Color.FromHex(0x24354A);
    private static readonly Color Paper = Color.FromHex(0xF5F1E8);
    private static readonly Color Steel = Color.FromHex(0xE8EEF3);

    private static readonly Vector2 TrackSize = new(148f, 80f);
    private static readonly Vector2 HandleSize = new(68f, 68f);
    private static readonly Vector2 WindowSize = new(920f, 600f);
    private const float RowHeight = 130f;
    /// <summary>The volume slider's rail, and the area round it that takes the pointer.</summary>
    private static readonly Vector2 RailSize = new(300f, 20f), SliderArea = new(340f, 84f);
    private static readonly Color Rail = Color.FromHex(0xC9D2DB);
    private static readonly Color RailFill = Color.FromHex(0x4CC764);

    public static readonly Sprite SwitchOnSprite = new("Switch On", Color.FromHex(0x4CC764));
    public static readonly Sprite SwitchOffSprite = new("Switch Off", Color.FromHex(0xB9C2CC));

    /// <summary>Builds the closed panel over the whole canvas; returns its settings component.</summary>
    public static UISettingsCanvas BuildPanel(Canvas canvas)
    {
        var panel = Ui.Fill(PanelName, canvas.transform);
        panel.Picture(Color.Black.WithAlpha(130), roundness: 0f);

        var window = Ui.Rect("Settings Window", panel.transform, Ui.Centre, Ui.Centre, Vector2.Zero, WindowSize);
        window.Picture(Paper, roundness: 0.12f);
        Ui.Rect("Settings Title", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 40f), new Vector2(600f, 90f))
            .Label("Settings", 72f, Ink, outline: false);

        var settings = panel.gameObject.AddComponent<UISettingsCanvas>();
        settings.handleMoveDuration = HandleMoveDuration;
        settings.activeBackgroundSprite = SwitchOnSprite;
        settings.passiveBackgroundSprite = SwitchOffSprite;

        Transform row;
        (settings.soundButton, settings.soundHandle, settings.soundBackgroundImage, row) =
            Row(window.transform, "Sound", SoundSwitchName, 170f);
        settings.soundVolumeSlider = Slider(row, SoundVolumeName, UIVolumeSlider.SoundVolumeKey);
        (settings.ambianceButton, settings.ambianceHandle, settings.ambianceBackgroundImage, row) =
            Row(window.transform, "Ambience", AmbianceSwitchName, 170f + RowHeight);
        settings.ambianceVolumeSlider = Slider(row, AmbianceVolumeName, UIVolumeSlider.AmbianceVolumeKey);
        (settings.vibrationButton, settings.vibrationHandle, settings.vibrationBackgroundImage, row) =
            Row(window.transform, VibrationCaption, VibrationSwitchName, 170f + 2f * RowHeight);
        row.gameObject.name = VibrationRowName;
        settings.vibrationRow = row.gameObject;
        settings.window = window;
        settings.heightWithVibration = WindowSize.Y;
        settings.heightWithoutVibration = WindowSize.Y - RowHeight;

        var close = Ui.Rect(CloseButtonName, window.transform, Ui.TopRight, Ui.Centre, new Vector2(-24f, 24f), new Vector2(88f, 88f));
        close.Picture(Color.FromHex(0xE0574F), Drawings.Disc("Close", Color.FromHex(0xE0574F), Color.FromHex(0xB63F38)));
        Ui.Fill("Settings Close Label", close.transform).Label("X", 50f, Color.White);
        // The screen manager closes it.
        close.Clickable();

        panel.gameObject.SetActive(false);
        return settings;
    }

    /// <summary>The gear in the top right corner, the first of the main buttons; the screen manager makes it open the panel.</summary>
    public static Button BuildOpenButton(Transform mainButtons)
    {
        var button = ScreensLayout.MainButton(OpenButtonName, mainButtons, 0);
        Gear(button.transform);
        return button.Clickable();
    }

    private static (Button, RectTransform, Image, Transform) Row(Transform window, string caption, string switchName, float y)
    {
        var row = Ui.Rect($"{caption} Row", window, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, y), new Vector2(820f, 100f));
        Ui.Rect($"{caption} Label", row.transform, Ui.MiddleLeft, Ui.MiddleLeft, Vector2.Zero, new Vector2(320f, 100f))
            .Label(caption, 50f, Ink, TextAlign.Left, outline: false);

        var track = Ui.Rect(switchName, row.transform, Ui.MiddleRight, Ui.MiddleRight, Vector2.Zero, TrackSize);
        var background = track.Picture(Color.White, SwitchOnSprite, roundness: 0.5f);
        var button = track.Clickable();
        // The settings code puts the handle of a switch that is on at the left half of its track; players read a
        // knob on the left as off, so the handle moves inside a mirrored copy of the track: on shows at the right.
        var mirror = Ui.Fill($"{switchName} Mirror", track.transform);
        mirror.transform.localScale = new Vector3(-1f, 1f, 1f);
        var handle = Ui.Rect($"{switchName} Handle", mirror.transform, Ui.Centre, Ui.Centre, Vector2.Zero, HandleSize);
        handle.Picture(Color.White, Drawings.Disc("Switch Handle", Color.White, Color.FromHex(0xD5DCE3)));
        return (button, handle, background, row.transform);
    }

    /// <summary>A volume slider between a row's caption and its switch: a rail that fills green up to a round knob.</summary>
    private static UIVolumeSlider Slider(Transform row, string name, string key)
    {
        var area = Ui.Rect(name, row, Ui.MiddleRight, Ui.MiddleRight, new Vector2(-TrackSize.X - 36f, 0f), SliderArea);
        area.Clickable();
        var rail = Ui.Rect(name + " Rail", area.transform, Ui.Centre, Ui.Centre, Vector2.Zero, RailSize);
        rail.Picture(Rail, roundness: 0.5f);
        var fill = Ui.Rect(name + " Fill", area.transform, Ui.Centre, Ui.Centre, Vector2.Zero, RailSize).Picture(RailFill, roundness: 0.5f);
        fill.fillMethod = ImageFill.Horizontal;
        var knob = Ui.Rect(name + " Knob", area.transform, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(48f, 48f));
        knob.Picture(Color.FromHex(0x9AA8B5), roundness: 0.5f);
        Ui.Rect(name + " Knob Face", knob.transform, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(40f, 40f))
            .Picture(Color.White, roundness: 0.5f);
        var slider = area.gameObject.AddComponent<UIVolumeSlider>();
        slider.key = key;
        slider.track = area;
        slider.rail = rail;
        slider.fill = fill;
        slider.knob = knob;
        return slider;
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
            .Picture(Steel, Drawings.Disc("Gear Disc", Steel, Steel));
        Ui.Rect("Settings Gear Hub", gear.transform, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(22f, 22f))
            .Picture(Ui.Badge, Drawings.Disc("Gear Hub", Color.FromHex(0x1E2A3A), Color.FromHex(0x1E2A3A)));
    }
}
