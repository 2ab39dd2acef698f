using System.Collections.Immutable;
using System.Globalization;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.ScriptableDataObjects.Rewards;
using DataModels.Wrapper;

namespace Deckhand.Game.Content;

/// <summary>
/// The game's built-in records, as an editor would have set them. Every call makes fresh instances, so a scene that
/// changes its records never changes these.
/// </summary>
public static class BuiltInData
{
    public const int FrameRate = 60;
    public const string ContentVersion = "1.1.0";

    /// <summary>Enough for the first rod and the bait machine, so the first minute is about fishing, not waiting.</summary>
    public const float StartingMoney = 100f;

    public const int ShipCount = 6;

    // Before the tables made from them (static fields are set in the order they are written).
    private static readonly float[] StationPrices = { 70f, 190f, 350f, 700f, 980f, 1400f };
    private static readonly float[] RodLevelPrices = { 8f, 38f, 70f, 140f, 200f, 330f };
    public const float AdInterWaitTime = 90f;

    /// <summary>Species names by fish id; they are also the fish templates' and icons' names.</summary>
    public static readonly ImmutableArray<string> FishNames =
    [
        "Convict_Cichlid", "Glowfish", "Bonito", "Bluefin_Tuna", "Mangrove_Jack", "Pufferfish", "Mugil",
        "Sebastes", "Flying_Fish", "Crab", "Squid", "Shrimp", "Bait",
    ];

    /// <summary>
    /// Planks each ship wants before the next, and what one costs there. A ship is paid mostly in what it sells (its
    /// stations, its species, its rods' levels); the planks are the last step, a handful of full stacks at the stack a
    /// player has by then (at most eight trips), priced so the wood takes a minute or so of that ship's selling. The
    /// last ship has no wood trade: its numbers are never used.
    /// </summary>
    private static readonly int[] ShipWoodCosts = { 16, 24, 30, 36, 50, 60 };

    private static readonly int[] ShipPlankPrices = { 10, 15, 25, 35, 40, 45 };

    public static GameGeneralSettings GeneralSettings() => new() { frameRate = FrameRate, contentVersion = ContentVersion };

    public static List<BaseCurrencyObject> Currencies() => new()
    {
        new MoneyCurrencyObject { currentTotal = StartingMoney },
        new WoodCurrencyObject { currentTotal = 0f },
    };

    public static string ShipName(int level) => $"Ship{level}";

    public static ShipDataWrapper Ships()
    {
        var w = new ShipDataWrapper();
        for (int level = 1; level <= ShipCount; level++)
        {
            int cost = ShipWoodCosts[level - 1];
            w.shipDataList.Add(new ShipData
            {
                level = level,
                initialCost = cost,
                currentCost = cost,
                isActive = level == 1,
                shipName = ShipName(level),
                woodPrice = ShipPlankPrices[level - 1],
            });
        }
        return w;
    }

    /// <summary>What a ship carries: its manual rods, automated rods and bait machines.</summary>
    public readonly record struct ShipOutfit(int ManualRods, int AutoRods, int BaitMachines);

    /// <summary>
    /// Each ship carries more than the last: a rod more on most ships, a second bait machine from the fourth (two
    /// rails of rods are more than one machine's queue can feed), a third automated rod on the flagship. One sell stand
    /// on every ship: the stand keeps its unpicked money under one stored key.
    /// </summary>
    private static readonly ShipOutfit[] Outfits =
    {
        new(2, 1, 1), new(3, 1, 1), new(4, 1, 1), new(4, 2, 2), new(5, 2, 2), new(6, 3, 2),
    };

    public static ShipOutfit Outfit(int ship) => Outfits[ship - 1];

    public static int ManualRodCount(int ship) => Outfit(ship).ManualRods;

    public static int AutoRodCount(int ship) => Outfit(ship).AutoRods;

    public static int BaitMachineCount(int ship) => Outfit(ship).BaitMachines;

    /// <summary>The area name of a ship's n-th bait machine: the first keeps the plain name.</summary>
    public static string Numbered(string station, int number) => number == 1 ? station : $"{station} {number}";

    /// <summary>Rod ids: "rod-1", "rod-2", "rod-auto-1" on the first ship, "ship2-rod-1" … on later ones.</summary>
    public static string RodId(int ship, int number, bool automated)
    {
        var prefix = ship == 1 ? "" : $"ship{ship}-";
        return automated ? $"{prefix}rod-auto-{number}" : $"{prefix}rod-{number}";
    }

