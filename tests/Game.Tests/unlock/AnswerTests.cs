using System.Numerics;
using System.Text.RegularExpressions;
using Collectables;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Ads;
using Enums;
using Fishing;
using Fishing.Collectable;
using Player;
using Storage;
using UI;

namespace Deckhand.Game.Tests.Unlock;

/// <summary>
/// Every station and pad of every ship answers a player standing anywhere on what it draws, or against it from any side
/// the deck leaves open, within half a second: its transfer starts, or the pad's second does. A player whose feet stand
/// half a metre clear of everything it draws gets nothing from it. What a station draws is read from its shapes.
/// </summary>
public class AnswerTests
{
    private const float AnswerWithin = 0.5f;
    /// <summary>
    /// The body touching what is drawn: the ring under its feet overlaps the drawn edge by this much (a body pushed
    /// against a station's solid stands so, its solid a little inside what it draws).
    /// </summary>
    private const float Touching = 0.02f;
    /// <summary>Feet this far from everything drawn are clear of it.</summary>
    private const float Clear = 0.5f;

    private static readonly Vector3 Away = new(0f, 0f, 0f);

    public static TheoryData<int> Ships() => new(Enumerable.Range(1, BuiltInData.ShipCount));

    private readonly record struct Rect(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
    }

    /// <summary>
    /// What a station draws on deck, from above: its shapes below head height, leaving out what is built on it with a
    /// part of its own (another station, a spot, a label) and what reaches out over the rail (a rod's pole and post).
    /// </summary>
    private static Rect Drawn(Component station, Vector2 deckHalf)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        float railX = deckHalf.X - ShipTemplates.RailThickness;
        foreach (var shape in station.GetComponentsInChildren<ShapeRenderer>(false))
        {
            if (PartOfSomethingElse(shape.transform, station.transform)) continue;
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var sign = new Vector3(i % 2 == 0 ? -1 : 1, i / 2 % 2 == 0 ? -1 : 1, i / 4 == 0 ? -1 : 1);
                var corner = shape.offset + shape.size / 2f * sign;
                var p = shape.transform.TransformPoint(corner);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            if (lo.Y > PlayerCharacter.CapsuleHeight || hi.X > railX + 0.05f || lo.X < -railX - 0.05f) continue;
            min = Vector2.Min(min, new Vector2(lo.X, lo.Z));
            max = Vector2.Max(max, new Vector2(hi.X, hi.Z));
        }
        Assert.True(min.X < max.X, $"{station.name} draws nothing on deck");
        return new Rect(min, max);
    }

    private static bool PartOfSomethingElse(Transform shape, Transform station)
    {
        for (var p = shape.parent; p is not null && p != station; p = p.parent)
            if (p.GetComponent<CollectableTransferBase>() is not null || p.GetComponent<CollectMoneyArea>() is not null
                || p.GetComponent<FishingRodUpgrade>() is not null || p.GetComponent<Canvas>() is not null)
                return true;
        return false;
    }

    /// <summary>Room for the body: on deck inside the rails and nothing solid within its radius.</summary>
    private static bool Standable(Vector3 feet, Vector2 deckHalf)
    {
        float r = PlayerCharacter.CapsuleRadius;
        if (MathF.Abs(feet.X) > deckHalf.X - ShipTemplates.RailThickness - r
            || MathF.Abs(feet.Z) > deckHalf.Y - ShipTemplates.RailThickness - r) return false;
        return Physics.OverlapSphere(feet + new Vector3(0f, PlayerCharacter.CapsuleHeight / 2f, 0f), r - 0.01f,
            LayerMask.Of(Layers.Obstacle)).Count == 0;
    }

    /// <summary>Points spread over what is drawn, and along each side with the body touching it: where the player stands.</summary>
    private static IEnumerable<(Vector3 At, string Where)> OnAndBeside(Rect drawn, Vector2 deckHalf)
    {
        float r = PlayerCharacter.CapsuleRadius;
        foreach (float u in new[] { 0.1f, 0.5f, 0.9f })
            foreach (float v in new[] { 0.1f, 0.5f, 0.9f })
            {
                var p = drawn.Min + drawn.Size * new Vector2(u, v);
                yield return (new Vector3(p.X, 0f, p.Y), $"on it at ({u}, {v})");
            }
        string[] sides = ["bow", "stern", "starboard", "port"];
        for (int side = 0; side < 4; side++)
            foreach (float t in new[] { 0.15f, 0.5f, 0.85f })
                yield return (Beside(drawn, side, t, r - Touching), $"against its {sides[side]} side at {t}");
    }

    /// <summary>A point off a side of the drawn box, <paramref name="t"/> along it, the feet <paramref name="off"/> from it.</summary>
    private static Vector3 Beside(Rect drawn, int side, float t, float off)
    {
        var along = Vector2.Lerp(drawn.Min, drawn.Max, t);
        var p = side switch
        {
            0 => new Vector2(along.X, drawn.Max.Y + off),
            1 => new Vector2(along.X, drawn.Min.Y - off),
            2 => new Vector2(drawn.Max.X + off, along.Y),
            _ => new Vector2(drawn.Min.X - off, along.Y),
        };
        return new Vector3(p.X, 0f, p.Y);
    }

    /// <summary>A game on a ship, the player with money to spare and an empty stack that holds plenty.</summary>
    private sealed class Deck : IDisposable
    {
        private readonly Deckhand.Sdk.SdkServices _sdk;

        public Deck(int level, Action store)
        {
            (Host, _sdk) = Launch.ToGameScene(seed: 4, before: () =>
            {
                store();
                AdsRig.StoreShip(level);
                new StorageManager().SaveData(StorageAreaKey.Currency,
                    new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = 1_000_000f }, new WoodCurrencyObject() });
            });
            Level = level;
            Player = Host.World.FindWithTag("Player")!.transform;
            Holder = Player.GetComponent<CollectableHolder>()!;
            Holder.UpdateStackCount(50);
            Ship = Player.GetComponent<PlayerUpgradeShipController>()!.CurrentShipObject!;
            DeckHalf = ShipTemplates.DeckSize(level) / 2f;
            // The rods stand still: the pails keep what they are given, the trays only what a probe lays there.
            foreach (var rod in Ship.GetComponentsInChildren<FishingRodControllerBase>(false)) rod.enabled = false;
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public int Level { get; }
        public Transform Player { get; }
        public CollectableHolder Holder { get; }
        public GameObject Ship { get; }
        public Vector2 DeckHalf { get; }

        /// <summary>The player stands at a point, still, for one physics step at least.</summary>
        public void StandAt(Vector3 feet)
        {
            Player.position = feet with { Y = PlayerCharacter.FootClearance };
            if (Player.GetComponent<Rigidbody>() is { } body) body.velocity = Vector3.Zero;
        }

        /// <summary>Away from everything, until every area has seen the player go.</summary>
        public void StepAside()
        {
            StandAt(Away);
            Host.StepSeconds(0.1f);
        }

        public bool Within(float seconds, Func<bool> answered)
        {
            int frames = (int)MathF.Ceiling(seconds / Host.FrameTime);
            for (int f = 0; f < frames; f++)
            {
                Host.Step();
                if (answered()) return true;
            }
            return false;
        }

        public void Empty()
        {
            while (Holder.CurrentStackCount > 0)
                EngineObject.Destroy(Holder.TakeFromCollectedItems(Holder.CurrentCollectable, "Test")!);
        }

        public void Load(CollectableType kind, int count)
        {
            Empty();
            var maker = Host.World.FindObjectOfType<CatchFishController>(false)!;
            for (int i = 0; i < count; i++)
            {
                // An empty stack that held another kind forgets it at the first ask and takes the new one at the next.
                Assert.True(Holder.CheckCanAddToHolder(kind) || Holder.CheckCanAddToHolder(kind));
                var item = kind switch
                {
                    CollectableType.Bait => EngineObject.Instantiate(ItemTemplates.FishBait),
                    CollectableType.Wood => EngineObject.Instantiate(ItemTemplates.Wood),
                    _ => maker.GetRandomFish().gameObject,
                };
                Holder.AddCollectables(item, "Test", 0f);
            }
        }

        public void Dispose()
        {
            _sdk.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>How a station shows it answered, and what the player must carry for it to.</summary>
    private static (Action Ready, Func<bool> Answered) Probe(Deck deck, Component station)
    {
        var holder = deck.Holder;
        switch (station)
        {
            case FishBaitBucket pail:
                return (() =>
                {
                    while (pail.AvailableBaitCount > 0) pail.SpendBaitFromBucket();
                    deck.Load(CollectableType.Bait, 3);
                }, () => holder.CurrentStackCount < 3);
            case FishSellStand:
                return (() => deck.Load(CollectableType.Fish, 2), () => holder.CurrentStackCount < 2);
            case UpgradeShipBox:
                return (() => deck.Load(CollectableType.Wood, 2), () => holder.CurrentStackCount < 2);
            case FishingRodCollectables tray:
                return (() =>
                {
                    deck.Empty();
                    if (tray.CaughtFishCount == 0)
                        tray.AddToCaughtFishList(deck.Host.World.FindObjectOfType<CatchFishController>(false)!.GetRandomFish());
                }, () => holder.CurrentStackCount > 0);
            case CollectableTransferBase:
                // The sources: the bait machine, the fish bucket (stored full), the wood machine (money to spare).
                return (deck.Empty, () => holder.CurrentStackCount > 0);
            case FishingRodUpgrade spot:
                return (deck.Empty, () => spot.upgradeProgress!.fillAmount > 0f);
            case UpgradeAreaController:
                return (deck.Empty, () => UIManager.Instance!.AnyPanelOpen);
            case UnlockAreaController pad:
                var unlocking = deck.Player.GetComponent<PlayerUnlockController>()!;
                var ring = pad.UnlockProgress!.progressImage!;
                return (deck.Empty, pad.IsRewardArea ? () => ring.fillAmount > 0f : () => unlocking.IsUnlocking);
            default:
                throw new InvalidOperationException($"no probe for {station.name}");
        }
    }

    /// <summary>Whether a station took any notice of a player standing clear of it.</summary>
    private static Func<bool> Noticed(Deck deck, Component station) => station switch
    {
        CollectableTransferBase area => () => area.HolderDatas.Any(h => h.holder == deck.Holder),
        FishingRodUpgrade spot => () => spot.upgradeProgress!.fillAmount > 0f,
        UpgradeAreaController => () => UIManager.Instance!.AnyPanelOpen,
        UnlockAreaController pad => Unpaid(pad),
        _ => throw new InvalidOperationException($"no check for {station.name}"),
    };

    /// <summary>A pad took money, or its ring moved.</summary>
    private static Func<bool> Unpaid(UnlockAreaController pad)
    {
        float price = pad.unlockAreaModel.unlockPrice;
        var ring = pad.UnlockProgress!.progressImage!;
        float fill = ring.fillAmount;
        return () => pad.unlockAreaModel.unlockPrice != price || ring.fillAmount != fill;
    }

    /// <summary>Probes one station: every standable point on and beside it answers, none clear of it is noticed.</summary>
    private static int Check(Deck deck, Component station, List<string> failures)
    {
        var drawn = Drawn(station, deck.DeckHalf);
        var (ready, answered) = Probe(deck, station);
        int answers = 0;
        foreach (var (at, where) in OnAndBeside(drawn, deck.DeckHalf))
        {
            if (!Standable(at, deck.DeckHalf)) continue;
            deck.StepAside();
            ready();
            deck.StandAt(at);
            if (deck.Within(AnswerWithin, answered)) answers++;
            else failures.Add($"ship {deck.Level}: {station.name} does not answer a player {where} ({at})");
        }
        if (answers == 0) failures.Add($"ship {deck.Level}: {station.name} has no side a player can stand at");

        for (int side = 0; side < 4; side++)
        {
            var at = Beside(drawn, side, 0.5f, Clear);
            if (!Standable(at, deck.DeckHalf)) continue;
            deck.StepAside();
            ready();
            // A pad waits a second before it takes money: watched for longer than that.
            float watch = station is UnlockAreaController ? 1.5f : AnswerWithin;
            var noticed = Noticed(deck, station);
            deck.StandAt(at);
            if (deck.Within(watch, noticed)) failures.Add($"ship {deck.Level}: {station.name} answers a player half a metre clear at {at}");
        }
        deck.StepAside();
        return answers;
    }

    [Theory]
    [MemberData(nameof(Ships))]
    public void Every_station_answers_a_player_anywhere_on_it_or_against_it_and_not_one_half_a_metre_clear(int level)
    {
        using var deck = new Deck(level, () =>
        {
            Launch.OpenEveryStation();
            new StorageManager().SaveData(StorageAreaKey.BucketFishList,
                Enumerable.Repeat(new FishBucketData { prefabName = FishNames.Convict_Cichlid.ToString() }, 60).ToList());
            // Planks enough for every probe of the box without the ship changing under the test.
            var ships = BuiltInData.Ships();
            foreach (var s in ships.shipDataList) s.currentCost = s.initialCost = 10_000;
            new StorageManager().SaveData(StorageAreaKey.ShipsData, ships);
        });
        var stations = new List<Component>();
        stations.AddRange(deck.Ship.GetComponentsInChildren<CollectableTransferBase>(false));
        stations.AddRange(deck.Ship.GetComponentsInChildren<FishingRodUpgrade>(false));
        stations.AddRange(deck.Ship.GetComponentsInChildren<UpgradeAreaController>(false));
        Assert.Contains(stations, s => s is FishBaitStorage);
        Assert.Contains(stations, s => s is FishSellStand);

        var failures = new List<string>();
        foreach (var station in stations) Check(deck, station, failures);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Empty(deck.Host.World.Log.Errors);
    }

    public static TheoryData<int, int> PadLaunches()
    {
        var data = new TheoryData<int, int>();
        for (int level = 1; level <= BuiltInData.ShipCount; level++)
            for (int half = level == 1 ? 0 : 1; half <= 2; half++) data.Add(level, half);
        return data;
    }

    private static readonly Regex Numbered = new(@"^Ship\d+ (Rod|Auto Rod) (\d+) Unlock$");

    /// <summary>
    /// The pads a launch opens so that others show: rods and automated rods are offered one after the other, so one
    /// launch opens the odd ones and shows the even ones' pads, another the other way round. On the first ship nothing
    /// shows before the first rod and the bait machine are open, whose own pads a launch with nothing open shows.
    /// </summary>
    private static void OpenHalf(int level, int half)
    {
        var areas = BuiltInData.UnlockAreas().unlockAreaList;
        foreach (var area in areas)
        {
            if (half == 0) break;
            var name = area.areaName ?? "";
            bool open = name == BuiltInData.AreaName(1, "Rod 1") || name == BuiltInData.AreaName(1, "Bait Machine");
            if (Numbered.Match(name) is { Success: true } m)
            {
                int n = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
                open |= n % 2 == half % 2 || (n == 1 && m.Groups[1].Value == "Rod");
            }
            if (!name.StartsWith($"Ship{level} ", StringComparison.Ordinal) && level > 1) open = true;
            if (!open) continue;
            area.unlockPrice = 0f;
            area.isUnlockComplete = true;
        }
        new StorageManager().SaveData(StorageAreaKey.UnlockArea, areas);
    }

    [Theory]
    [MemberData(nameof(PadLaunches))]
    public void Every_pad_starts_its_second_for_a_player_anywhere_on_it_and_takes_nothing_from_one_half_a_metre_clear(int level,
        int half)
    {
        using var deck = new Deck(level, () => OpenHalf(level, half));
        var pads = deck.Ship.GetComponentsInChildren<UnlockAreaController>(false).Where(p => p.IsOffered).ToList();
        Assert.NotEmpty(pads);
        var failures = new List<string>();
        foreach (var pad in pads) Check(deck, pad, failures);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Empty(deck.Host.World.Log.Errors);
    }

    /// <summary>The launches above between them offer every pad of every ship.</summary>
    [Theory]
    [MemberData(nameof(Ships))]
    public void The_pad_launches_offer_every_pad_of_the_ship(int level)
    {
        var offered = new HashSet<string>();
        var every = new HashSet<string>();
        for (int half = level == 1 ? 0 : 1; half <= 2; half++)
        {
            using var deck = new Deck(level, () => OpenHalf(level, half));
            foreach (var pad in deck.Ship.GetComponentsInChildren<UnlockAreaController>(true))
            {
                every.Add(pad.name);
                if (pad.IsOffered) offered.Add(pad.name);
            }
        }
        Assert.NotEmpty(every);
        Assert.Equal(every.Order(), offered.Order());
    }
}
