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

        // Before the defaults loader: the last to wake sets the frame rate, and the stored one must win over the ads' 30.
        new GameObject("AD Manager").AddComponent<ADManager>();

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

        Ui.Fill("Backdrop", root.transform).Picture(Backdrop, roundness: 0f);
        Ui.Rect("Title", root.transform, Ui.Centre, Ui.Centre, new Vector2(0f, -150f), new Vector2(1200f, 180f))
            .Label("Deckhand", 128f, Color.White);

        var bar = Ui.Rect("Progress Bar", root.transform, Ui.Centre, Ui.Centre, new Vector2(0f, 70f), new Vector2(900f, 52f));
        bar.Picture(BarBack, roundness: 0.5f);
        var fill = Ui.Fill("Progress Fill", bar.transform, 5f).Picture(BarFill, roundness: 0.5f);
        fill.fillMethod = ImageFill.Horizontal;
        fill.fillAmount = 0f;
        loading.progressImage = fill;

        Ui.Rect("Loading Text", root.transform, Ui.Centre, Ui.Centre, new Vector2(0f, 150f), new Vector2(700f, 70f))
            .Label("Loading…", 48f, Caption);
    }
}
