using System.Numerics;
using Deckhand.Engine;
using Fishing;
using UI;
using static Deckhand.Game.Content.UpgradeWidgets;

namespace Deckhand.Game.Content;

/// <summary>
/// The screen layer: the row of main buttons at the top right (fish guide, upgrades, settings), the fish guide, the
/// discovery panel, the tutorial's message strip and the screen manager that switches them. Panels are rounded
/// windows in the middle of the 1920×1080 reference, which every window shows whole, so none ever leaves the window.
/// </summary>
public static class ScreensLayout
{
    public const string ManagerName = "UI Manager";
    public const string MainButtonsName = "Main Buttons";
    public const string GuideButtonName = "Fish Guide Button";
    public const string GuidePanelName = "Fish Guide Panel";
    public static string GuideCloseButtonName => SceneNames.Current.GuideCloseButton;
    public const string GuideListName = "Fish Guide List";
    public const string GuideRowName = "Fish Guide Row";
    public const string DiscoveryPanelName = "Discovery Panel";
    public static string DiscoveryCloseButtonName => SceneNames.Current.DiscoveryCloseButton;
    public static string DiscoveryOkButtonName => SceneNames.Current.DiscoveryOkButton;
    public const string DiscoveryTextName = "Discovery Text";
    public const string TutorialPanelName = "Tutorial Panel";
    public const string TutorialTextName = "Tutorial Text";
    public const string TutorialHintName = "Tutorial Hint";
    public const string TutorialEdgeArrowName = "Tutorial Edge Arrow";

    public const int GuideColumns = 2;
    public static readonly Vector2 GuideWindowSize = new(1280f, 900f);
    public static readonly Vector2 GuideRowSize = new(560f, 92f);
    private const float GuideRowGap = 12f;

    /// <summary>The main buttons' size and the gap between them: the upgrade button keeps its place beside the gear.</summary>
    public static readonly Vector2 MainButtonSize = new(110f, 110f);
    private const float MainButtonStep = 134f;

    private static readonly Color Muted = Color.FromHex(0x6B7A8C);
    private static readonly Color RowPaper = Color.FromHex(0xE9E2D3);
    private static readonly Color GuideBlue = Color.FromHex(0x2D8FD5);
    private static readonly Color TutorialPlate = Color.FromHex(0x1E2A3A, 225);
    private static readonly Color TutorialAccent = Color.FromHex(0xF2C230);
    private static readonly Color HintInk = Color.FromHex(0xFFE9A8);

    /// <summary>A canvas above the heads-up display, for the windows that take the screen.</summary>
    public static Canvas PanelCanvas() => Ui.ScreenCanvas("Panel Canvas", sortingOrder: 10);

    /// <summary>
    /// The main buttons over the heads-up display, the guide, the discovery panel and the tutorial strip, and the
    /// manager that switches them with the settings and the upgrade panel. <paramref name="upgrades"/> and
    /// <paramref name="fish"/> may be absent in a small scene.
    /// </summary>
    public static UIManager Build(Canvas hud, Canvas panels, UISettingsCanvas settings, UIUpgradeCanvas? upgrades, FishSource? fish,
        GameObject? currencyCanvas)
    {
        var buttons = Ui.Fill(MainButtonsName, hud.transform);
        var settingsButton = SettingsPanelLayout.BuildOpenButton(buttons.transform);
        var upgradeButton = upgrades is not null ? UpgradePanelLayout.BuildOpenButton(buttons.transform) : null;
        var guideButton = GuideButton(buttons.transform, upgrades is not null ? 2 : 1);
        // Nothing over the deck is ever drawn over the main buttons.
        foreach (var b in new Component?[] { settingsButton, upgradeButton, guideButton })
            b?.gameObject.AddComponent<UIHudSpot>();

        var guide = Guide(panels, fish);
        var discovery = Discovery(panels);
        var tutorial = TutorialStrip(hud);

        var manager = new GameObject(ManagerName).AddComponent<UIManager>();
        manager.currencyCanvas = currencyCanvas;
        manager.buttonCanvas = buttons.gameObject;
        manager.guideCanvas = guide;
        manager.upgradeCanvas = upgrades;
        manager.tutorialCanvas = tutorial;
        manager.discoveryCanvas = discovery;
        manager.settingsCanvas = settings;
        manager.openUpgradePanelButton = upgradeButton;
        manager.openGuidePanelButton = guideButton;
        manager.settingsButton = settingsButton;

        var closes = new List<Button>();
        AddClose(closes, settings.transform, SettingsPanelLayout.CloseButtonName);
        if (upgrades is not null) AddClose(closes, upgrades.transform, UpgradePanelLayout.CloseButtonName);
        AddClose(closes, guide.transform, GuideCloseButtonName);
        AddClose(closes, discovery.transform, DiscoveryCloseButtonName);
        AddClose(closes, discovery.transform, DiscoveryOkButtonName);
        manager.closeButtons = closes.ToArray();
        return manager;
    }

