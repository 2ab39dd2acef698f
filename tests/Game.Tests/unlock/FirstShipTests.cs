using System.Globalization;
using System.Numerics;
using Collectables;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;
using Enums;
using Player;

namespace Deckhand.Game.Tests.Unlock;

/// <summary>
/// A new player's way from a fresh store to the second ship, played with the stick alone: the demo pilot runs the loop
/// and pays the pads, and this player buys wood whenever the balance covers a trip and carries it to the box. On the
/// way it leaves the wood machine's pad half paid and the game is restarted, and it is restarted again on ship 2.
/// </summary>
public class FirstShipTests
{
    private const int Seed = 4;

    /// <summary>What the player sees of the deck, and where it steers.</summary>
    private sealed class Player
    {
        private readonly HeadlessHost _host;
        private readonly DemoPilot _pilot;
        private readonly InputState _scratch = new();

        public Player(HeadlessHost host)
        {
            _host = host;
            _pilot = new DemoPilot(host.World);
        }

        private World W => _host.World;
        public Transform Body => W.FindWithTag("Player")!.transform;
        public CollectableHolder Stack => Body.GetComponent<CollectableHolder>()!;
        public float Balance => W.FindObjectOfType<CurrencyController>(false)!.GetData<MoneyCurrencyObject>()!.currentTotal;
        public int Level => Body.GetComponent<PlayerUpgradeShipController>()!.CurrentShipData?.level ?? 0;
        public WoodBuyMachine? Machine => W.FindObjectOfType<WoodBuyMachine>(false);
        public UpgradeShipBox? Box => W.FindObjectOfType<UpgradeShipBox>(false);
        public UnlockAreaController? Pad(string name) =>
            W.FindObjectsOfType<UnlockAreaController>(true).SingleOrDefault(p => p.name == name);

        /// <summary>The planks still missing, as the box's caption says.</summary>
        public int Missing => Box is { } box ? int.Parse(box.priceText!.text.Split('\n')[1], CultureInfo.InvariantCulture) : 0;

        /// <summary>One frame of play: deliver wood, fetch wood when a trip is paid for, else the demo pilot's loop.</summary>
        public void Play()
        {
            var stick = Decide();
            _host.SetJoystick(stick.X, stick.Y);
            _host.Step();
        }

        private Vector2 Decide()
        {
            var stack = Stack;
            if (Box is { } box && stack.CurrentStackCount > 0 && stack.CurrentCollectable == CollectableType.Wood) return Toward(box);
            if (Machine is { } machine && Box is not null)
            {
                int trip = Math.Min(stack.maximumStackCount, Missing);
                bool fetching = stack.CurrentStackCount == 0 || stack.CurrentCollectable == CollectableType.Wood;
                if (trip > 0 && fetching && Balance >= machine.EachWoodPrice * (trip - stack.CurrentStackCount)) return Toward(machine);
            }
            _pilot.Sample(_scratch);
            return _pilot.Stick;
        }

        public Vector2 Toward(Component area)
        {
            var box = area.GetComponent<BoxCollider>()!;
            var d = area.transform.TransformPoint(box.center) - Body.position;
            var flat = new Vector2(d.X, d.Z);
            float distance = flat.Length();
            return distance < 0.15f ? Vector2.Zero : flat / distance * Math.Clamp(distance, 0.35f, 1f);
        }

        /// <summary>Steers at an area until the condition holds; false if it does not within the time.</summary>
        public bool Steer(Component area, Func<bool> until, float seconds = 60f)
        {
            for (int i = 0; i < seconds * 60f; i++)
            {
                if (until()) return true;
                var stick = Toward(area);
                _host.SetJoystick(stick.X, stick.Y);
                _host.Step();
            }
            return until();
        }

        public bool PlayUntil(Func<bool> until, float minutes)
        {
            for (int i = 0; i < minutes * 3600f; i++)
            {
                if (until()) return true;
                Play();
            }
            return until();
        }
    }

    private static readonly string[] ShipChange =
        ["level_completed", "level_started", "journey_started", "area_unlocked", "journey_completed", "journey_started"];

