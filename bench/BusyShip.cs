using System.Numerics;
using Collectables;
using Controllers;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Enums;
using Fishing;
using Fishing.Collectable;
using Storage;

namespace Deckhand.Bench;

/// <summary>
/// The real game on the last ship, kept busy: five crew members keeping the rods baited, the automated rods filling
/// the fish bucket up to its limit, a hundred money piles in the money area and the player walking a loop on the
/// open deck.
/// </summary>
/// <remarks>
/// Launched like the desktop (loading scene, then the game scene). The store is seeded before the game scene loads,
/// as a player's store would be late in the game: the last ship active, the whole crew hired, unsold money piles, a
/// bucket nearly full. The crew brings the bait, as in the game. <see cref="Replenish"/> puts the rest of the busy
/// state back between measurements with stand-in characters that walk into the stations (the waiting catch off the
/// manual rods, a few fish out of the bucket).
/// </remarks>
public sealed class BusyShip : IDisposable
{
    public const int Ship = BuiltInData.ShipCount;
    public const int MoneyPiles = 100;
    public const int CrewMembers = 5;
    /// <summary>Room left in the fish bucket after each replenish, so the automated rods keep catching into it.</summary>
    public const int BucketRoom = 6;

    private static readonly Vector3 Far = new(200f, 0f, 200f);
    private readonly SdkServices _services;
    private readonly Vector3[] _loop;
    private int _waypoint;

    /// <param name="store">Where the game keeps its state; by default in memory.</param>
    public BusyShip(int seed = 1, IPreferenceStore? store = null)
    {
        Host = new HeadlessHost(seed, store ?? new MemoryPreferenceStore());
        Host.World.SceneLoading += index =>
        {
            if (index == ScenesContent.GameSceneIndex) SeedLateGame();
        };
        // Ads end at once: an interstitial on screen would stop game time, and every frame after it would be a still.
        _services = GameSetup.Configure(Host.World, new GameOptions
        {
            Seed = seed, FirstScene = ScenesContent.LoadingSceneIndex, Ads = new AdSettings { Fill = AdFill.Instant },
        });
        if (!Host.StepUntil(() => Host.World.ActiveScene?.buildIndex == ScenesContent.GameSceneIndex, 60 * 20))
            throw new InvalidOperationException("the game scene never loaded");
        Host.Step(2);

        var w = Host.World;
        Player = w.FindWithTag("Player")!.transform;
        Rods = w.FindObjectsOfType<FishingRodControllerBase>(false);
        Bucket = w.FindObjectOfType<FishBucket>(false)!;
        MoneyArea = w.FindObjectOfType<CollectMoneyArea>(false)!;
        if (Rods.Count != BuiltInData.ManualRodCount(Ship) + BuiltInData.AutoRodCount(Ship))
            throw new InvalidOperationException($"expected the rods of ship {Ship}, found {Rods.Count}");
        Crew = w.FindObjectsOfType<CrewController>(false);
        if (Crew.Count != CrewMembers) throw new InvalidOperationException($"expected {CrewMembers} crew members, found {Crew.Count}");

        // A square on the open deck aft of the middle, clear of every station.
        var c = new Vector3(0f, 0f, -5f);
        _loop =
        [
            c + new Vector3(-2.5f, 0f, -2.5f), c + new Vector3(2.5f, 0f, -2.5f),
            c + new Vector3(2.5f, 0f, 2.5f), c + new Vector3(-2.5f, 0f, 2.5f),
        ];
        Replenish();
    }

    /// <summary>
    /// Points the camera at the whole ship, from behind and above as the game's camera looks, and stops it following
    /// the player: every station, pile and fish in view, so none is left out of a measurement as off screen. Called
    /// with false, the game's camera follows the player again.
    /// </summary>
    public void FrameWholeShip(bool whole = true)
    {
        var w = Host.World;
        w.MakeCurrent();
        var camera = Camera.main ?? throw new InvalidOperationException("no camera");
        // The camera and the rig it hangs from stop following; the rig turns every behaviour back on.
        for (var t = camera.transform; t is not null; t = t.parent)
            foreach (var b in t.GetComponents<Behaviour>())
                if (b is not Camera) b.enabled = !whole;
        if (!whole) return;
        var ship = MoneyArea.transform.root;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var shape in ship.GetComponentsInChildren<ShapeRenderer>())
        {
            var p = shape.transform.position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var centre = (min + max) / 2f;
        float radius = Vector3.Distance(min, max) / 2f;
        float distance = radius / MathF.Sin(camera.fieldOfView * MathF.PI / 360f);
        // From where the game's camera looks.
        var from = -camera.transform.forward;
        camera.transform.position = centre + from * distance;
        camera.transform.LookAt(centre);
    }