    /// <summary>
    /// A manual rod's catch delay on each ship, and the seconds one level takes off it. Later ships fish heavier gear:
    /// a catch takes longer, each fish sells for far more, and the deck's rods together land about what the deckhand
    /// can carry to the stall, so every rod and every level opened adds to the takings (faster rods would only wait
    /// for someone to empty them). The automated rods, which need no trips to empty, take a second more.
    /// </summary>
    private static readonly float[] RodDelays = { 4f, 4.5f, 5.5f, 6.5f, 7.5f, 9f };

    private static readonly float[] RodSteps = { 0.5f, 0.5f, 0.6f, 0.7f, 0.8f, 1f };

    /// <summary>Seconds one level takes off a rod of ship <paramref name="ship"/>.</summary>
    public static float RodUpgradeStep(int ship) => RodSteps[ship - 1];

    /// <summary>
    /// Levels a rod has above its first: four steps, so a rod ends at twice the pace it came with (more would only wait
    /// for bait and hands), and a ship's rods give it a row of small purchases between its pads.
    /// </summary>
    public const int RodLevels = 4;

    /// <summary>
    /// The first ship's rods have two: the tutorial buys one, and the rest of a first ship (a third rod, the Bonito, a
    /// hand) is what a player who stays on wants, not six small levels more before the next ship.
    /// </summary>
    public const int FirstShipRodLevels = 2;

    /// <summary>Levels above the first that a rod of ship <paramref name="ship"/> has.</summary>
    public static int RodLevelsOn(int ship) => ship == 1 ? FirstShipRodLevels : RodLevels;

    /// <summary>The ship a rod belongs to, from its id ("rod-1" on the first ship, "ship3-rod-2" on the third).</summary>
    public static int ShipOfRod(string rodId) =>
        rodId.StartsWith("ship", StringComparison.Ordinal) && rodId.IndexOf('-') is int dash and > 4
        && int.TryParse(rodId.AsSpan(4, dash - 4), NumberStyles.None, CultureInfo.InvariantCulture, out int ship) ? ship : 1;

    /// <summary>A rod's catch delay at its top level: its ship's levels in steps under the delay it comes with.</summary>
    public static float TopCatchDelay(string rodId)
    {
        foreach (var rod in Rods().fishingRodsSources)
            if (rod.id == rodId) return MathF.Max(0.3f, rod.catchFishDelay - RodLevelsOn(ShipOfRod(rodId)) * rod.increaseValue);
        return 0.3f;
    }

    /// <summary>
    /// Every rod of every ship. A rod level costs its level times the ship's <see cref="RodLevelPrice"/> (8 on the
    /// first ship: a few sales), times the rod's place in the ship's <see cref="StationOrder"/> counted from the first
    /// rod: the takings grow with every rod opened, and so do the next rod's levels.
    /// </summary>
    public static FishingRodsWrapper Rods()
    {
        var w = new FishingRodsWrapper();
        for (int ship = 1; ship <= ShipCount; ship++)
        {
            float delay = RodDelays[ship - 1];
            float price = RodLevelPrice(ship);
            for (int n = 1; n <= ManualRodCount(ship); n++)
                w.fishingRodsSources.Add(new FishingRodDataObject
                {
                    id = RodId(ship, n, false), catchFishDelay = delay, itemLevel = 1,
                    upgradePrice = Rounded(price * (1 + StationRank(ship, $"Rod {n}"))), increaseValue = RodUpgradeStep(ship),
                });
            for (int n = 1; n <= AutoRodCount(ship); n++)
                w.fishingRodsSources.Add(new FishingRodDataObject
                {
                    id = RodId(ship, n, true), catchFishDelay = delay + 1f, itemLevel = 1,
                    upgradePrice = Rounded(price * (1 + StationRank(ship, $"Auto Rod {n}"))), increaseValue = RodUpgradeStep(ship),
                });
        }
        return w;
    }

    public static RewardsDataWrapper Rewards() => new()
    {
        rewardsData =
        {
            new IncomeIncreaseReward
            {
                rewardText = "More income", minValue = 1.5f, maxValue = 2.5f, time = 120f,
                iconName = "IncomeIncrease", name = "income_increase",
            },
            new IncreaseFishPriceReward
            {
                rewardText = "Fixed fish price", minValue = 5f, maxValue = 15f, time = 120f, iconName = "FishPrice", name = "fish_price",
            },
            new MoneyOfferReward
            {
                rewardText = "Free money", minValue = 250f, maxValue = 600f, time = 0f, iconName = "MoneyOffer", name = "money_offer",
            },
            new PlayerCrewSpeedReward
            {
                rewardText = "More speed", minValue = 1.3f, maxValue = 1.8f, time = 120f, iconName = "Speed", name = "player_crew_speed",
            },
        },
        spawnRewardShipTime = 90f,
        rewardShipStayTime = 20f,
    };

