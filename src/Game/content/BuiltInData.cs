using System.Collections.Immutable;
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
    public const string ContentVersion = "1.0.0";

    /// <summary>Enough for the first rod and the bait machine, so the first minute is about fishing, not waiting.</summary>
    public const float StartingMoney = 100f;

    public const int ShipCount = 6;
    public const float AdInterWaitTime = 90f;

    /// <summary>Species names by fish id; they are also the fish templates' and icons' names.</summary>
    public static readonly ImmutableArray<string> FishNames =
    [
        "Convict_Cichlid", "Glowfish", "Bonito", "Bluefin_Tuna", "Mangrove_Jack", "Pufferfish", "Mugil",
        "Sebastes", "Flying_Fish", "Crab", "Squid", "Shrimp", "Bait",
    ];

    /// <summary>
    /// Planks each ship wants before the next: the ship's main cost, bought a stack at a time, so the saving for it is
    /// a row of small purchases. 20 keeps the first ship at about eight minutes, with a hand hired and a level bought on
    /// the way; later ships want three to four times the last, a little more than their income grows (the species they
    /// open), so each ship takes longer than the one before. The last ship's number only continues the row (there is no
    /// ship after it).
    /// </summary>
    private static readonly int[] ShipWoodCosts = { 20, 70, 220, 900, 2100, 5000 };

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
    /// Seconds taken off a rod's catch delay by one upgrade: an eighth of a fresh rod's delay at first, more as it speeds
    /// up, so the first levels are worth their price before the next ship.
    /// </summary>
    public const float RodUpgradeStep = 0.5f;

    /// <summary>
    /// Rods catch a little faster on every later ship. A rod level costs 20 × its level on the first ship (a few sales),
    /// and 1.8 times that on each later ship: the levels are the small purchases between the pads, bought while saving
    /// for the next big one. The automated rods, which need no trips to empty,
    /// are slower and half as dear again.
    /// </summary>
    public static FishingRodsWrapper Rods()
    {
        var w = new FishingRodsWrapper();
        for (int ship = 1; ship <= ShipCount; ship++)
        {
            float delay = 4f - 0.25f * (ship - 1);
            float price = 20f * MathF.Pow(1.8f, ship - 1);
            for (int n = 1; n <= ManualRodCount(ship); n++)
                w.fishingRodsSources.Add(new FishingRodDataObject
                {
                    id = RodId(ship, n, false), catchFishDelay = delay, itemLevel = 1, upgradePrice = MathF.Round(price),
                    increaseValue = RodUpgradeStep,
                });
            for (int n = 1; n <= AutoRodCount(ship); n++)
                w.fishingRodsSources.Add(new FishingRodDataObject
                {
                    id = RodId(ship, n, true), catchFishDelay = delay + 1f, itemLevel = 1, upgradePrice = MathF.Round(price * 1.5f),
                    increaseValue = RodUpgradeStep,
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
    /// What a species costs to open: well under its ship's wood, so the two species of each ship are worth opening
    /// before the wood (each raises every rod's takings, and the next ships still gain). Glowfish at 100 is in reach
    /// within four minutes of the first ship for a player with one rod; Bluefin at 400 fills the second ship's wait
    /// between the hire and the wood.
    /// </summary>
    private static readonly float[] FishUnlockPrices =
    {
        0, 100, 300, 400, 1000, 1600, 2600, 4200, 6500, 10000, 16000, 24000, 36000,
    };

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
    /// The crew. The first hand costs 300 (about three minutes on the first ship), each next one twice the last
    /// (300, 600, 1200, 2400, 4800), so the fifth is a late-game goal. A hand walks at 4, slower than the player's 5,
    /// and carries 4, leaving a rod once its bucket holds 2 (capacity − 2): two hands keep the first ship's three
    /// rods baited most of the time, and the player's own trips still count. Capacity levels add one bait for 150 a
    /// level (at 5 a hand leaves 3 in a bucket, which two hands need to keep the rods baited four fifths of the
    /// time); speed levels add 0.5 (level 3 walks as fast as the player) for 120 a level. Upgrade prices rise by
    /// their step every level.
    /// </summary>
    public static CrewSettingsDataObject CrewSettings() => new()
    {
        count = 0,
        maxUnitCount = 5,
        currentUnlockCost = 0f,
        unlockCost = 300f,
        increaseUnlockCostValue = 2f,
        speedUpgradeLevel = 1,
        baseSpeedCost = 120f,
        baseSpeedIncreaseValue = 0.5f,
        moveSpeed = 4f,
        stackUpgradeLevel = 1,
        baseStackIncreaseValue = 1f,
        baseStackCost = 150f,
        stackCount = 4,
    };

    public static PlayerPropertiesModel PlayerProperties() => new() { stackCount = 5, stackLevel = 1, moveSpeed = 5f, moveSpeedLevel = 1 };

    /// <summary>
    /// The player's steps: one more on the stack for 60 × the level (the first within half a minute of selling: 20 %
    /// more per trip), half a unit a second faster for 80 × the level (a tenth faster at first). The prices rise by
    /// their step every level, so each next level costs a little more play than the last.
    /// </summary>
    public static PlayerUpgradeSourceModel PlayerUpgrade() => new()
    {
        increaseStackCount = 1, increaseStackPrice = 60f, increaseMoveSpeed = 2, increaseMoveSpeedPrice = 80f,
    };

    /// <summary>
    /// Twenty a plank: a stack of five is about a minute of the first ship's selling, so buying wood never leaves the
    /// balance idle for long; the first ship's twenty planks cost 400, later ships want many more.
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
    /// Every later rod and automated rod doubles in price from ship to ship, as the income does (more and faster rods,
    /// dearer species); within a ship each further rod costs more than the one before.
    /// </summary>
    public static float ShipPriceScale(int ship) => MathF.Pow(2f, ship - 1);

    /// <summary>The second rod at 100 on the first ship: opened within two minutes, so the first wait is short.</summary>
    public static float RodPrice(int ship, int number) => 100f * ShipPriceScale(ship) * (number - 1);
    public static float AutoRodPrice(int ship, int number) => 300f * ShipPriceScale(ship) * number;
    /// <summary>
    /// The wood machine is a small pad (a minute or two of selling): the ship itself is paid in planks, a stack at a
    /// time, instead of one long saving for a dear pad with nothing else to buy.
    /// </summary>
    public static float WoodMachinePrice(int ship) => WoodMachinePrices[ship - 1];

    private static readonly float[] WoodMachinePrices = { 100, 250, 400, 600, 800, 1000 };
    /// <summary>A second bait machine comes between the third and the fourth rod in price: wanted once the rails are busy.</summary>
    public static float BaitMachinePrice(int ship, int number) => 400f * ShipPriceScale(ship) * (number - 1);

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
