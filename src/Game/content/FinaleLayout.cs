/*
 * Builds the finale panel under the given canvas and a separate watch object, and wires the two
 * together. Build lays out the backdrop, window, ribbon and message, then six rows whose value
 * texts go to UIFinaleCanvas, and last the button. FinaleController gets the player, ship and crew
 * references plus the panel. The scene builder adds the returned panel to the screen manager's
 * panels and the button to its close buttons.
 */
using System.Numerics;
using Controllers;
using Deckhand.Engine;
using Player;
using UI;
using static Deckhand.Game.Content.UpgradeWidgets;

namespace Deckhand.Game.Content;

/// <summary>
/// The finale: a gold ribbon over a window with the player's own numbers, one row each, and a button to fish on; and
/// the watch on the last ship that opens it once everything there is bought.
/// </summary>
public static class FinaleLayout
{
    /// <summary>
    /// Read from SceneNames.Current at each use, so the object names are the ones in force when
    /// Build runs.
    /// </summary>
    public static string PanelName => SceneNames.Current.FinalePanel;
    public static string CloseButtonName => SceneNames.Current.FinaleCloseButton;
    public const string Ribbon = "VOYAGE COMPLETE!";
    public const string Message = "Every ship sailed, the flagship bought out.\nThe sea is still full of fish.";
    public const string CloseCaption = "KEEP FISHING";

    private static readonly Vector2 WindowSize = new(960f, 900f);
    /// <summary>
    /// The step from one row to the next; the plate is 10 less, and that difference is the gap
    /// between rows.
    /// </summary>
    private const float RowHeight = 72f;
    private static readonly Color RowPaper = Color.FromHex(0xE9E2D3);

    /// <summary>Builds the closed panel and the watch; returns the panel, and its close button for the screen manager.</summary>
    public static (UIFinaleCanvas Panel, Button Close) Build(Canvas panels, PlayerUpgradeShipController ships, PlayerManager player,
        CrewHireController crewHire, CrewUpgradeController crewUpgrades)
    {
        var panel = Ui.Fill(PanelName, panels.transform);
        panel.Picture(Color.Black.WithAlpha(150), roundness: 0f);
        var window = Ui.Rect("Finale Window", panel.transform, Ui.Centre, Ui.Centre, Vector2.Zero, WindowSize);
        window.Picture(Paper, roundness: 0.08f);
        var ribbon = Ui.Rect("Finale Ribbon", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 34f),
            new Vector2(700f, 96f));
        ribbon.Picture(BadgeYellow, roundness: 0.5f);
        Ui.Fill("Finale Ribbon Label", ribbon.transform).Label(Ribbon, 56f, Ink, outline: false);
        Ui.Rect("Finale Message", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 150f), new Vector2(860f, 110f))
            .Label(Message, 36f, Ink, outline: false);

        var ui = panel.gameObject.AddComponent<UIFinaleCanvas>();
        ui.ships = ships;
        // Counts down from the window's top. The message ends at 150 + 110 = 260, the rows start
        // at 280, 352 and so on to 640, and the sixth ends at 702, above the button's top edge at
        // 900 - 40 - 100 = 760. A seventh row would end at 774 and run into the button.
        float y = 280f;
        // Adds a row at the current y, moves y on and returns the value text at its right end. It
        // changes the captured y, so the order of the calls below is the order on screen.
        Text Row(string caption)
        {
            var row = Ui.Rect($"Finale {caption} Row", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, y),
                new Vector2(WindowSize.X - 140f, RowHeight - 10f));
            row.Picture(RowPaper, roundness: 0.5f);
            Ui.Rect($"Finale {caption} Caption", row.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(30f, 0f),
                    new Vector2(440f, RowHeight - 10f))
                .Label(caption, 38f, Ink, TextAlign.Left, outline: false);
            y += RowHeight;
            return Ui.Rect($"Finale {caption} Value", row.transform, Ui.MiddleRight, Ui.MiddleRight, new Vector2(-30f, 0f),
                    new Vector2(340f, RowHeight - 10f))
                .Label("0", 40f, VideoPurple, TextAlign.Right, outline: false);
        }
        ui.timeText = Row("Time played");
        ui.caughtText = Row("Fish caught");
        ui.soldText = Row("Fish sold");
        ui.earnedText = Row("Money earned");
        ui.shipsText = Row("Ships sailed");
        ui.crewText = Row("Hands hired");

        var close = Ui.Rect(CloseButtonName, window.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f),
            new Vector2(420f, 100f));
        close.Picture(MoneyGreen, roundness: 0.4f);
        Ui.Fill(CloseButtonName + " Label", close.transform).Label(CloseCaption, 44f, Color.White);
        var button = close.Clickable();

        // On an object of its own: the panel is shut while it watches.
        var watch = new GameObject("Finale Watch").AddComponent<FinaleController>();
        watch.ships = ships;
        watch.player = player;
        watch.crewHire = crewHire;
        watch.crewUpgrades = crewUpgrades;
        watch.panel = ui;
        // Closed last, once the component and its texts are in place.
        panel.gameObject.SetActive(false);
        return (ui, button);
    }
}
