using System.Numerics;
using System.Text.Json.Nodes;
using Collectables;
using Controllers;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Rewards;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Enums;
using Fishing;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Boosters;

/// <summary>The real game with a remote booster list of one booster, a short spawn interval and stay, and a chosen ad fill.</summary>
internal sealed class RewardRig : IDisposable
{
    private readonly string _remoteFile;

    private RewardRig(HeadlessHost host, SdkServices sdk, string remoteFile, RewardsDataWrapper rewards)
    {
        Host = host;
        Sdk = sdk;
        _remoteFile = remoteFile;
        Rewards = rewards;
    }

    public static RewardRig Launch(BaseReward booster, AdFill fill = AdFill.Always, float spawn = 4f, float stay = 6f, float? money = null,
        int seed = 3, bool tutorialDone = true)
    {
        var rewards = new RewardsDataWrapper { rewardsData = [booster], spawnRewardShipTime = spawn, rewardShipStayTime = stay };
        var doc = JsonNode.Parse(RemoteDefaults.Json)!.AsObject();
        doc[RemoteDataManager.BonusRewardKey] = JsonConverterTool.SerializeData(rewards);
        var file = Path.Combine(Path.GetTempPath(), $"deckhand-rewards-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, doc.ToJsonString());
        var options = new GameOptions { Ads = new AdSettings { Fill = fill }, RemoteConfigPath = file };
        var (host, sdk) = Tests.Launch.ToGameScene(seed, before: () =>
        {
            // The stations open, so a fish can be sold at once; the tutorial done, so the boat comes.
            Tests.Launch.OpenEveryStation();
            if (tutorialDone) Tests.Launch.FinishTutorial();
            if (money is float m)
                new StorageManager().SaveData(StorageAreaKey.Currency,
                    new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = m }, new WoodCurrencyObject() });
        }, options: options);
        return new RewardRig(host, sdk, file, rewards);
    }

    public HeadlessHost Host { get; }
    public SdkServices Sdk { get; }
    public RewardsDataWrapper Rewards { get; }
    public World World => Host.World;

    public RewardingShipController Controller => World.FindObjectOfType<RewardingShipController>(false)!;
    public RewardShip? Ship => Controller.LastRewardShip;
    public GameObject Player => World.FindWithTag("Player")!;
    public PlayerUpgradeShipController Ships => Player.GetComponent<PlayerUpgradeShipController>()!;
    public FishSellStand Stand => Ships.CurrentShipObject!.GetComponentInChildren<FishSellStand>()!;
    public float Balance => World.FindObjectOfType<CurrencyController>(false)!.GetData<MoneyCurrencyObject>()!.currentTotal;
    public float PlayerSpeed => Player.GetComponent<PlayerMoveController>()!.SpeedMultiplier;

    public bool IsShown(string objectName) => World.FindByName(objectName) is not null;
    public bool OfferOpen => IsShown(RewardShipContent.OfferPanelName);
    public string OfferText => World.FindByName(RewardShipContent.OfferTextName)!.GetComponent<Text>()!.text;

    /// <summary>The reward ship has arrived at its stop and can be tapped.</summary>
    public void WaitForVisit()
    {
        StepUntil(() => Ship is { InteractionAvailable: true }, Rewards.spawnRewardShipTime + 30f, "no reward ship came");
    }

    /// <summary>
    /// A mouse press on the reward ship as the camera shows it and a release <paramref name="drag"/> pixels further on,
    /// a frame apart.
    /// </summary>
    public void Tap(Vector2 drag = default)
    {
        var ship = Ship!;
        var box = ship.tapCollider as BoxCollider;
        var centre = box is null ? ship.transform.position : ship.transform.TransformPoint(box.center);
        // Over to the rail beside it first, as a player would to reach it.
        var rail = new Vector3(3.4f, 0f, Math.Clamp(centre.Z, -4.2f, 4.2f));
        Tests.Launch.WalkTo(Host, Player.transform, rail, () => Vector3.Distance(Player.transform.position with { Y = 0f }, rail) < 0.4f);
        Host.Step(30);
        var p = Camera.main!.WorldToScreenPoint(centre);
        Assert.True(p.Z > 0f && p.X is > 0f and < 1920f && p.Y is > 0f and < 1080f, $"the reward ship is off screen at {p}");
        var pixel = new Vector2(p.X, p.Y);
        Host.PressPointer(pixel);
        Host.Step();
        Host.ReleasePointer(pixel + drag);
        Host.Step();
    }

    /// <summary>A fish of the first species put on the player's stack and walked into the sell stand: the value of the pile it
    /// leaves.</summary>
    public float SellOneFish()
    {
        var holder = Player.GetComponent<CollectableHolder>()!;
        // From a few steps off, so the stand sees the player walk in with the fish.
        var off = new Vector3(0f, 0f, 3f);
        Tests.Launch.WalkTo(Host, Player.transform, off, () => Vector3.Distance(Player.transform.position with { Y = 0f }, off) < 0.3f);
        var template = World.Resources.Load<Template>(FishTemplates.PrefabPath + FishNames.Convict_Cichlid)!;
        Assert.True(holder.CheckCanAddToHolder(CollectableType.Fish));
        holder.AddCollectables(EngineObject.Instantiate(template), "Test", 0f);
        Assert.Equal(1, holder.CurrentStackCount);
        int before = Stand.MoneyValues.Count;
        Assert.True(Tests.Launch.WalkInto(Host, Player.transform, Stand, () => Stand.MoneyValues.Count > before, maxFrames: 900),
            $"the fish was not sold: {holder.CurrentStackCount} at {Player.transform.position}, stand {Tests.Launch.AreaCentre(Stand)}");
        return Stand.MoneyValues[^1].value;
    }

    /// <summary>The ship is replaced by the next, and the interstitial that may follow is closed as a player closes it.</summary>
    public void NextShip()
    {
        Ships.UpgradeToNextShip();
        // The new ship's interstitial waits out a click made just before (a tap on the reward ship).
        Host.StepUntil(() => IsShown(AdObjects.Interstitial),
            (int)MathF.Ceiling((Reporting.ADWorker.QuietAfterClick + 0.2f) / Host.FrameTime));
        if (!IsShown(AdObjects.Interstitial)) return;
        StepUntil(() => Host.Click(AdObjects.InterstitialClose), 10f, "the interstitial could not be closed");
        Host.Step(2);
    }

    public List<AnalyticsRecord> Events(string name) => Sdk.Events.OfKind(EventKind.Custom).Where(e => e.Name == name).ToList();

    public void StepUntil(Func<bool> condition, float seconds, string? what = null) =>
        Assert.True(Host.StepUntil(condition, (int)MathF.Ceiling(seconds / Host.FrameTime)), what ?? $"not within {seconds} s");

    public void Dispose()
    {
        Sdk.Dispose();
        Host.Dispose();
        File.Delete(_remoteFile);
    }
}
