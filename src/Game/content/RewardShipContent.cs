using System.Collections.Immutable;
using System.Numerics;
using Controllers;
using Controllers.Currency;
using Deckhand.Engine;
using Fishing;
using Player;
using UI;
using static Deckhand.Game.Content.Parts;
using static Deckhand.Game.Content.UpgradeWidgets;

namespace Deckhand.Game.Content;

/// <summary>
/// The reward ship and what belongs to it: its template (a small white boat with a gold gift crate on deck and a
/// "click me" tag over it), its visits' controller with the points it sails from and to, the offer panel, the running
/// booster's icon with its bar under the money counter, the marker at the screen's edge, and the boosters' icons.
/// </summary>
public static class RewardShipContent
{
    public const string ControllerName = "Reward Ship Controller";
    public const string ShipName = "Reward Ship";
    public static string OfferPanelName => SceneNames.Current.RewardOfferPanel;
    public static string OfferTextName => SceneNames.Current.RewardOfferText;
    public static string OfferVideoButtonName => SceneNames.Current.RewardOfferVideoButton;
    public static string OfferCloseButtonName => SceneNames.Current.RewardOfferCloseButton;
    public const string BoosterTimerName = "Booster Timer";
    public const string BoosterIconName = "Booster Icon";
    public const string BoosterBarName = "Booster Bar";
    public const string MarkerName = "Reward Ship Marker";
    public const string TapTagText = "Click me!";

    /// <summary>Sailing speed: from where it appears to its stop in about ten seconds, so it is seen coming.</summary>
    public const float Speed = 7f;

    /// <summary>The marker shows while the player is more than this far from it across the ship (x): then it is at or past the screen's
    /// edge.</summary>
    public const float MarkerDistance = 5f;

    /// <summary>Where visits start and end: ahead and astern of every ship on the starboard side, in the fog.</summary>
    public static readonly Vector3 SpawnPoint = new(10f, SeaLevel, 75f);
    public static readonly Vector3 FarAwayPoint = new(10f, SeaLevel, -95f);

    /// <summary>The sea's surface, where the boat floats (the decks are at 0).</summary>
    public const float SeaLevel = -0.75f;

    /// <summary>The boosters' icons by the records' icon names.</summary>
    public static readonly ImmutableArray<(string Name, Sprite Icon)> Icons =
    [
        ("IncomeIncrease", Drawings.Income("Income Icon", Color.FromHex(0x4CC764), Color.FromHex(0x2E8F45))),
        ("FishPrice", Drawings.FishPrice("Fish Price Icon", Color.FromHex(0xF2C230), Color.FromHex(0xC9961E))),
        ("MoneyOffer", Drawings.MoneyStack("Money Offer Icon", Color.FromHex(0x7CE07A), Color.FromHex(0x2E8F45))),
        ("Speed", Drawings.Speed("Speed Icon", Color.FromHex(0xFFD23F), Color.FromHex(0xE08A1F))),
    ];

    private static readonly Color HullWhite = Color.FromHex(0xF4F1EA);
    private static readonly Color HullRed = Color.FromHex(0xE0574F);
    private static readonly Color Bottom = Color.FromHex(0x2B3440);
    private static readonly Color Gift = Color.FromHex(0xF2C230);
    private static readonly Color Ribbon = Color.FromHex(0xD63A5A);
    private static readonly Color Flag = Color.FromHex(0x7B4FD6);
    private static readonly Color BoatDeck = Color.FromHex(0xC48A52);
    private static readonly Color MastWood = Color.FromHex(0x8A5A32);

    public static void RegisterIcons(ResourceRegistry resources)
    {
        foreach (var (name, icon) in Icons) resources.Register(RewardingShipController.IconPath + name, icon);
    }

    public static Template Template { get; } = new(ShipName, BuildShip) { Pooled = true };

