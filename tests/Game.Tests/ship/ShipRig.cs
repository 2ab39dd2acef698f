/*
 * Supplies the shared setup for the ship tests. ShipRig owns a headless host, the services
 * installed in its world and a reporter, and builds carry stacks and items there on request.
 * ShipSequenceFixture adds numbered test ships and a controller on top of a rig, using ShipMark to
 * identify what was spawned and CountingShipController to observe the hook points. The builders
 * make the world current before they create objects, and the fixture leaves the first frame to the
 * test, so a test can still change data before a ship appears.
 */
using System.Numerics;
using Collectables;
using Controllers;
using DataModels.ScriptableDataObjects.Environment;
using DataSource;
using Deckhand.Engine;
using Deckhand.Sdk;
using Enums;
using Player;
using Reporting;

namespace Deckhand.Game.Tests.Ship;

/// <summary>A headless world with the stand-ins, a reporter and small builders for stacks, items and ships.</summary>
internal sealed class ShipRig : IDisposable
{
    /// <summary>
    /// The host has to come first, because the services are installed into its world. The reporter
    /// joins once the services are in place.
    /// </summary>
    public ShipRig()
    {
        Host = new HeadlessHost();
        Sdk = SdkSetup.Install(Host.World, new SdkOptions());
        Reporter = new GameObject("Report Manager").AddComponent<ReportManager>();
    }

    public HeadlessHost Host { get; }
    public SdkServices Sdk { get; }
    public ReportManager Reporter { get; }
    public World World => Host.World;

    /// <summary>
    /// Returns a snapshot. Events recorded later are not in a list fetched earlier, so call it
    /// again after each action.
    /// </summary>
    public List<AnalyticsRecord> Custom() => Sdk.Events.OfKind(EventKind.Custom).ToList();

    /// <summary>A carry stack on its own object, with the carry-pose switch and an animator.</summary>
    public CollectableHolder Holder(string name = "Player", CharacterType owner = CharacterType.Player, int capacity = 5,
        bool marker = false, bool alert = false)
    {
        // A new GameObject names no world, so the rig's own world is made current first. The
        // holder's fields are then filled in before construction ends.
        World.MakeCurrent();
        World.BeginConstruction();
        var go = new GameObject(name);
        go.AddComponent<Animator>();
        go.AddComponent<PlayerAnimationController>();
        var holder = go.AddComponent<CollectableHolder>();
        holder.ownerType = owner;
        holder.maximumStackCount = capacity;
        holder.collectableParent = new GameObject("Stack Point", go.transform);
        if (marker)
        {
            holder.maxCanvas = new GameObject("Max Marker", go.transform);
            holder.maxCanvas.transform.localPosition = new Vector3(0f, 2f, 0f);
        }
        if (alert)
        {
            var ui = go.AddComponent<global::UI.UICollectableHolder>();
            ui.maximumStackAlert = new GameObject("Max Alert", go.transform);
        }
        World.EndConstruction();
        return holder;
    }

    /// <summary>
    /// Without a name the item is called after its kind. It starts out in no holder; Give is what
    /// hands it to one.
    /// </summary>
    public GameObject Item(CollectableType kind, string? name = null)
    {
        World.MakeCurrent();
        World.BeginConstruction();
        var go = new GameObject(name ?? kind.ToString());
        go.AddComponent<Collectable>().collectableType = kind;
        World.EndConstruction();
        return go;
    }

    /// <summary>Asks, then adds, as the areas do; returns the answer.</summary>
    public bool Give(CollectableHolder holder, CollectableType kind, string area = "Test Area")
    {
        // A refusal returns before any item is created, so a rejected call leaves no stray object
        // in the world.
        if (!holder.CheckCanAddToHolder(kind)) return false;
        holder.AddCollectables(Item(kind), area, 0f);
        return true;
    }

    /// <summary>
    /// Reads the pose from the animator rather than counting items. The holder's object must
    /// therefore have an Animator, as those built by Holder do.
    /// </summary>
    public static bool Carrying(CollectableHolder holder) => holder.GetComponent<Animator>()!.GetBool(PlayerAnimationController.Carry);