    /// <summary>
    /// Copies of the player's figure standing by the rods, beside the crew: as many shapes each as the player, not
    /// static, so they are drawn as moving characters are. They only stand; a still shape costs the renderer what a
    /// moving one does. For the headroom of more characters than the crew.
    /// </summary>
    public List<GameObject> AddLookalikes(int count)
    {
        var w = Host.World;
        w.MakeCurrent();
        var all = new List<GameObject>();
        var model = Player.Find("Model") ?? throw new InvalidOperationException("the player has no model");
        for (int i = 0; i < count; i++)
        {
            var stand = Rods[i % Rods.Count].FishBaitBucket.transform.position + new Vector3(0.8f, 0f, 0.4f * (i / Rods.Count));
            var crew = new GameObject($"Bench Lookalike {i + 1}");
            crew.transform.position = stand;
            crew.transform.rotation = Player.rotation;
            Copy(model, crew.transform);
            all.Add(crew);
        }
        return all;
    }

    private static void Copy(Transform from, Transform parent)
    {
        var to = new GameObject(from.name, parent).transform;
        to.localPosition = from.localPosition;
        to.localRotation = from.localRotation;
        to.localScale = from.localScale;
        if (from.GetComponent<ShapeRenderer>() is { } shape)
            to.gameObject.AddComponent<ShapeRenderer>().Set(shape.kind, shape.color, shape.size, shape.offset);
        for (int i = 0; i < from.childCount; i++) Copy(from.GetChild(i), to);
    }

    public HeadlessHost Host { get; }
    public SdkServices Services => _services;
    public Transform Player { get; }
    public List<FishingRodControllerBase> Rods { get; }
    public FishBucket Bucket { get; }
    public CollectMoneyArea MoneyArea { get; }
    public List<CrewController> Crew { get; }

    /// <summary>One frame with the stick steering the player round the loop.</summary>
    public void Frame()
    {
        var p = Player.position;
        var d = _loop[_waypoint] - p;
        d.Y = 0f;
        if (d.LengthSquared() < 0.25f)
        {
            _waypoint = (_waypoint + 1) % _loop.Length;
            d = _loop[_waypoint] - p;
            d.Y = 0f;
        }
        d = Vector3.Normalize(d);
        Host.SetJoystick(d.X, d.Z);
        Host.Step();
    }

    /// <summary>Plays on long enough for the JIT to settle on its final code, replenishing as the benchmark does.</summary>
    /// <remarks>
    /// With pauses: the runtime compiles a method's optimised code in the background once it has been called often
    /// enough, and only after a pause in fresh compilation; a headless run without pauses would measure code that is
    /// still being watched. The real game's frames leave those pauses.
    /// </remarks>
    public void WarmUp(int frames = 3000)
    {
        for (int i = 0; i < frames; i++)
        {
            if (i % 480 == 0)
            {
                Replenish();
                Thread.Sleep(250);
            }
            Frame();
        }
        Replenish();
        Thread.Sleep(250);
    }

    /// <summary>What the busy frames change, described for the report.</summary>
    public string Describe()
    {
        int baited = Rods.Count(r => r.FishBaitBucket.AvailableBaitCount > 0);
        int catching = Rods.Count(r => r.CatchFishEnumerator is not null);
        int working = Crew.Count(c => c.State != CrewController.CrewState.Idle);
        int carrying = Crew.Count(c => c.collectableHolder.CurrentStackCount > 0);
        var p = Player.position;
        return $"ship {Ship}: player at ({p.X:0.0}, {p.Z:0.0}), {Rods.Count} rods ({baited} with bait, {catching} catching), " +
               $"{Crew.Count} crew ({working} at work, {carrying} carrying bait), bucket {Bucket.FishCount}/{Bucket.storageLimit}, " +
               $"{MoneyArea.Piles.Count} money piles, {Host.World.Objects.Count} objects, {Host.World.ComponentCount} components, " +
               $"{Host.World.RoutineCount} routines, {Host.World.Tweens.Count} tweens";
    }