    private static readonly float[] FishSellPrices = { 5, 8, 12, 18, 26, 36, 50, 70, 95, 130, 175, 235, 310 };
    /// <summary>
    /// What a species costs to open: about as much as the ship's second or third rod (each raises every rod's takings,
    /// and the next ships still gain). The Glowfish, at 100, is in reach within three minutes of the first ship.
    /// </summary>
    private static readonly float[] FishUnlockPrices = SpeciesPrices();

    /// <summary>
    /// The first fish is caught from the start; each ship's two species cost 1.5 and 2 of its stations' unit, so every
    /// species costs more than the one before.
    /// </summary>
    private static float[] SpeciesPrices()
    {
        var prices = new float[FishNames.Length];
        for (int ship = 1; ship <= ShipCount; ship++)
        {
            prices[FishOfShip(ship, 1)] = Rounded(1.5f * StationPrice(ship));
            prices[FishOfShip(ship, 2)] = Rounded(2f * StationPrice(ship));
        }
        return prices;
    }

    public static FishDataSource Fish()
    {
        var s = new FishDataSource();
        for (int id = 0; id < FishNames.Length; id++)
        {
            s.fishDataObjects.Add(new FishDataObject
            {
                id = id,
                sellPrice = FishSellPrices[id],
                isActive = id == 0,
                catchPercent = MathF.Round(100f / (id + 2)),
                iconName = FishNames[id],
                prefabName = FishNames[id],
                initialUnlockPrice = FishUnlockPrices[id],
                currentUnlockPrice = FishUnlockPrices[id],
            });
        }
        return s;
    }

    /// <summary>
    /// The crew. The first hand costs 250 (about a minute and a half at the end of the first ship), each next one two
    /// and a half times the last (250, 625, 1560, 3910, 9770), so a hand comes with each of the first ships and the
    /// fifth on the last. A hand walks at 4, slower than the player's 5, and carries 4, leaving a rod once its bucket
    /// holds 2 (capacity − 2). Capacity levels add one bait for 350 a level, speed levels 0.5 a second for 400 a level;
    /// the prices rise by their step every level, so the crew's levels run through the middle and late ships.
    /// </summary>
    public static CrewSettingsDataObject CrewSettings() => new()
    {
        count = 0,
        maxUnitCount = 5,
        currentUnlockCost = 0f,
        unlockCost = 250f,
        increaseUnlockCostValue = 2.5f,
        speedUpgradeLevel = 1,
        baseSpeedCost = 400f,
        baseSpeedIncreaseValue = 0.5f,
        moveSpeed = 4f,
        stackUpgradeLevel = 1,
        baseStackIncreaseValue = 1f,
        baseStackCost = 350f,
        stackCount = 4,
        maxSpeedLevel = CrewTopSpeedLevel,
        maxStackLevel = CrewTopStackLevel,
    };

    /// <summary>
    /// The crew's top levels: speed level 9 walks at 8 a second (short of the deckhand's top, so the hands still weave
    /// round each other at the pails), capacity level 12 carries 15 (a full pail and then some from one trip to the
    /// machine).
    /// </summary>
    public const int CrewTopSpeedLevel = 9, CrewTopStackLevel = 12;

    public static PlayerPropertiesModel PlayerProperties() => new() { stackCount = 5, stackLevel = 1, moveSpeed = 5f, moveSpeedLevel = 1 };

    /// <summary>
    /// The player's steps: one more on the stack for 200 × the level, half a unit a second faster for 400 × the level.
    /// The prices rise by their step every level, and a level is bought once it is cheap next to the takings, so the
    /// deckhand grows through every ship and reaches the tops on the last.
    /// </summary>
    public static PlayerUpgradeSourceModel PlayerUpgrade() => new()
    {
        increaseStackCount = 1, increaseStackPrice = 200f, increaseMoveSpeed = 2, increaseMoveSpeedPrice = 400f,
        maxMoveSpeedLevel = PlayerTopSpeedLevel, maxStackLevel = PlayerTopStackLevel,
    };

