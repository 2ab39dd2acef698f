using System.Numerics;
using Controllers;
using Controllers.Currency;
using DataSource;
using Deckhand.Engine;
using Fishing;
using Levels;
using Player;
using Reporting;
using Settings;
using Sound;
using UI;

namespace Deckhand.Game.Content;

/// <summary>The game scene (build index 2), as the editor would have laid it out.</summary>
public static class GameSceneContent
{
    public const string SceneName = "Game";

    /// <summary>What the scene's builders made, for the builders that come after them.</summary>
    public sealed record Parts(Camera Camera, ProjectSettings ProjectSettings, Canvas ScreenCanvas, Canvas PanelCanvas,
        CurrencyController Currency,
        SoundManager Sound, ParticleManager Particles);

    public static void Build() => BuildParts();

    public static Parts BuildParts()
    {
        // First, so the reporter is awake before anything reports.
        new GameObject("Report Manager").AddComponent<ReportManager>();
        new GameObject("Play Stats").AddComponent<PlayStats>();
        BuildSky();
        var camera = BuildCamera();
        var settings = BuildProjectSettings();
        var canvas = Ui.ScreenCanvas("Screen Canvas");
        var panels = ScreensLayout.PanelCanvas();
        var currency = BuildCurrency(settings, canvas);
        var settingsPanel = SettingsPanelLayout.BuildPanel(panels);
        var pause = PauseMenuLayout.Build(settingsPanel.gameObject);
        BuildAds();
        var parts = new Parts(camera, settings, canvas, panels, currency, BuildSound(), BuildParticles());
        var (player, fish) = BuildShipAndPlayer(parts);
        var upgrades = BuildCrewAndUpgrades(parts, player);
        // Esc closes whichever panel is open before it pauses.
        pause.panels.AddRange(BuildScreens(parts, player, settingsPanel, upgrades, fish));
        BuildLevels();
        SeaLife.Build(player.GetComponent<PlayerUpgradeShipController>()!);
        return parts;
    }

    /// <summary>
    /// The screen manager with the main buttons, the guide and the discovery panel; the reward ship's visits, whose offer
    /// counts as one of its panels; and the tutorial, whose steps point at the first ship's stations. Returns the panels
    /// that Esc closes (all but the settings, which the pause menu knows already).
    /// </summary>
    private static List<GameObject> BuildScreens(Parts parts, GameObject player, UISettingsCanvas settings, UIUpgradeCanvas upgrades,
        FishSource fish)
    {
        var currencyUi = parts.Currency.uiController?.gameObject;
        var manager = ScreensLayout.Build(parts.ScreenCanvas, parts.PanelCanvas, settings, upgrades, fish, currencyUi);
        var ships = player.GetComponent<PlayerUpgradeShipController>()!;
        var rewards = RewardShipContent.Build(parts.ScreenCanvas, parts.PanelCanvas, ships, parts.Currency, fish);
        var (finale, finaleClose) = FinaleLayout.Build(parts.PanelCanvas, ships, player.GetComponent<PlayerManager>()!,
            upgrades.crewHireController!, upgrades.crewUpgradeController!);
        manager.otherPanels = rewards.rewardPanel is { } offer ? [offer, finale.gameObject] : [finale.gameObject];
        manager.closeButtons = [.. manager.closeButtons, finaleClose];
        TutorialContent.Build(ScreensLayout.TutorialEdgeArrow(parts.ScreenCanvas));
        var escapable = new List<GameObject>();
        foreach (var panel in new Component?[] { manager.discoveryCanvas, manager.guideCanvas, manager.upgradeCanvas })
            if (panel != null) escapable.Add(panel.gameObject);
        if (rewards.rewardPanel is { } offerPanel) escapable.Add(offerPanel);
        escapable.Add(finale.gameObject);
        return escapable;
    }

    /// <summary>Where every ship is placed, and where the player starts on it.</summary>
    public static readonly Vector3 ShipSpawn = Vector3.Zero;
    public static readonly Vector3 PlayerSpawn = new(0f, 0f, 0f);

    /// <summary>The fish maker, the ship list, the player with the ship sequence on it, and the camera rig on the player.</summary>
    private static (GameObject Player, FishSource Fish) BuildShipAndPlayer(Parts parts)
    {
        var fish = Stations.FishCatalogue(null, BuiltInData.Fish()).fishSource!;

        var ships = new GameObject("Ship Data Source").AddComponent<ShipDataSource>();
        ships.shipDataWrapper = BuiltInData.Ships();
        var shipSpawn = new GameObject("Ship Spawn Point");
        shipSpawn.transform.position = ShipSpawn;
        var playerSpawn = new GameObject("Player Spawn Point");
        playerSpawn.transform.position = PlayerSpawn;

        var joystick = new GameObject("Joystick", parts.ScreenCanvas.transform).AddComponent<Joystick>();
        var player = PlayerCharacter.Build(playerSpawn.transform.position, joystick, ships, shipSpawn.transform, parts.Currency);
        player.GetComponent<PlayerUnlockController>()!.currencyController = parts.Currency;
        new GameObject("Active Ship Data").AddComponent<ActiveShipData>().playerShipController =
            player.GetComponent<PlayerUpgradeShipController>();

        CameraRig.Attach(parts.Camera, player);
        return (player, fish);
    }

