using System.Numerics;
using Controllers;
using DataSource;
using Deckhand.Engine;
using Reporting;
using Settings;

namespace Deckhand.Game.Content;

/// <summary>The loading scene: the built-in records, the two loaders and the loading screen.</summary>
public static class LoadingScene
{
    /// <summary>Seconds the loading bar takes to fill.</summary>
    public const float DelayTime = 2f;

    public static readonly Color Backdrop = Color.FromHex(0x0E4D5C);
    public static readonly Color BarBack = Color.FromHex(0x08303A);
    public static readonly Color BarFill = Color.FromHex(0xF2A541);
    public static readonly Color Caption = Color.FromHex(0xCFE8F2);

    public static void Build()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>();

        var settings = new GameObject("Project Settings").AddComponent<ProjectSettings>();
        settings.currencyList = BuiltInData.Currencies();
        settings.gameGeneralSettings = BuiltInData.GeneralSettings();

        var rods = new GameObject("Fishing Rod Source").AddComponent<FishingRodSource>();
        rods.fishingRodsWrapper = BuiltInData.Rods();
        var rewards = new GameObject("Rewards Data Source").AddComponent<RewardsDataSource>();
        rewards.rewardsDataWrapper = BuiltInData.Rewards();
        var ships = new GameObject("Ship Data Source").AddComponent<ShipDataSource>();
        ships.shipDataWrapper = BuiltInData.Ships();

        var defaults = new GameObject("Load Default Data").AddComponent<LoadDefaultData>();
        defaults.projectSettings = settings;
        defaults.fishingRodSource = rods;
        defaults.rewardsDataSource = rewards;
        defaults.shipDataSource = ships;

        new GameObject("Remote Data Manager").AddComponent<RemoteDataManager>();

        // Set up in the first scene so every ad impression of the run is logged; it keeps itself across loads.
        new GameObject("Controller Analytics").AddComponent<ControllerAnalytics>();

        BuildLoadingScreen();
    }

    private static void BuildLoadingScreen()
    {
        var root = new GameObject("Loading Canvas");
        root.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpace;
        var loading = root.AddComponent<LoadingController>();
        loading.delayTime = DelayTime;

        var backdrop = Widget("Backdrop", root.transform, Stretch(Vector2.Zero));
        var backImage = backdrop.AddComponent<Image>();
        backImage.color = Backdrop;
        backImage.roundness = 0f;

        var title = Widget("Title", root.transform, Centered(new Vector2(0f, -150f), new Vector2(1200f, 180f))).AddComponent<Text>();
        title.text = "Deckhand";
        title.fontSize = 128f;
        title.color = Color.White;

        var bar = Widget("Progress Bar", root.transform, Centered(new Vector2(0f, 70f), new Vector2(900f, 52f)));
        var barImage = bar.AddComponent<Image>();
        barImage.color = BarBack;
        barImage.roundness = 0.5f;

        var fill = Widget("Progress Fill", bar.transform, Stretch(new Vector2(-10f, -10f))).AddComponent<Image>();
        fill.color = BarFill;
        fill.roundness = 0.5f;
        fill.fillMethod = ImageFill.Horizontal;
        fill.fillAmount = 0f;
        loading.progressImage = fill;

        var caption = Widget("Loading Text", root.transform, Centered(new Vector2(0f, 150f), new Vector2(700f, 70f))).AddComponent<Text>();
        caption.text = "Loading…";
        caption.fontSize = 48f;
        caption.color = Caption;
    }

    internal static GameObject Widget(string name, Transform parent, Action<RectTransform> place)
    {
        var go = new GameObject(name, parent);
        place(go.AddComponent<RectTransform>());
        return go;
    }

    internal static Action<RectTransform> Stretch(Vector2 inset) =>
        rt => rt.Anchor(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, inset);

    internal static Action<RectTransform> Centered(Vector2 position, Vector2 size) =>
        rt => rt.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
}