    public void Dispose()
    {
        // The services are released before the host whose world they were installed in.
        Sdk.Dispose();
        Host.Dispose();
    }
}

/// <summary>Marks a spawned ship template so tests can tell ships apart.</summary>
internal sealed class ShipMark : Behaviour
{
    /// <summary>
    /// Set by the template's factory, so it tells which template a live ship came from
    /// independently of the controller's records.
    /// </summary>
    public int level;
}

/// <summary>The ship sequence with its two ad hook points counted.</summary>
internal sealed class CountingShipController : PlayerUpgradeShipController
{
    public int SpawnAdHooks;
    public int UpgradeAdHooks;
    public Action? OnUpgradeAdHook;

    /// <summary>
    /// Replaces the hook with a plain count and does not call the base method.
    /// </summary>
    protected override void SpawnAdHookPoint() => SpawnAdHooks++;

    protected override void UpgradeAdHookPoint()
    {
        UpgradeAdHooks++;
        // Runs after the count has gone up and lets a test note when the hook is passed relative
        // to other events. Without a callback, only the count changes.
        OnUpgradeAdHook?.Invoke();
    }
}

/// <summary>A scene with a ship list of a given length, its templates, the controller and the active-ship accessor.</summary>
internal sealed class ShipSequenceFixture
{
    /// <summary>
    /// Levels run from 1 to ships, so the default activeLevel of 0 marks no record as active. No
    /// ship exists until the test steps the host.
    /// </summary>
    public ShipSequenceFixture(ShipRig rig, int ships, int activeLevel = 0, Vector3? spawnAt = null)
    {
        var world = rig.World;
        world.MakeCurrent();
        for (int i = 1; i <= ships; i++)
        {
            // The factory runs later and would otherwise share the loop variable. With three
            // ships, each template would then build "Test Ship 4"; the local copy fixes the level
            // per template.
            int level = i;
            world.Resources.Register(PlayerUpgradeShipController.ShipTemplatePath + $"Test Ship {level}",
                new Template($"Test Ship {level}", () =>
                {
                    var go = new GameObject($"Test Ship {level}");
                    go.AddComponent<ShipMark>().level = level;
                    return go;
                }));
        }

        world.BeginConstruction();
        var source = new GameObject("Ship Data").AddComponent<ShipDataSource>();
        // Costs grow with the level, 10, 20, 30 and so on, so a wrong record shows up as a wrong
        // cost.
        for (int i = 1; i <= ships; i++)
            source.shipDataWrapper.shipDataList.Add(new ShipData
            {
                level = i, initialCost = 10 * i, currentCost = 10 * i, isActive = i == activeLevel, shipName = $"Test Ship {i}",
            });
        // This copies the list but not the records in it. Tests can thus alter a record before the
        // first frame, or check later that the controller left it unchanged.
        BuiltIn = source.shipDataWrapper.shipDataList.ToList();
        var spawn = new GameObject("Ship Spawn");
        // The default lies away from the origin, so a ship that was never moved to the spawn point
        // is noticed.
        spawn.transform.position = spawnAt ?? new Vector3(3f, 0f, 4f);
        var player = new GameObject("Player");
        Controller = player.AddComponent<CountingShipController>();
        Controller.shipDataSource = source;
        Controller.spawnPosition = spawn.transform;
        // The vertical factor is the largest, so tests follow the pulse through the Y scale, which
        // should peak at 1.5.
        Controller.scaleModifier = new Vector3(1.2f, 1.5f, 1.2f);
        Controller.effectTime = 0.5f;
        new GameObject("Active Ship").AddComponent<ActiveShipData>().playerShipController = Controller;
        world.EndConstruction();
    }

    public CountingShipController Controller { get; }
    public List<ShipData> BuiltIn { get; }
    /// <summary>
    /// Null while no ship is live, which lets a test ask before anything has spawned.
    /// </summary>
    public ShipMark? LiveShip => Controller.CurrentShipObject?.GetComponent<ShipMark>();
}