    /// <summary>The crew's roster, hiring and upgrades, and the upgrade panel (its main button comes with the screens).</summary>
    private static UIUpgradeCanvas BuildCrewAndUpgrades(Parts parts, GameObject player)
    {
        var ships = player.GetComponent<PlayerUpgradeShipController>()!;
        var crew = new GameObject("Crew");
        crew.AddComponent<CrewSettings>().crewSettings = BuiltInData.CrewSettings();
        var hire = crew.AddComponent<CrewHireController>();
        hire.shipUpgradeController = ships;
        hire.currencyController = parts.Currency;
        var upgrades = crew.AddComponent<CrewUpgradeController>();
        upgrades.shipController = ships;
        upgrades.currencyController = parts.Currency;

        return UpgradePanelLayout.BuildPanel(parts.PanelCanvas, player.GetComponent<PlayerManager>()!, parts.Currency, upgrades, hire);
    }

    /// <summary>The scene's sky and fog until the level sets its own.</summary>
    private static void BuildSky()
    {
        var day = LevelTemplates.Moods[0];
        RenderSettings.skyColor = day.Sky;
        RenderSettings.fogColor = day.Fog;
        RenderSettings.fogStartDistance = day.FogStart;
        RenderSettings.fogEndDistance = day.FogEnd;
        RenderSettings.fog = true;
    }

    private static Camera BuildCamera() => CameraRig.Build(PlayerSpawn + new Vector3(0f, PlayerCharacter.FootClearance, 0f));

    /// <summary>
    /// The level manager with one template per time of day. Nothing in the game completes a level (the ship sequence
    /// is the progression), so the stored level index stays where it is and the same mood shows at every launch.
    /// </summary>
    private static void BuildLevels()
    {
        var source = new GameObject("Level Source").AddComponent<LevelSource>();
        source.levelData = LevelTemplates.All();
        var spawn = new GameObject("Level Spawn Point");
        var manager = new GameObject("Level Manager").AddComponent<LevelManager>();
        manager.levelSource = source;
        manager.levelSpawnPoint = spawn.transform;
        manager.loopLevelsStartIndex = 1;
        manager.loopLevelGetRandom = true;
    }

    /// <summary>Carries the built-in balances; the ledger replaces them by the stored ones on its first frame.</summary>
    private static ProjectSettings BuildProjectSettings()
    {
        var settings = new GameObject("Project Settings").AddComponent<ProjectSettings>();
        settings.currencyList = BuiltInData.Currencies();
        settings.gameGeneralSettings = BuiltInData.GeneralSettings();
        return settings;
    }

    private static CurrencyController BuildCurrency(ProjectSettings settings, Canvas canvas)
    {
        var ledger = new GameObject("Currency Controller").AddComponent<CurrencyController>();
        ledger.settings = settings;
        ledger.uiController = MoneyCounterLayout.Build(canvas);
        return ledger;
    }

    public const string NoVideoToastName = "No Video Toast";

    /// <summary>The ad policy and the note that tells the player no video could be had (over the HUD, under the ads).</summary>
    private static void BuildAds()
    {
        new GameObject("Rate Us Controller").AddComponent<RateUsController>();
        var worker = new GameObject("AD Worker").AddComponent<ADWorker>();
        worker.interTimer = AdInterTimer;

        var canvas = Ui.ScreenCanvas("Toast Canvas", sortingOrder: 100);
        var toast = canvas.gameObject.AddComponent<NoVideoToast>();
        var plate = Ui.Rect(NoVideoToastName, canvas.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -200f),
            new Vector2(640f, 110f));
        toast.screenToast = plate.gameObject;
        toast.screenPlate = plate.Picture(ToastPlate, roundness: 0.5f);
        toast.screenLabel = Ui.Fill("No Video Toast Label", plate.transform).Label(NoVideoToast.Message, 50f, Color.White, outline: false);

        var world = new GameObject(NoVideoToastName + " (World)");
        var worldCanvas = world.AddComponent<Canvas>();
        worldCanvas.renderMode = RenderMode.WorldSpace;
        toast.worldToast = world;
        var label = WorldUi.LabelOf(world.transform, LabelRank.Panel, station: world);
        label.canFade = false;
        label.keepWhole = true;
        var worldPlate = new GameObject("No Video Toast Plate", world.transform);
        WorldUi.Rect(worldPlate, Vector2.Zero, new Vector2(440f, 72f));
        toast.worldPlate = worldPlate.AddComponent<Image>();
        toast.worldPlate.color = ToastPlate;
        toast.worldPlate.roundness = 0.5f;
        var worldLabel = new GameObject("No Video Toast World Label", worldPlate.transform);
        WorldUi.Rect(worldLabel, Vector2.Zero, new Vector2(440f, 72f));
        toast.worldLabel = worldLabel.AddComponent<Text>();
        toast.worldLabel.text = NoVideoToast.Message;
        toast.worldLabel.fontSize = 36f;
        toast.worldLabel.outline = false;
        worker.noVideoToast = toast;
    }

    /// <summary>Seconds between interstitials unless the remote configuration stored another interval.</summary>
    public const float AdInterTimer = 60f;

    public static readonly Color ToastPlate = Color.FromHex(0x1E2A3A, 230);

    private static SoundManager BuildSound()
    {
        var go = new GameObject("Sound Manager");
        var ambience = new GameObject("Ambience Source", go.transform).AddComponent<AudioSource>();
        ambience.volume = 0.35f;
        var sound = go.AddComponent<SoundManager>();
        sound.ambianceSoundSource = ambience;
        sound.soundClips = GameSounds.All;
        return sound;
    }

    private static ParticleManager BuildParticles()
    {
        var particles = new GameObject("Particle Manager").AddComponent<ParticleManager>();
        particles.particleData = Effects.All();
        return particles;
    }
}