    /// <summary>The place of the main button <paramref name="slot"/> from the right (0: the gear).</summary>
    public static Vector2 MainButtonPosition(int slot) => new(-30f - MainButtonStep * slot, 30f);

    /// <summary>
    /// One of the round main buttons at the top right, in <paramref name="slot"/> from the right: the dark badge, which
    /// the caller draws its icon on and makes clickable.
    /// </summary>
    public static RectTransform MainButton(string name, Transform mainButtons, int slot)
    {
        var button = Ui.Rect(name, mainButtons, Ui.TopRight, Ui.TopRight, MainButtonPosition(slot), MainButtonSize);
        button.Picture(Ui.Badge, roundness: 0.5f);
        return button;
    }

    /// <summary>The screen-edge arrow of the tutorial: where the step's target is off screen, it points the way there.</summary>
    public static ScreenEdgePointer TutorialEdgeArrow(Canvas hud)
    {
        var marker = Ui.Rect(TutorialEdgeArrowName, hud.transform, Vector2.Zero, Ui.Centre, Vector2.Zero, new Vector2(96f, 96f));
        marker.Picture(TutorialAccent, Drawings.Disc("Tutorial Edge Disc", TutorialAccent, Color.FromHex(0xC9961E)));
        Ui.Fill("Tutorial Edge Mark", marker.transform, 18f).Label("!", 56f, Ink, outline: false);
        var arrow = Ui.Rect("Tutorial Edge Pointer", marker.transform, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(64f, 64f))
            .Picture(Color.White, Drawings.Arrow("Tutorial Edge Arrow Shape", TutorialAccent, Ink));
        var pointer = marker.gameObject.AddComponent<ScreenEdgePointer>();
        pointer.marker = marker;
        pointer.arrow = arrow;
        pointer.worldOffset = new Vector3(0f, 1f, 0f);
        pointer.arrowDistance = 72f;
        // Clear of the counter and the main buttons at the top and of the banner at the foot; the strip moves out of its way.
        pointer.marginTop = 170f;
        marker.gameObject.SetActive(false);
        // The strip moves out of its way.
        if (hud.GetComponentInChildren<UITutorialStripPlace>(true) is { } strip) strip.edgeArrow = pointer;
        return pointer;
    }

    private static void AddClose(List<Button> into, Transform panel, string name)
    {
        if (panel.FindDeep(name)?.gameObject.GetComponent<Button>() is { } b) into.Add(b);
    }

    /// <summary>A blue round button with a fish: opens the guide.</summary>
    private static Button GuideButton(Transform parent, int slot)
    {
        var button = MainButton(GuideButtonName, parent, slot);
        Ui.Rect("Fish Guide Button Disc", button.transform, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(78f, 78f))
            .Picture(GuideBlue, Drawings.Disc("Guide Disc", GuideBlue, Color.FromHex(0x1F6DA6)));
        Ui.Rect("Fish Guide Button Fish", button.transform, Ui.Centre, Ui.Centre, new Vector2(2f, 0f), new Vector2(62f, 40f))
            .Picture(Color.White, Drawings.Fish("Guide Fish", Color.White, Color.FromHex(0xD5E9F7)));
        return button.Clickable();
    }

