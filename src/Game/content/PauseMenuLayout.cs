using System.Numerics;
using Deckhand.Engine;
using UI;

namespace Deckhand.Game.Content;

/// <summary>
/// The pause menu: a dimmed game under a window with Resume, the voyage log (the finale's numbers, grey until the game
/// is won), Settings and Quit.
/// </summary>
public static class PauseMenuLayout
{
    public const string CanvasName = "Pause Canvas";
    public const string MenuName = "Pause Menu";
    public const string ResumeButtonName = "Pause Resume Button";
    public const string SettingsButtonName = "Pause Settings Button";
    public const string QuitButtonName = "Pause Quit Button";
    public const string FinaleButtonName = "Pause Voyage Log Button";

    /// <summary>Over the heads-up display and its toasts, under the ad network's own full-screen ads.</summary>
    public const int SortingOrder = 500;

    private static readonly Color Ink = Color.FromHex(0x24354A);
    private static readonly Color Paper = Color.FromHex(0xF5F1E8);
    private static readonly Vector2 ButtonSize = new(460f, 104f);

    /// <summary>Builds the closed menu on a canvas of its own; <paramref name="settingsPanel"/> is what Settings opens.</summary>
    public static UIPauseMenu Build(GameObject settingsPanel)
    {
        var canvas = Ui.ScreenCanvas(CanvasName, SortingOrder);
        var pause = canvas.gameObject.AddComponent<UIPauseMenu>();
        pause.settingsPanel = settingsPanel;

        var menu = Ui.Fill(MenuName, canvas.transform);
        menu.Picture(Color.Black.WithAlpha(140), roundness: 0f);
        var window = Ui.Rect("Pause Window", menu.transform, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(640f, 770f));
        window.Picture(Paper, roundness: 0.12f);
        Ui.Rect("Pause Title", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 40f), new Vector2(560f, 100f))
            .Label("Paused", 80f, Ink, outline: false);

        pause.resumeButton = MenuButton(window.transform, ResumeButtonName, "Resume", 170f, Color.FromHex(0x3FA85A));
        pause.finaleButton = MenuButton(window.transform, FinaleButtonName, "Voyage Log", 300f, Color.FromHex(0xC9961E), shaded: true);
        pause.settingsButton = MenuButton(window.transform, SettingsButtonName, "Settings", 430f, Color.FromHex(0x3D7CC9));
        pause.quitButton = MenuButton(window.transform, QuitButtonName, "Quit", 560f, Color.FromHex(0xE0574F));
        Ui.Rect("Pause Hint", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 686f), new Vector2(560f, 50f))
            .Label("Esc to go back to the deck", 34f, Ink.WithAlpha(170), outline: false);

        pause.menu = menu.gameObject;
        return pause;
    }

    /// <param name="shaded">It greys out while it cannot be pressed.</param>
    private static Button MenuButton(Transform window, string name, string caption, float y, Color face, bool shaded = false)
    {
        var rect = Ui.Rect(name, window, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, y), ButtonSize);
        var image = rect.Picture(face, roundness: 0.3f);
        Ui.Fill(name + " Label", rect.transform).Label(caption, 56f, Color.White, outline: false);
        var button = rect.Clickable();
        if (!shaded) return button;
        var shade = rect.gameObject.AddComponent<ButtonShade>();
        shade.button = button;
        shade.image = image;
        shade.normal = face;
        return button;
    }
}
