using System.Numerics;
using Controllers;
using Controllers.Currency;
using Deckhand.Engine;
using Player;
using UI;
using static Deckhand.Game.Content.UpgradeWidgets;

namespace Deckhand.Game.Content;

/// <summary>
/// The upgrade panel: a rounded window in the middle of the screen with the deckhand's two upgrades and the crew's
/// hire and two upgrades, each a row with its level, a money button showing the price and a video button; and the
/// main button beside the settings gear that opens it (so does the upgrade spot on deck).
/// </summary>
/// <remarks>The window is laid out on the 1920×1080 reference, which the screen always fits whole: it never leaves the window.</remarks>
public static class UpgradePanelLayout
{
    public static string PanelName => SceneNames.Current.UpgradePanel;
    public static string OpenButtonName => SceneNames.Current.UpgradePanelOpenButton;
    public static string CloseButtonName => SceneNames.Current.UpgradePanelCloseButton;
    public static string PlayerSpeedButton => SceneNames.Current.PlayerSpeedButton;
    public static string PlayerSpeedVideoButton => SceneNames.Current.PlayerSpeedVideoButton;
    public static string PlayerCapacityButton => SceneNames.Current.PlayerCapacityButton;
    public static string PlayerCapacityVideoButton => SceneNames.Current.PlayerCapacityVideoButton;
    public static string HireCrewButton => SceneNames.Current.HireCrewButton;
    public static string HireCrewVideoButton => SceneNames.Current.HireCrewVideoButton;
    public static string CrewSpeedButton => SceneNames.Current.CrewSpeedButton;
    public static string CrewSpeedVideoButton => SceneNames.Current.CrewSpeedVideoButton;
    public static string CrewCapacityButton => SceneNames.Current.CrewCapacityButton;
    public static string CrewCapacityVideoButton => SceneNames.Current.CrewCapacityVideoButton;

    public static readonly Vector2 WindowSize = new(1160f, 860f);
    private static readonly Color Section = Color.FromHex(0xE9E2D3);
    private static readonly Color Muted = Color.FromHex(0x6B7A8C);
    private const float RowHeight = 104f;

    /// <summary>Builds the closed panel over the whole canvas, wired to the purchases it calls.</summary>
    public static UIUpgradeCanvas BuildPanel(Canvas canvas, PlayerManager player, CurrencyController currency,
        CrewUpgradeController crewUpgrades, CrewHireController crewHire)
    {
        var panel = Ui.Fill(PanelName, canvas.transform);
        panel.Picture(Color.Black.WithAlpha(130), roundness: 0f);
        var window = Ui.Rect("Upgrade Window", panel.transform, Ui.Centre, Ui.Centre, Vector2.Zero, WindowSize);
        window.Picture(Paper, roundness: 0.08f);
        Ui.Rect("Upgrade Title", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 30f), new Vector2(700f, 90f))
            .Label("Upgrades", 72f, Ink, outline: false);

        var ui = panel.gameObject.AddComponent<UIUpgradeCanvas>();
        ui.playerManager = player;
        ui.currencyController = currency;
        ui.crewUpgradeController = crewUpgrades;
        ui.crewHireController = crewHire;

        var names = SceneNames.Current;
        SectionHeader(window.transform, "Deckhand", "Player", 140f, PlayerCharacter.Look);
        var speed = Row(window.transform, names.PlayerSpeedRow, "Speed", "walk faster", 208f, PlayerSpeedButton, PlayerSpeedVideoButton);
        (ui.upgradePlayerSpeedButton, ui.playerSpeedPriceText, ui.upgradePlayerSpeedFreeButton, ui.playerSpeedLevelText) = speed;
        var capacity = Row(window.transform, names.PlayerCapacityRow, "Capacity", "carry more", 208f + RowHeight,
            PlayerCapacityButton, PlayerCapacityVideoButton);
        (ui.upgradePlayerCapacityButton, ui.playerCapacityPriceText, ui.upgradePlayerCapacityFreeButton, ui.playerCapacityLevelText) =
            capacity;