    /// <summary>
    /// The deckhand's top levels. Speed 11 walks at 10 a second, twice the first: the deck still reads at that pace, and
    /// a player (and the autopilot) still stops on a rod's upgrade spot (0.7 m) instead of turning past it; before the
    /// tops it reached 18 a second by the last ship. Capacity 26 carries 30: the stack still fits the view, and a
    /// ship's planks stay a few trips.
    /// </summary>
    public const int PlayerTopSpeedLevel = 11, PlayerTopStackLevel = 26;

    /// <summary>
    /// The wood machine's own price of a plank, for a ship whose record sets none (every built-in ship sets its own).
    /// </summary>
    public const int WoodPrice = 20;

    public static WoodSellingData WoodSelling() => new() { eachWoodPrice = WoodPrice, sellingFrequency = 0.2f };

    /// <summary>A fixed id per area, in GUID form, unique over all ships.</summary>
    public static string AreaId(int ship, int number) => $"5d1e0c7a-{ship:0000}-4000-8000-{number:000000000000}";

    /// <summary>The record name of a ship's area: "Ship{n} {what} Unlock", so names stay unique over all ships.</summary>
    public static string AreaName(int ship, string what) => $"Ship{ship} {what} Unlock";

    public const string FirstRodArea = "Rod 1";
    public const string BaitMachineArea = "Bait Machine";
    public const string WoodMachineArea = "Wood Machine";

    // How many rods of each kind a ship carried when the area records were first numbered.
    private const int FirstManualRods = 4;
    private const int FirstAutoRods = 2;

    /// <summary>
    /// A second's stand before money flows: walking straight across the deepest pad (2.4 m, and the player's width) at
    /// the walking pace takes about 0.6 s, so passing over a pad on the way to a rod never pays into it.
    /// </summary>
    public const float UnlockDelay = 1f;

    /// <summary>The first rod and the bait machine on the first ship: 80 of the starting 100, so both open at once.</summary>
    public const float FirstStationPrice = 40f;

    /// <summary>
    /// A ship's unit price of stations: the n-th station of its <see cref="StationOrder"/> costs n of them, a second bait
    /// machine three, the species one and a half and two, the wood machine one and a half. A ship's takings grow with
    /// the rods open on it, so each next station costs about as many minutes of them as the one before, and something
    /// is always within reach; from ship to ship the unit grows a little faster than the takings do (dearer species, a
    /// rod more), so each ship takes longer than the one before.
    /// </summary>
    public static float StationPrice(int ship) => StationPrices[ship - 1];

    /// <summary>The order a ship's rods are priced in, after its first rod (those a ship lacks are left out).</summary>
    public static readonly IReadOnlyList<string> StationOrder =
    [
        "Rod 2", "Rod 3", "Auto Rod 1", "Rod 4", "Rod 5", "Auto Rod 2", "Rod 6", "Auto Rod 3",
    ];

    /// <summary>
    /// Where a rod stands in the ship's <see cref="StationOrder"/>, from 1; 0 for the first rod, and for a rod a video
    /// opens (it is out from the start for anyone who watches).
    /// </summary>
    public static int StationRank(int ship, string what)
    {
        int rank = 0;
        foreach (var station in StationOrder)
        {
            if (!Carries(ship, station) || IsRewardArea(ship, station)) continue;
            rank++;
            if (station == what) return rank;
        }
        return 0;
    }

    private static bool Carries(int ship, string station)
    {
        var outfit = Outfit(ship);
        int number = station[^1] - '0';
        return station.StartsWith("Auto Rod ", StringComparison.Ordinal) ? number <= outfit.AutoRods : number <= outfit.ManualRods;
    }

    /// <summary>What a rod's second level costs on a ship; each next level one more of it.</summary>
    public static float RodLevelPrice(int ship) => RodLevelPrices[ship - 1];

    /// <summary>A price as a tag shows it: two significant digits (576 is 580, 13824 is 14000).</summary>
    public static float Rounded(float price)
    {
        if (price < 100f) return MathF.Round(price);
        float unit = MathF.Pow(10f, MathF.Floor(MathF.Log10(price)) - 1f);
        return MathF.Round(price / unit) * unit;
    }

    /// <summary>The second rod at 70 on the first ship: opened within two minutes, so the first wait is short.</summary>
    public static float RodPrice(int ship, int number) => StationAt(ship, $"Rod {number}");