    /// <summary>The manual rods emptied, room made in the fish bucket; the crew keeps bringing the bait.</summary>
    /// <param name="bucket">Whether to make room in the bucket too.</param>
    /// <param name="except">Rods to leave alone (the player empties them).</param>
    public void Replenish(bool bucket = true, FishingRodCollectables[]? except = null)
    {
        var w = Host.World;
        w.MakeCurrent();
        // The player waits meanwhile: walking on without steering it would end up in the money area.
        Host.ReleaseJoystick();
        var helpers = new List<CollectableHolder>();
        foreach (var rod in Rods)
        {
            if (rod.GetComponent<FishingRodCollectables>() is { CaughtFishCount: > 0 } pickup &&
                (except is null || !except.Contains(pickup)))
            {
                var collector = StandIn("Bench Rod Collector", Tuning.ManualRodMaximum);
                Place(collector, pickup);
                helpers.Add(collector);
            }
        }
        int take = bucket ? Bucket.FishCount - (Bucket.storageLimit - BucketRoom) : 0;
        CollectableHolder? bucketCollector = null;
        if (take > 0)
        {
            bucketCollector = StandIn("Bench Bucket Collector", take);
            Place(bucketCollector, Bucket);
            helpers.Add(bucketCollector);
        }

        Host.StepUntil(() => Rods.All(r => r.GetComponent<FishingRodCollectables>() is not { } p ||
                                           (except is not null && except.Contains(p)) || p.CaughtFishCount == 0) &&
                             (bucketCollector is null || bucketCollector.CurrentStackCount >= take), 600);
        // Walk out first: the areas end their routines on the exit, which a destroyed collider never reports.
        foreach (var h in helpers) h.transform.position = Far;
        Host.Step(3);
        // What they took goes as sold fish go, one by one (back to their pool), and then the stand-ins.
        foreach (var h in helpers)
        {
            foreach (var item in h.CollectedItems)
            {
                item.transform.SetParent(null, true);
                EngineObject.Destroy(item);
            }
            EngineObject.Destroy(h.gameObject);
        }
        Host.Step();
        if ((bucket && MoneyArea.Piles.Count != MoneyPiles) || Host.World.Log.Errors.Any())
            throw new InvalidOperationException("the busy state was lost: " + Describe());
        ForgetRecordings();
    }

    /// <summary>
    /// The headless stand-ins keep what the game asked of them (sounds, vibrations, ad calls) and the log keeps its
    /// lines for tests to read, up to thousands each, so their lists grow for hours of play before they stay the same
    /// size: they are emptied between measurements, which then see the game, not them. (The balance run's soak does
    /// the same.)
    /// </summary>
    private void ForgetRecordings()
    {
        (Host.World.Audio as RecordingAudioOutput)?.Clear();
        _services.Haptics.Clear();
        _services.Ads.ForgetRequests();
        Host.World.Log.Clear();
    }

    /// <summary>
    /// A character with a body, a small collider and a stack. The rods and the fish bucket hand their catch to the
    /// player only, so the stand-ins are players (their pickups are reported, outside the measured frames).
    /// </summary>
    private static CollectableHolder StandIn(string name, int capacity)
    {
        var go = new GameObject(name);
        go.transform.position = Far;
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<SphereCollider>().radius = 0.2f;
        var back = new GameObject(name + " Back", go.transform);
        var holder = go.AddComponent<CollectableHolder>();
        holder.ownerType = CharacterType.Player;
        holder.maximumStackCount = capacity;
        holder.collectableParent = back;
        return holder;
    }

    private static void Place(CollectableHolder holder, Component area)
    {
        var box = area.GetComponent<BoxCollider>()!;
        holder.transform.position = area.transform.TransformPoint(box.center);
    }

    /// <summary>The store as late in the game: the last ship, the whole crew, unsold money piles, a nearly full fish bucket.</summary>
    private void SeedLateGame()
    {
        var storage = new StorageManager();
        var crew = storage.GetData<CrewSettingsDataObject>(StorageAreaKey.CrewSettings)
                   ?? throw new InvalidOperationException("the loading scene stored no crew settings");
        crew.count = CrewMembers;
        storage.SaveData(StorageAreaKey.CrewSettings, crew);

        var ships = storage.GetData<ShipDataWrapper>(StorageAreaKey.ShipsData)
                    ?? throw new InvalidOperationException("the loading scene stored no ships");
        foreach (var s in ships.shipDataList) s.isActive = s.level == Ship;
        storage.SaveData(StorageAreaKey.ShipsData, ships);

        // Late in the game every station of the ship has been bought: no unlock pad is left.
        var areas = storage.GetData<List<UnlockAreaModel>>(StorageAreaKey.UnlockArea)
                    ?? throw new InvalidOperationException("the loading scene stored no unlock areas");
        foreach (var a in areas)
        {
            a.unlockPrice = 0f;
            a.isUnlockComplete = true;
        }
        storage.SaveData(StorageAreaKey.UnlockArea, areas);

        var money = new List<MoneyData>();
        for (int i = 0; i < MoneyPiles; i++) money.Add(new MoneyData(10f + i % 7));
        storage.SaveData(StorageAreaKey.MoneyData, money);

        // Of the species the rods catch: what a late game's bucket holds.
        var catalogue = storage.GetData<FishDataSource>(StorageAreaKey.FishData)?.fishDataObjects.Where(f => f.isActive).ToList();
        var species = catalogue is { Count: > 0 } ? catalogue.Select(f => f.prefabName!).ToList() : [nameof(FishNames.Convict_Cichlid)];
        var fish = new List<FishBucketData>();
        for (int i = 0; i < Tuning.FishBucketLimit - BucketRoom; i++)
            fish.Add(new FishBucketData { prefabName = species[i % species.Count] });
        storage.SaveData(StorageAreaKey.BucketFishList, fish);
    }

    public void Dispose()
    {
        _services.Dispose();
        Host.Dispose();
    }
}