    [Fact]
    public void A_new_player_unlocks_fishes_buys_wood_and_reaches_the_second_ship_with_the_stick_alone()
    {
        var store = new MemoryPreferenceStore();
        var events = new List<AnalyticsRecord>();
        const string woodPad = "Wood Machine Unlock";
        float halfPaid, balance;

        // A first launch on an empty store: only the first rod and the bait machine are offered.
        var (host, sdk) = Launch.ToGameScene(Seed, store);
        using (host)
        using (sdk)
        {
            var p = new Player(host);
            var offered = host.World.FindObjectsOfType<UnlockAreaController>(false).Where(a => a.IsOffered).Select(a => a.name).Order();
            Assert.Equal(["Bait Machine Unlock", "Rod 1 Unlock"], offered);
            Assert.Null(p.Machine);
            Assert.Equal($"NEW SHIP\n{BuiltInData.Ships().shipDataList[0].initialCost}", p.Box!.priceText!.text);

            // Play until the wood machine's pad shows and the balance covers more than half of it, then pay half and walk off.
            var pad = p.Pad(woodPad)!;
            float price = pad.unlockAreaModel.initialUnlockPrice;
            Assert.True(p.PlayUntil(() => pad.IsOffered && p.Balance >= 0.6f * price && p.Stack.CurrentStackCount == 0, minutes: 10f));
            Assert.True(p.Steer(pad, () => pad.unlockAreaModel.unlockPrice <= price / 2f));
            Assert.True(p.Steer(p.Box!, () => !p.Body.GetComponent<PlayerUnlockController>()!.IsUnlocking));
            halfPaid = pad.unlockAreaModel.unlockPrice;
            balance = p.Balance;
            Assert.InRange(halfPaid, 1f, price / 2f);
            events.AddRange(sdk.Events.OfKind(EventKind.Custom));
        }

        // A restart: what is paid is open, the half-paid pad is half paid, the balance is as it was.
        (host, sdk) = Launch.ToGameScene(Seed, store);
        using (host)
        using (sdk)
        {
            var p = new Player(host);
            host.Step(2);
            var pad = p.Pad(woodPad)!;
            Assert.Equal(halfPaid, pad.unlockAreaModel.unlockPrice);
            Assert.True(pad.IsOffered);
            Assert.Equal(balance, p.Balance);
            Assert.False(p.Pad("Rod 1 Unlock")!.IsOffered);
            Assert.False(p.Pad("Bait Machine Unlock")!.IsOffered);
            Assert.True(host.World.FindObjectOfType<Fishing.Collectable.FishBaitStorage>(false) is not null);

            // On to the next ship: the wood machine opens, wood is bought and carried to the box.
            float before = 0f;
            Assert.True(p.PlayUntil(() =>
            {
                if (p.Level == 2) return true;
                before = p.Balance;
                return false;
            }, minutes: 20f));
            Assert.Equal(before, p.Balance);
            host.Step(5);
            Assert.Equal(BuiltInData.ShipName(2),
                host.World.FindWithTag("Player")!.GetComponent<PlayerUpgradeShipController>()!.CurrentShipObject!.name);
            Assert.Equal($"NEW SHIP\n{BuiltInData.Ships().shipDataList[1].initialCost}", p.Box!.priceText!.text);
            balance = p.Balance;
            events.AddRange(sdk.Events.OfKind(EventKind.Custom));
            Assert.Empty(host.World.Log.Errors);
        }

        var names = events.Select(e => e.Name).ToList();
        var firstPads = events.Where(e => e.Name == "item_unlocked").Take(2).Select(e => (string?)e["item_name"]).Order();
        Assert.Equal([BuiltInData.AreaName(1, "Bait Machine"), BuiltInData.AreaName(1, "Rod 1")], firstPads);
        int firstSpend = names.IndexOf("cash_spend");
        Assert.True(firstSpend > names.IndexOf("item_unlocked"));
        Assert.Equal("wood", (string?)events[firstSpend]["item_name"]);
        int change = names.IndexOf("level_completed");
        Assert.True(change > firstSpend);
        var shipEvents = events.Skip(change).Where(e => ShipChange.Contains(e.Name)).Take(ShipChange.Length).ToList();
        Assert.Equal(ShipChange, shipEvents.Select(e => e.Name));
        Assert.Equal([1, 2, 2, 2, 2, 2], shipEvents.Select(e => e.Level));
        Assert.Equal("Wood", (string?)shipEvents[3]["source"]);
        Assert.Equal(BuiltInData.Ships().shipDataList[1].initialCost, (int)shipEvents[3]["balance"]!);

        // A restart on ship 2: the ship, the balance and its own stations as a new ship has them.
        (host, sdk) = Launch.ToGameScene(Seed, store);
        using (host)
        using (sdk)
        {
            var p = new Player(host);
            host.Step(2);
            Assert.Equal(2, p.Level);
            Assert.Equal(balance, p.Balance);
            Assert.NotNull(host.World.FindObjectOfType<Fishing.Collectable.FishBaitStorage>(false));
            Assert.Contains(host.World.FindObjectsOfType<Fishing.ManualFishingRodController>(false), r => r.name == "Rod 1 Catch Area");
            var pads = host.World.FindObjectsOfType<UnlockAreaController>(false);
            // Nothing is paid yet; every pad is offered but a rod's that waits for the rod before it.
            Assert.All(pads,
                a => Assert.True(a.unlockAreaModel.unlockPrice == a.unlockAreaModel.initialUnlockPrice
                                 && (a.IsOffered || a.requiredAreas.Any(r => !r.unlockAreaModel.isUnlockComplete)), a.name));
            Assert.Contains(pads, a => a.name == woodPad);
            Assert.Empty(host.World.Log.Errors);
        }
    }
}
