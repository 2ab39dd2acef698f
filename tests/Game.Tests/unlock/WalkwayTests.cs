using System.Numerics;
using Collectables;
using Controllers;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Ads;
using Fishing.Collectable;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Unlock;

/// <summary>
/// Pads never stand in the way: no unlock pad lies on the ways people walk between the stations that may be open while
/// the pad is offered, and no ship puts the player on a pad, at a new game or on arriving from the ship before.
/// </summary>
public class WalkwayTests
{
    /// <summary>A person walking a way sways a little off the straight line.</summary>
    private const float Sway = 0.05f;

    public static TheoryData<int> Ships() => new(Enumerable.Range(1, BuiltInData.ShipCount));

    private readonly record struct Rect(string Name, Vector2 Min, Vector2 Max)
    {
        public Vector2 Centre => (Min + Max) / 2f;
        public Vector2 Nearest(Vector2 p) => Vector2.Clamp(p, Min, Max);
        public float Distance(Vector2 p) => Vector2.Distance(p, Nearest(p));
    }

    private static Rect Of(Component c)
    {
        var (min, max) = Parts.OnDeck(c.GetComponent<BoxCollider>()!);
        return new Rect(c.name, min, max);
    }

    private static bool Under(Component c, GameObject? ancestor)
    {
        for (var t = c.transform; t is not null; t = t.parent)
            if (ancestor is not null && t.gameObject == ancestor) return true;
        return false;
    }

    /// <summary>Whether <paramref name="later"/> is offered only once <paramref name="pad"/> is open, however many pads between.</summary>
    private static bool Follows(UnlockAreaController later, UnlockAreaController pad) =>
        later.requiredAreas.Any(r => r == pad || Follows(r, pad));

    /// <summary>
    /// The ways people walk, from the station where they load to the one where they unload: from the first bait machine
    /// (which may be the only one open) and from the nearest one to every pail, from every tray and the fish bucket to the
    /// sell stand, from the stand to its money, from the money back to every bait machine, from the wood machine to the
    /// upgrade box.
    /// </summary>
    private static List<(Component From, Component To)> Ways(GameObject ship)
    {
        var ways = new List<(Component, Component)>();
        var machines = ship.GetComponentsInChildren<FishBaitStorage>(true).ToList();
        foreach (var pail in ship.GetComponentsInChildren<FishBaitBucket>(true))
        {
            ways.Add((machines[0], pail));
            var nearest = machines.OrderBy(m => Vector3.Distance(m.transform.position, pail.transform.position)).First();
            if (nearest != machines[0]) ways.Add((nearest, pail));
        }
        var stand = ship.GetComponentsInChildren<FishSellStand>(true).Single();
        foreach (var tray in ship.GetComponentsInChildren<FishingRodCollectables>(true)) ways.Add((tray, stand));
        foreach (var bucket in ship.GetComponentsInChildren<FishBucket>(true)) ways.Add((bucket, stand));
        ways.Add((stand, stand.collectMoneyArea));
        // And round again, from the money back to the bait.
        foreach (var machine in machines) ways.Add((stand.collectMoneyArea!, machine));
        if (ship.GetComponentsInChildren<WoodBuyMachine>(true).SingleOrDefault() is { } wood)
            ways.Add((wood, ship.GetComponentsInChildren<UpgradeShipBox>(true).Single()));
        return ways;
    }

    /// <summary>Points spread over an area, its corners and edges included.</summary>
    private static IEnumerable<Vector2> Spread(Rect r)
    {
        for (int i = 0; i <= 2; i++)
            for (int j = 0; j <= 2; j++)
                yield return new Vector2(r.Min.X + (r.Max.X - r.Min.X) * i / 2f, r.Min.Y + (r.Max.Y - r.Min.Y) * j / 2f);
    }

