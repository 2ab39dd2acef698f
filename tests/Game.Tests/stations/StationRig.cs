using System.Numerics;
using Collectables;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Enums;
using Fishing;
using Reporting;
using Settings;
using Sound;
using Storage;

namespace Deckhand.Game.Tests.Deck;

/// <summary>
/// A headless world with the services the stations call (sound, reports, ledger), a small fish catalogue, and
/// helpers to make characters that walk into stations. A second rig on the same store is a restart.
/// </summary>
internal sealed class StationRig : IDisposable
{
    public const float RodDelay = 1f;
    public const string SplashName = "Test Splash";

    public StationRig(MemoryPreferenceStore? store = null, int activeFish = 1, int seed = 1)
    {
        Store = store ?? new MemoryPreferenceStore();
        Host = new HeadlessHost(seed, Store);
        Sdk = SdkSetup.Install(Host.World, new SdkOptions());
        Ship = new GameObject("Test Ship").transform;

        // The loading scene has stored the balances before the game scene starts.
        if (store is null)
            new StorageManager().SaveData(StorageAreaKey.Currency,
                new List<BaseCurrencyObject> { new MoneyCurrencyObject(), new WoodCurrencyObject() });
        (Reporter, Ledger) = Build(() =>
        {
            var services = new GameObject("Services");
            services.AddComponent<SoundManager>().soundClips = GameSounds.All;
            services.AddComponent<ParticleManager>().particleData =
                [new ParticleData { name = "WaterSplash", particleObj = [new Template(SplashName, () => new GameObject(SplashName))] }];
            var settings = services.AddComponent<ProjectSettings>();
            var ledger = services.AddComponent<CurrencyController>();
            ledger.settings = settings;
            return (services.AddComponent<ReportManager>(), ledger);
        });

        BuiltInFish = FakeCatalogue(activeFish);
        FishTemplates.Register(Host.World.Resources, BuiltInFish.fishDataObjects);
        Maker = Build(() => Stations.FishCatalogue(null, BuiltInFish));
    }

    /// <summary>Builds objects the way a template or a scene does: every editor value is set before anything wakes.</summary>
    public T Build<T>(Func<T> build)
    {
        Host.World.MakeCurrent();
        Host.World.BeginConstruction();
        try
        {
            return build();
        }
        finally
        {
            Host.World.EndConstruction();
        }
    }

    public MemoryPreferenceStore Store { get; }
    public HeadlessHost Host { get; }
    public SdkServices Sdk { get; }
    public Transform Ship { get; }
    public ReportManager Reporter { get; }
    public CurrencyController Ledger { get; }
    public FishDataSource BuiltInFish { get; }
    public CatchFishController Maker { get; }
    public FishSource Catalogue => Maker.fishSource;

    /// <summary>Four species with prices 10, 20, 30, 40; the first <paramref name="active"/> are unlocked.</summary>
    public static FishDataSource FakeCatalogue(int active)
    {
        var source = new FishDataSource();
        for (int id = 0; id < 4; id++)
            source.fishDataObjects.Add(new FishDataObject
            {
                id = id,
                sellPrice = 10f * (id + 1),
                isActive = id < active,
                catchPercent = 25f,
                iconName = ((FishNames)id).ToString(),
                prefabName = ((FishNames)id).ToString(),
                initialUnlockPrice = 100f,
                currentUnlockPrice = id < active ? 0f : 100f,
            });
        return source;
    }

    /// <summary>Stores the rods' records the way start-up does before any rod wakes.</summary>
    public void StoreRods(params string[] ids)
    {
        var wrapper = new FishingRodsWrapper();
        foreach (var id in ids) wrapper.fishingRodsSources.Add(new FishingRodDataObject { id = id, catchFishDelay = RodDelay });
        new StorageManager().SaveData(StorageAreaKey.FishingRods, wrapper);
    }

    public T? Read<T>(string key) where T : class => new StorageManager().GetData<T>(key);

    public float Balance => Ledger.GetData<MoneyCurrencyObject>()!.currentTotal;

    /// <summary>A carrying character far from everything: a body, a small collider and a carry stack.</summary>
    public CollectableHolder Character(string name, CharacterType owner = CharacterType.Player, int capacity = 10)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(100f, 0f, 100f);
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<SphereCollider>().radius = 0.2f;
        var back = new GameObject(name + " Back", go.transform);
        back.transform.localPosition = new Vector3(0f, 1f, -0.3f);
        var holder = go.AddComponent<CollectableHolder>();
        holder.ownerType = owner;
        holder.maximumStackCount = capacity;
        holder.collectableParent = back;
        return holder;
    }

    /// <summary>Puts items made from a template on a character's stack, as an area would.</summary>
    public void Load(CollectableHolder holder, Template item, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var kind = item.name == ItemTemplates.FishBait.name ? CollectableType.Bait : CollectableType.Fish;
            Assert.True(holder.CheckCanAddToHolder(kind));
            holder.AddCollectables(EngineObject.Instantiate(item), "Test", 0f);
        }
    }

    /// <summary>A character brings bait to a rod's bucket and leaves once it has all gone in.</summary>
    public void FeedBait(Fishing.Collectable.FishBaitBucket bucket, int count)
    {
        var feeder = Character("Feeder");
        Load(feeder, ItemTemplates.FishBait, count);
        int target = bucket.AvailableBaitCount + count;
        Enter(feeder, bucket);
        Assert.True(Host.StepUntil(() => bucket.AvailableBaitCount == target, 600));
        Leave(feeder);
    }

    public Template FishTemplate(int id) =>
        Host.World.Resources.Load<Template>(FishTemplates.PrefabPath + ((FishNames)id).ToString())!;

    /// <summary>Walks a character into the trigger of an area (its centre) and lets physics notice.</summary>
    public void Enter(CollectableHolder holder, Component area)
    {
        var box = area.GetComponent<BoxCollider>()!;
        holder.transform.position = area.transform.TransformPoint(box.center);
        StepPhysics();
    }

    public void Leave(CollectableHolder holder)
    {
        holder.transform.position = new Vector3(100f, 0f, 100f);
        StepPhysics();
    }

    /// <summary>Steps frames until a physics step has run, so trigger changes have been reported.</summary>
    private void StepPhysics()
    {
        long step = Host.World.FixedStepCount;
        Host.StepUntil(() => Host.World.FixedStepCount > step, 10);
    }

    public int SoundsOf(SoundType type)
    {
        var clip = SoundManager.Instance.GetAudioClip(type)!.name;
        return Host.Sounds.Count(s => s.Clip == clip);
    }

    public List<AnalyticsRecord> Events(string name) => Sdk.Events.Records.Where(r => r.Name == name).ToList();

    public void Dispose()
    {
        Sdk.Dispose();
        Host.Dispose();
    }
}