    public static float AutoRodPrice(int ship, int number) => StationAt(ship, $"Auto Rod {number}");

    /// <summary>A station's price by its place; one a video opens keeps a price of one unit in its record, which nobody pays.</summary>
    private static float StationAt(int ship, string what) => Rounded(StationPrice(ship) * Math.Max(1, StationRank(ship, what)));
    /// <summary>
    /// The wood machine is a small pad (a minute or so of selling), bought with the planks at the end of the ship (on
    /// the first ship earlier, when the tutorial asks for it).
    /// </summary>
    public static float WoodMachinePrice(int ship) => Rounded((ship == 1 ? FirstWoodMachineUnits : 1.5f) * StationPrice(ship));

    /// <summary>
    /// The first ship's wood machine costs three units: the tutorial's last purchase before the planks, which are
    /// cheap there, so a newcomer's first ship is not over before the deck is learnt and the planks at its end never
    /// keep a player waiting.
    /// </summary>
    private const float FirstWoodMachineUnits = 5f;
    /// <summary>A second bait machine, three units: it only shortens the bait runs, so it is not dear.</summary>
    public static float BaitMachinePrice(int ship, int number) => Rounded(3f * StationPrice(ship) * (number - 1));

    /// <summary>The two species a ship's fish areas offer: 1 and 2 on the first ship, 3 and 4 on the second, …</summary>
    public static int FishOfShip(int ship, int which) => 2 * (ship - 1) + which;

    /// <summary>
    /// A video, not money, opens the second automated rod (ships 4 to 6): an extra on a ship whose loop already
    /// runs, so a player without ads misses a bonus, never the way on.
    /// </summary>
    public static bool IsRewardArea(int ship, string what) => ship >= 4 && what == "Auto Rod 2";

    /// <summary>The built-in record of a ship's area, or none when the ship does not lock that station.</summary>
    public static UnlockAreaModel? UnlockArea(int ship, string what)
    {
        var name = AreaName(ship, what);
        return UnlockAreas().unlockAreaList.FirstOrDefault(a => a.areaName == name);
    }

    /// <summary>
    /// Every unlock area of every ship. The first ship locks its first rod and bait machine too (the onboarding
    /// starts with them); later ships bring theirs open, because the player may arrive with no money at all and a
    /// ship without a working rod would earn nothing. Then the further rods, the automated rods, the wood machine
    /// (not on the last ship: there is no ship after it) and two species per ship.
    /// </summary>
    public static FishingRodUnlockAreaWrapper UnlockAreas()
    {
        var w = new FishingRodUnlockAreaWrapper();
        for (int ship = 1; ship <= ShipCount; ship++)
        {
            int number = 0;
            void Add(string what, float price) => w.unlockAreaList.Add(new UnlockAreaModel
            {
                id = AreaId(ship, ++number),
                areaName = AreaName(ship, what),
                unlockPrice = price,
                initialUnlockPrice = price,
                unlockDelayTime = UnlockDelay,
                isUnlockComplete = false,
            });

            if (ship == 1)
            {
                Add(FirstRodArea, FirstStationPrice);
                Add(BaitMachineArea, FirstStationPrice);
            }
            // A record's id is its place in this list: stored games find their records by it, so records that came
            // later (the fifth and sixth rods, the third automated rod, the second bait machine) follow the
            // first ones and never take their numbers.
            var outfit = Outfit(ship);
            for (int n = 2; n <= Math.Min(outfit.ManualRods, FirstManualRods); n++) Add($"Rod {n}", RodPrice(ship, n));
            for (int n = 1; n <= Math.Min(outfit.AutoRods, FirstAutoRods); n++) Add($"Auto Rod {n}", AutoRodPrice(ship, n));
            if (ship < ShipCount) Add(WoodMachineArea, WoodMachinePrice(ship));
            for (int k = 1; k <= 2; k++)
            {
                int fish = FishOfShip(ship, k);
                Add(FishNames[fish], FishUnlockPrices[fish]);
            }
            for (int n = FirstManualRods + 1; n <= outfit.ManualRods; n++) Add($"Rod {n}", RodPrice(ship, n));
            for (int n = FirstAutoRods + 1; n <= outfit.AutoRods; n++) Add($"Auto Rod {n}", AutoRodPrice(ship, n));
            for (int n = 2; n <= outfit.BaitMachines; n++) Add(Numbered(BaitMachineArea, n), BaitMachinePrice(ship, n));
        }
        return w;
    }
}