    /// <summary>The controller of the visits, with its points at sea and its screen parts on the two canvases.</summary>
    public static RewardingShipController Build(Canvas hud, Canvas panels, PlayerUpgradeShipController ships, CurrencyController currency,
        FishSource? fish)
    {
        var go = new GameObject(ControllerName);
        var spawn = Point(go.transform, "Reward Ship Spawn Point", SpawnPoint);
        var far = Point(go.transform, "Reward Ship Far Away Point", FarAwayPoint);
        var controller = go.AddComponent<RewardingShipController>();
        controller.playerShipController = ships;
        controller.currencyController = currency;
        controller.fishSource = fish;
        controller.rewardShipTemplate = Template;
        controller.rewardShipSpawnPosition = spawn;
        controller.rewardShipFarAwayPosition = far;
        // The built-in offer, until the stored one (seeded by the loading scene) replaces it on the first frame.
        var builtIn = BuiltInData.Rewards();
        controller.rewards = builtIn.rewardsData;
        controller.spawnTimeSec = builtIn.spawnRewardShipTime;
        controller.stayTime = builtIn.rewardShipStayTime;
        OfferPanel(panels, controller);
        BoosterTimer(hud, controller);
        controller.onboardUIObject = Marker(hud);
        return controller;
    }

    private static GameObject BuildShip()
    {
        var root = new GameObject(ShipName);
        // Its bow to the stern of the player's ship: it comes from ahead and leaves astern.
        root.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        var t = root.transform;

        Shape(t, "Reward Hull Bottom", ShapeKind.Box, Bottom, new Vector3(2.0f, 0.3f, 4.0f), new Vector3(0f, -0.2f, 0f));
        Shape(t, "Reward Hull", ShapeKind.Box, HullWhite, new Vector3(2.2f, 0.8f, 4.2f), new Vector3(0f, 0.25f, 0f));
        Shape(t, "Reward Hull Stripe", ShapeKind.Box, HullRed, new Vector3(2.24f, 0.14f, 4.24f), new Vector3(0f, 0.38f, 0f));
        Shape(t, "Reward Prow", ShapeKind.Box, HullWhite, new Vector3(1.55f, 0.8f, 1.55f), new Vector3(0f, 0.25f, 2.1f), new Vector3(0f,
            45f, 0f));
        Shape(t, "Reward Deck", ShapeKind.Box, BoatDeck, new Vector3(2.0f, 0.08f, 4.0f), new Vector3(0f, 0.66f, 0f));
        Shape(t, "Reward Cabin", ShapeKind.Box, HullWhite, new Vector3(1.4f, 0.9f, 1.2f), new Vector3(0f, 1.15f, -1.1f));
        Shape(t, "Reward Cabin Roof", ShapeKind.Box, HullRed, new Vector3(1.6f, 0.12f, 1.4f), new Vector3(0f, 1.66f, -1.1f));
        Shape(t, "Reward Cabin Window", ShapeKind.Box, ShipTemplates.Window, new Vector3(1.0f, 0.35f, 0.04f), new Vector3(0f, 1.25f,
            -0.49f));
        Shape(t, "Reward Mast", ShapeKind.Cylinder, MastWood, new Vector3(0.08f, 1.4f, 0.08f), new Vector3(0f, 2.4f, -1.1f));
        Shape(t, "Reward Flag", ShapeKind.Box, Flag, new Vector3(0.04f, 0.45f, 0.7f), new Vector3(0f, 2.85f, -0.75f));

        // The gift on deck: a gold crate tied with a red ribbon and a bow.
        Shape(t, "Reward Gift", ShapeKind.Box, Gift, new Vector3(1.0f, 0.8f, 1.0f), new Vector3(0f, 1.1f, 0.8f));
        Shape(t, "Reward Gift Ribbon X", ShapeKind.Box, Ribbon, new Vector3(1.04f, 0.82f, 0.2f), new Vector3(0f, 1.1f, 0.8f));
        Shape(t, "Reward Gift Ribbon Z", ShapeKind.Box, Ribbon, new Vector3(0.2f, 0.82f, 1.04f), new Vector3(0f, 1.1f, 0.8f));
        Shape(t, "Reward Gift Bow 1", ShapeKind.Sphere, Ribbon, new Vector3(0.3f, 0.22f, 0.3f), new Vector3(-0.14f, 1.58f, 0.8f));
        Shape(t, "Reward Gift Bow 2", ShapeKind.Sphere, Ribbon, new Vector3(0.3f, 0.22f, 0.3f), new Vector3(0.14f, 1.58f, 0.8f));

        var afloat = root.AddComponent<Floating>();
        afloat.bob = 0.06f;
        afloat.roll = 2.2f;
        afloat.pitch = 1.2f;
        afloat.period = 4.5f;
        afloat.phase = 1.7f;
        afloat.waterline = [new(-1.1f, -2.1f), new(1.1f, -2.1f), new(1.1f, 2.1f), new(0f, 3.2f), new(-1.1f, 2.1f)];
        afloat.foam = 0.3f;
        afloat.wake = 3.5f;

        // What a click in the view finds: the whole boat, a little generous. A kinematic body carries it: it sails, and a
        // collider that moves without one makes the physics lay out its still colliders' grid again every step.
        root.AddComponent<Rigidbody>().isKinematic = true;
        root.layer = Layers.Tappable;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 0.9f, 0.2f);
        box.size = new Vector3(2.8f, 2.6f, 5.4f);