        SectionHeader(window.transform, "Crew", "Crew", 440f, CrewCharacter.Look);
        var hire = Row(window.transform, names.HireCrewRow, "Hire", "a hand who baits the rods", 508f, HireCrewButton,
            HireCrewVideoButton);
        (ui.hireCrewButton, ui.hireCrewPriceText, ui.hireCrewFreeButton, _) = hire;
        var crewSpeed = Row(window.transform, names.CrewSpeedRow, "Speed", "the crew walks faster", 508f + RowHeight,
            CrewSpeedButton, CrewSpeedVideoButton);
        (ui.upgradeCrewSpeedButton, ui.crewSpeedPriceText, ui.upgradeCrewSpeedFreeButton, ui.crewSpeedLevelText) = crewSpeed;
        var crewCapacity = Row(window.transform, names.CrewCapacityRow, "Capacity", "the crew carries more",
            508f + 2f * RowHeight,
            CrewCapacityButton, CrewCapacityVideoButton);
        (ui.upgradeCrewCapacityButton, ui.crewCapacityPriceText, ui.upgradeCrewCapacityFreeButton, ui.crewCapacityLevelText) = crewCapacity;
        // The hire row has no level: the roster's count stands there instead.
        ui.hireCrewCountText = hire.Level;

        // The screen manager closes it (its close button and the upgrade spot).
        CloseButton(window.transform, CloseButtonName, Ui.TopRight, new Vector2(-28f, 28f), 88f);
        panel.gameObject.SetActive(false);
        return ui;
    }

    /// <summary>The button with an up arrow left of the settings gear, among the main buttons; the screen manager makes it open the
    /// panel.</summary>
    public static Button BuildOpenButton(Transform mainButtons)
    {
        var button = ScreensLayout.MainButton(OpenButtonName, mainButtons, 1);
        var disc = Ui.Rect("Upgrades Button Disc", button.transform, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(78f, 78f));
        disc.Picture(MoneyGreen, Drawings.Disc("Upgrades Disc", MoneyGreen, Color.FromHex(0x2E8F45)));
        Stations.UpArrow(disc.transform, "Upgrades Button Arrow", 44f, Color.White);
        return button.Clickable();
    }

    private static void SectionHeader(Transform window, string caption, string name, float y, CharacterLook look)
    {
        var header = Ui.Rect($"{name} Section", window, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, y),
            new Vector2(WindowSize.X - 80f, 60f));
        header.Picture(Section, roundness: 0.5f);
        Ui.Rect($"{name} Section Icon", header.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(14f, 0f), new Vector2(44f, 44f))
            .Picture(Color.White, Drawings.Disc($"{name} Colours", look.Shirt, look.Cap));
        Ui.Rect($"{name} Section Label", header.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(74f, 0f), new Vector2(500f, 60f))
            .Label(caption, 42f, Ink, TextAlign.Left, outline: false);
    }

    /// <summary>One offer: name and what it does on the left, the level in the middle, then the money and the video button.</summary>
    private static (Button Money, Text Price, Button Video, Text Level) Row(Transform window, string name, string caption,
        string hint, float y, string moneyName, string videoName)
    {
        var row = Ui.Rect($"{name} Row", window, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, y),
            new Vector2(WindowSize.X - 120f, RowHeight - 8f));
        Ui.Rect($"{name} Caption", row.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(10f, -16f), new Vector2(330f, 56f))
            .Label(caption, 46f, Ink, TextAlign.Left, outline: false);
        Ui.Rect($"{name} Hint", row.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(10f, 24f), new Vector2(360f, 36f))
            .Label(hint, 26f, Muted, TextAlign.Left, outline: false);
        var level = Ui.Rect(SceneNames.Current.LevelOf(name), row.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(380f, 0f),
                new Vector2(190f, 60f))
            .Label("Level 1", 38f, VideoPurple, outline: false);
        var (money, price) = MoneyButton(row.transform, moneyName, Ui.MiddleRight, Ui.MiddleRight, new Vector2(-250f, 0f),
            new Vector2(230f, 84f), 42f);
        var video = VideoButton(row.transform, videoName, Ui.MiddleRight, Ui.MiddleRight, Vector2.Zero, new Vector2(230f, 84f), 40f);
        return (money, price, video, level);
    }
}