    /// <summary>The guide: a window with two columns of rows, one per species caught so far.</summary>
    private static UIGuideCanvas Guide(Canvas panels, FishSource? fish)
    {
        var panel = Ui.Fill(GuidePanelName, panels.transform);
        panel.Picture(Color.Black.WithAlpha(130), roundness: 0f);
        var window = Ui.Rect("Fish Guide Window", panel.transform, Ui.Centre, Ui.Centre, Vector2.Zero, GuideWindowSize);
        window.Picture(Paper, roundness: 0.08f);
        Ui.Rect("Fish Guide Title", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 28f), new Vector2(800f, 90f))
            .Label("Fish Guide", 72f, Ink, outline: false);
        Ui.Rect("Fish Guide Subtitle", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 112f), new Vector2(900f, 44f))
            .Label("The fish your rods can catch, and what each sells for", 32f, Muted, outline: false);

        float listWidth = GuideColumns * GuideRowSize.X + (GuideColumns - 1) * GuideRowGap;
        var list = Ui.Rect(GuideListName, window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 176f),
            new Vector2(listWidth, GuideWindowSize.Y - 210f));
        var grid = list.gameObject.AddComponent<UIGridLayout>();
        grid.columns = GuideColumns;
        grid.cellSize = GuideRowSize;
        grid.spacing = new Vector2(GuideRowGap, GuideRowGap);

        CloseButton(window.transform, GuideCloseButtonName, Ui.TopRight, new Vector2(-28f, 28f), 88f);

        var guide = panel.gameObject.AddComponent<UIGuideCanvas>();
        guide.fishDataPanelTemplate = new Template(GuideRowName, GuideRow);
        guide.scrollViewTransform = list.transform;
        guide.fishSource = fish;
        panel.gameObject.SetActive(false);
        return guide;
    }

    /// <summary>One guide row: the icon on a pale disc, the name, and the price with a coin.</summary>
    private static GameObject GuideRow()
    {
        var go = new GameObject(GuideRowName);
        var row = go.AddComponent<RectTransform>().Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft, Vector2.Zero, GuideRowSize);
        row.Picture(RowPaper, roundness: 0.4f);
        Ui.Rect("Fish Guide Row Disc", go.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(10f, 0f), new Vector2(76f, 76f))
            .Picture(Color.White, Drawings.Disc("Guide Row Disc", Color.White, Color.FromHex(0xD8D0BE)));
        var icon = Ui.Rect("Fish Guide Row Icon", go.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(14f, 0f), new Vector2(68f, 44f))
            .Picture(Color.White);
        var name = Ui.Rect("Fish Guide Row Name", go.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(104f, 0f), new Vector2(280f, 60f))
            .Label("", 38f, Ink, TextAlign.Left, outline: false);
        Ui.Rect("Fish Guide Row Coin", go.transform, Ui.MiddleRight, Ui.MiddleRight, new Vector2(-120f, 0f), new Vector2(48f, 48f))
            .Picture(Color.White, MoneyCounterLayout.MoneyIcon);
        var price = Ui.Rect("Fish Guide Row Price", go.transform, Ui.MiddleRight, Ui.MiddleRight, new Vector2(-14f, 0f), new Vector2(104f,
            60f))
            .Label("", 38f, Ink, TextAlign.Right, outline: false);
        var panel = go.AddComponent<UIFishDataPanel>();
        panel.icon = icon;
        panel.fishNameText = name;
        panel.priceText = price;
        return go;
    }

    /// <summary>The discovery panel: the new species large on a pale disc, its name, and a button to carry on.</summary>
    private static UIDiscoveryCanvas Discovery(Canvas panels)
    {
        var panel = Ui.Fill(DiscoveryPanelName, panels.transform);
        panel.Picture(Color.Black.WithAlpha(130), roundness: 0f);
        var window = Ui.Rect("Discovery Window", panel.transform, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(820f, 700f));
        window.Picture(Paper, roundness: 0.1f);
        var ribbon = Ui.Rect("Discovery Ribbon", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 34f), new Vector2(520f,
            84f));
        ribbon.Picture(BadgeYellow, roundness: 0.5f);
        Ui.Fill("Discovery Ribbon Label", ribbon.transform).Label("NEW FISH!", 52f, Ink, outline: false);
        Ui.Rect("Discovery Disc", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 140f), new Vector2(250f, 250f))
            .Picture(Color.White, Drawings.Disc("Discovery Disc", Color.FromHex(0xDCEFFA), Color.FromHex(0xB9DCF2)));
        var icon = Ui.Rect("Discovery Fish Icon", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 195f), new Vector2(220f,
            140f))
            .Picture(Color.White);
        var text = Ui.Rect(DiscoveryTextName, window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 405f), new Vector2(740f, 140f))
            .Label("", 52f, Ink, outline: false);
        var ok = Ui.Rect(DiscoveryOkButtonName, window.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -34f),
            new Vector2(300f, 96f));
        ok.Picture(MoneyGreen, roundness: 0.4f);
        Ui.Fill(DiscoveryOkButtonName + " Label", ok.transform).Label("GREAT!", 46f, Color.White);
        ok.Clickable();
        CloseButton(window.transform, DiscoveryCloseButtonName, Ui.TopRight, new Vector2(-28f, 28f), 88f);

        var discovery = panel.gameObject.AddComponent<UIDiscoveryCanvas>();
        discovery.fishIcon = icon;
        discovery.fishNameText = text;
        panel.gameObject.SetActive(false);
        return discovery;
    }

    /// <summary>The tutorial strip's bottom edge over the window's: clear of the banner (80 at the reference height).</summary>
    private const float StripAboveBottom = 136f;

    /// <summary>The strip's top edge under the window's when it moves up, between the money counter and the main buttons.</summary>
    private const float StripBelowTop = 30f;

    private static readonly Vector2 StripSize = new(1000f, 150f);

    /// <summary>
    /// The tutorial's message strip at the bottom in the middle, over the banner, and its waiting line in the same place at
    /// the same size; both move to the top while the bottom would cover what the tutorial points at.
    /// </summary>
    private static UITutorialCanvas TutorialStrip(Canvas hud)
    {
        var (panel, plate, badgePicture, mark, text) = Strip(hud, TutorialPanelName, "Tutorial Badge", TutorialTextName, Color.White);
        var (hint, hintPlate, hintBadge, hintMark, hintText) =
            Strip(hud, TutorialHintName, TutorialHintName + " Badge", TutorialHintName + " Text", HintInk);
        hint.gameObject.SetActive(false);

        var place = new GameObject(TutorialPanelName + " Place", hud.transform).AddComponent<UITutorialStripPlace>();
        place.strips = [panel, hint];
        place.belowTop = StripBelowTop;
        place.aboveBottom = StripAboveBottom;

        var tutorial = panel.gameObject.AddComponent<UITutorialCanvas>();
        tutorial.tutorialText = text;
        tutorial.fade = panel.gameObject.AddComponent<UIReadFade>();
        tutorial.fade.pictures = [plate, badgePicture];
        tutorial.fade.marks = [mark];
        tutorial.fade.words = [text];
        tutorial.hintFade = hint.gameObject.AddComponent<UIReadFade>();
        tutorial.hintFade.pictures = [hintPlate, hintBadge];
        tutorial.hintFade.marks = [hintMark];
        tutorial.hintFade.words = [hintText];
        tutorial.hintPanel = hint.gameObject;
        tutorial.hintText = hintText;
        panel.gameObject.SetActive(false);
        return tutorial;
    }

    /// <summary>A dark strip with the gold "!" badge at its left and a text beside it.</summary>
    private static (RectTransform Strip, Image Plate, Image Badge, Text Mark, Text Words) Strip(Canvas hud, string name,
        string badgeName, string textName, Color ink)
    {
        var bottom = new Vector2(0.5f, 1f);
        var strip = Ui.Rect(name, hud.transform, bottom, bottom, new Vector2(0f, -StripAboveBottom), StripSize);
        var plate = strip.Picture(TutorialPlate, roundness: 0.3f);
        var badge = Ui.Rect(badgeName, strip.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(22f, 0f), new Vector2(96f, 96f));
        var badgePicture = badge.Picture(TutorialAccent, Drawings.Disc(badgeName, TutorialAccent, Color.FromHex(0xC9961E)));
        var mark = Ui.Fill(badgeName + " Mark", badge.transform).Label("!", 64f, Ink, outline: false);
        var words = Ui.Rect(textName, strip.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(138f, 0f),
            new Vector2(StripSize.X - 160f, StripSize.Y - 16f))
            .Label("", 40f, ink, TextAlign.Left, outline: false);
        return (strip, plate, badgePicture, mark, words);
    }
}