        var tag = WorldUi.Canvas(t, "Reward Ship Tag", new Vector3(0f, 3.4f, 0f));
        tag.gameObject.AddComponent<CanvasLookAtCamera>();
        WorldUi.Label(tag, LabelRank.Sign);
        var plate = new GameObject("Reward Ship Tag Plate", tag);
        WorldUi.Rect(plate, Vector2.Zero, new Vector2(200f, 50f));
        var image = plate.AddComponent<Image>();
        image.color = Gift;
        image.roundness = 0.5f;
        var label = new GameObject("Reward Ship Tag Text", plate.transform);
        WorldUi.Rect(label, Vector2.Zero, new Vector2(200f, 50f));
        var text = label.AddComponent<Text>();
        text.text = TapTagText;
        text.fontSize = 32f;
        text.color = Ink;
        text.outline = false;

        var onboard = root.AddComponent<RewardShipOnboardUI>();
        onboard.activeDistance = MarkerDistance;
        var ship = root.AddComponent<RewardShip>();
        ship.speed = Speed;
        ship.onboardUIcontroller = onboard;
        ship.tapCollider = box;
        ship.tapLayers = LayerMask.Of(Layers.Tappable);
        return root;
    }

    /// <summary>The offer: a window with the booster's icon and offer, a video button and a close button.</summary>
    private static void OfferPanel(Canvas panels, RewardingShipController controller)
    {
        var panel = Ui.Fill(OfferPanelName, panels.transform);
        panel.Picture(Color.Black.WithAlpha(130), roundness: 0f);
        var window = Ui.Rect("Reward Offer Window", panel.transform, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(900f, 660f));
        window.Picture(Paper, roundness: 0.1f);
        var ribbon = Ui.Rect("Reward Offer Ribbon", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 34f), new Vector2(560f,
            84f));
        ribbon.Picture(VideoPurple, roundness: 0.5f);
        Ui.Fill("Reward Offer Ribbon Label", ribbon.transform).Label("SPECIAL OFFER", 50f, Color.White, outline: false);
        Ui.Rect("Reward Offer Disc", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 140f), new Vector2(200f, 200f))
            .Picture(Color.White, Drawings.Disc("Reward Offer Disc", Color.FromHex(0xEFE6FB), Color.FromHex(0xD6C6F2)));
        var icon = Ui.Rect("Reward Offer Icon", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 165f), new Vector2(150f,
            150f))
            .Picture(Color.White);
        controller.offerIcon = icon;
        controller.offerText = Ui.Rect(OfferTextName, window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 360f),
            new Vector2(800f, 130f))
            .Label("", 46f, Ink, outline: false);
        controller.freeButton = VideoButton(window.transform, OfferVideoButtonName, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
            new Vector2(0f, -40f),
            new Vector2(360f, 104f), 50f);
        controller.exitButton = CloseButton(window.transform, OfferCloseButtonName, Ui.TopRight, new Vector2(-28f, 28f), 88f);
        controller.rewardPanel = panel.gameObject;
        panel.gameObject.SetActive(false);
    }

    /// <summary>Under the money counter: the running booster's icon and a bar that empties over its time.</summary>
    private static void BoosterTimer(Canvas hud, RewardingShipController controller)
    {
        var plate = Ui.Rect(BoosterTimerName, hud.transform, Ui.TopLeft, Ui.TopLeft, new Vector2(30f, 156f), new Vector2(300f, 100f));
        plate.Picture(Ui.Badge, roundness: 0.5f);
        plate.gameObject.AddComponent<UIHudSpot>();
        var icon = Ui.Rect(BoosterIconName, plate.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(14f, 0f), new Vector2(76f, 76f))
            .Picture(Color.White);
        Ui.Rect("Booster Bar Track", plate.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(104f, 0f), new Vector2(176f, 30f))
            .Picture(WorldUi.BarBack, roundness: 0.5f);
        var bar = Ui.Rect(BoosterBarName, plate.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(108f, 0f), new Vector2(168f, 22f))
            .Picture(WorldUi.BarFill, roundness: 0.5f);
        bar.fillMethod = ImageFill.Horizontal;
        controller.effectIcon = icon;
        controller.effectProgressImage = bar;
        plate.gameObject.SetActive(false);
    }

    /// <summary>
    /// A purple disc with a gold gift at the screen's edge, its arrow pointing to where the reward ship waits; shown while
    /// the ship waits far off (the marker's object) and only while the ship is out of view (the disc in it).
    /// </summary>
    private static GameObject Marker(Canvas hud)
    {
        var holder = Ui.Fill(MarkerName, hud.transform);
        var marker = Ui.Rect(MarkerName + " Disc", holder.transform, Vector2.Zero, Ui.Centre, Vector2.Zero, new Vector2(104f, 104f));
        marker.Picture(VideoPurple, Drawings.Disc("Reward Marker Disc", VideoPurple, Color.FromHex(0x5A36A8)));
        Ui.Rect("Reward Marker Gift", marker.transform, Ui.Centre, Ui.Centre, new Vector2(0f, 6f), new Vector2(52f, 44f)).Picture(Gift,
            roundness: 0.15f);
        Ui.Rect("Reward Marker Ribbon", marker.transform, Ui.Centre, Ui.Centre, new Vector2(0f, 6f), new Vector2(12f, 44f)).Picture(Ribbon,
            roundness: 0f);
        Ui.Rect("Reward Marker Bow", marker.transform, Ui.Centre, Ui.Centre, new Vector2(0f, -20f), new Vector2(30f, 14f)).Picture(Ribbon,
            roundness: 0.5f);
        var arrow = Ui.Rect("Reward Marker Arrow", marker.transform, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(60f, 60f))
            .Picture(Color.White, Drawings.Arrow("Reward Marker Arrow Shape", VideoPurple, Color.White));
        var pointer = holder.gameObject.AddComponent<ScreenEdgePointer>();
        pointer.marker = marker;
        pointer.arrow = arrow;
        pointer.shownOffScreen = marker.gameObject;
        pointer.worldOffset = new Vector3(0f, 3.4f, 0f);
        pointer.arrowDistance = 78f;
        // Clear of the counter and the main buttons at the top, and of the banner at the foot.
        pointer.marginTop = 170f;
        holder.gameObject.SetActive(false);
        return holder.gameObject;
    }
}