    /// <summary>
    /// Where the feet come within <paramref name="reach"/> of the pad on a straight walk from the one area to the other,
    /// to its nearest point or, for a counter people unload at anywhere along it (the stall, the box), to any spot of
    /// it, leaving the first area from its side nearest that spot; null if nowhere.
    /// </summary>
    private static Vector2? Crossing(Rect a, Rect b, Rect pad, float reach, bool anywhere)
    {
        var ends = anywhere ? Spread(b) : [b.Nearest(a.Nearest(b.Centre))];
        foreach (var end in ends)
        {
            var start = a.Nearest(end);
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(start, end) / 0.05f));
            for (int i = 0; i <= steps; i++)
            {
                var feet = Vector2.Lerp(start, end, i / (float)steps);
                if (pad.Distance(feet) < reach) return feet;
            }
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(Ships))]
    public void No_pad_lies_on_a_way_between_stations_that_may_be_open_while_it_is_offered(int level)
    {
        using var host = new HeadlessHost();
        ScenesContent.Register(host.World);
        var ship = ShipTemplates.Build(level);
        var pads = ship.GetComponentsInChildren<UnlockAreaController>(true);
        var ways = Ways(ship);
        Assert.NotEmpty(pads);
        Assert.True(ways.Count >= 4);
        float reach = PlayerCharacter.CapsuleRadius + Sway;

        var failures = new List<string>();
        foreach (var (from, to) in ways)
        {
            Rect a = Of(from), b = Of(to);
            foreach (var pad in pads)
            {
                // Open only with the pad bought: the station it hides, and those behind pads offered after it.
                bool Closed(Component station) => pads.Any(p => (p == pad || Follows(p, pad)) && Under(station, p.targetObject));
                if (Closed(from) || Closed(to)) continue;
                var area = Of(pad);
                if (Crossing(a, b, area, reach, to is FishSellStand or UpgradeShipBox) is { } feet)
                    failures.Add($"ship {level}: the way from {from.name} to {to.name} crosses {pad.name} at {feet}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>How far along the rail from the reward ship's middle a player walking over to tap it stops.</summary>
    private const float BesideRewardShip = 1f;

    [Theory]
    [MemberData(nameof(Ships))]
    public void A_player_at_the_rail_beside_the_reward_ships_stop_stands_on_no_pad(int level)
    {
        using var host = new HeadlessHost();
        ScenesContent.Register(host.World);
        var ship = ShipTemplates.Build(level);
        var stop = ship.GetComponent<ShipRewardManPositionData>()!.rewardShipPosition!.position;
        float r = PlayerCharacter.CapsuleRadius;
        float railX = Math.Sign(stop.X) * (ShipTemplates.DeckSize(level).X / 2f - ShipTemplates.RailThickness - r - Sway);
        var pads = ship.GetComponentsInChildren<UnlockAreaController>(true).Select(Of).ToList();
        for (float z = stop.Z - BesideRewardShip; z <= stop.Z + BesideRewardShip; z += 0.1f)
        {
            var feet = new Vector2(railX, z);
            foreach (var pad in pads)
                Assert.True(pad.Distance(feet) >= r,
                    $"ship {level}: a player at the rail at {feet}, beside the reward ship, stands on {pad.Name}");
        }
    }

    /// <summary>A game on a ship, nothing bought there yet, with money for any pad.</summary>
    private static (HeadlessHost Host, Deckhand.Sdk.SdkServices Sdk) OnShip(int level) => Launch.ToGameScene(seed: 8, before: () =>
    {
        AdsRig.StoreShip(level);
        new StorageManager().SaveData(StorageAreaKey.Currency,
            new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = 50_000f }, new WoodCurrencyObject() });
    });

    /// <summary>Where the player stands on the ship now takes nothing from any pad and is in no station's area.</summary>
    private static void AssertOnOpenDeck(HeadlessHost host, string when)
    {
        var w = host.World;
        var player = w.FindWithTag("Player")!;
        var holder = player.GetComponent<CollectableHolder>()!;
        var ship = player.GetComponent<PlayerUpgradeShipController>()!.CurrentShipObject!;
        var pads = ship.GetComponentsInChildren<UnlockAreaController>(true);
        var prices = pads.Select(p => p.unlockAreaModel.unlockPrice).ToArray();
        float balance = w.FindObjectOfType<CurrencyController>(false)!.GetData<MoneyCurrencyObject>()!.currentTotal;
        var at = player.transform.position;

        // Standing still there for longer than any pad waits.
        host.StepSeconds(2f);
        Assert.True(Vector3.Distance(at, player.transform.position) < 0.05f, $"{when}: the player was pushed off a solid from {at}");
        Assert.False(player.GetComponent<PlayerUnlockController>()!.IsUnlocking, $"{when}: the player stands on a pad at {at}");
        Assert.Equal(prices, pads.Select(p => p.unlockAreaModel.unlockPrice).ToArray());
        Assert.Equal(balance, w.FindObjectOfType<CurrencyController>(false)!.GetData<MoneyCurrencyObject>()!.currentTotal);
        foreach (var area in ship.GetComponentsInChildren<CollectableTransferBase>(false))
            Assert.False(area.HolderDatas.Any(h => h.holder == holder), $"{when}: the player stands in {area.name} at {at}");
    }

    [Theory]
    [MemberData(nameof(Ships))]
    public void A_new_game_on_a_ship_starts_the_player_on_open_deck(int level)
    {
        var (host, sdk) = OnShip(level);
        using var _ = host;
        using var __ = sdk;
        AssertOnOpenDeck(host, $"a new game on ship {level}");
        Assert.Empty(host.World.Log.Errors);
    }

    public static TheoryData<int> Arrivals() => new(Enumerable.Range(2, BuiltInData.ShipCount - 1));

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Sailing_to_a_ship_puts_the_player_aboard_on_open_deck_wherever_it_stood_at_the_box(int level)
    {
        var (host, sdk) = OnShip(level - 1);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var player = w.FindWithTag("Player")!.transform;
        var ships = player.GetComponent<PlayerUpgradeShipController>()!;
        // At the old box's far corner from the next ship's middle: where a player paying its last plank may stand.
        var box = ships.CurrentShipObject!.GetComponentInChildren<UpgradeShipBox>(false)!;
        var boxArea = Of(box);
        var corner = new Vector2(boxArea.Max.X, boxArea.Max.Y) + new Vector2(0.3f);
        player.position = new Vector3(corner.X, PlayerCharacter.FootClearance, corner.Y);
        host.Step(2);

        // As the box does once the last plank is in.
        ships.UpgradeToNextShip();
        host.Step(3);
        Assert.Equal(level, ships.CurrentShipData!.level);
        AssertOnOpenDeck(host, $"arriving on ship {level}");
        Assert.Empty(w.Log.Errors);
    }
}
