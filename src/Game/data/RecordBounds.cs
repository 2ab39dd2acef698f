/*
 * Walks a record or a list of records field by field, as DocumentTypes.ShapeOf lays it out, and
 * words the first thing wrong as text. FirstFault picks the entry point. FaultIn and FaultInList
 * then call each other down through nested records and lists, lengthening a path that starts at
 * "$". Each int and float ends in Check, which finds its range in the Fields table by declaring
 * class and field name. Once the fields of a record pass, its entry in Rules, if it has one, is
 * run. Null means no fault at every step, and nothing here changes the record.
 */
using System.Collections;
using System.Globalization;
using Collectables;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.ScriptableDataObjects.Rewards;
using DataModels.Wrapper;
using Storage;

namespace Controllers;

/// <summary>The values a number of a record can mean: from <see cref="Min"/> (or just above it) to <see cref="Max"/>.</summary>
internal readonly record struct Bound(double Min, double Max, string Meaning, bool AboveMin = false)
{
    /// <summary>
    /// Max is always included, Min only when AboveMin is false: for Delay, 0 fails while 0.01 and
    /// 1000000 pass. NaN fails every comparison, so it never holds.
    /// </summary>
    public bool Holds(double value) => (AboveMin ? value > Min : value >= Min) && value <= Max;

    /// <summary>Why <paramref name="value"/> (written as <paramref name="text"/>) is out of bounds.</summary>
    public string Describe(double value, string text)
    {
        // Call this only when Holds is false. Max is tested first and anything else is worded as
        // too low, so a value within range would be described wrongly. The invariant culture keeps
        // the wording the same on every device.
        var inv = CultureInfo.InvariantCulture;
        if (value > Max) return $"{text}, above {Max.ToString(inv)} ({Meaning})";
        return $"{text}, {(AboveMin ? "not above" : "below")} {Min.ToString(inv)} ({Meaning})";
    }
}

/// <summary>
/// What the numbers of the records can mean, field by field, and the few rules over a whole record. The remote
/// documents are checked against it before they are merged: one number outside its bounds refuses the document.
/// </summary>
internal static class RecordBounds
{
    // Generous on purpose: these keep out what would break play (a negative price, a zero delay that a timer
    // divides by, a count that would fill the deck), not tuning that is merely unusual.
    public static readonly Bound Price = new(0, 1e12, "a price or an amount of money");
    public static readonly Bound WoodItems = new(0, 1e9, "a number of wood items");
    /// <summary>
    /// Used for a ship's initialCost only. Its currentCost goes by WoodItems, where 0 is accepted.
    /// </summary>
    public static readonly Bound ShipCost = new(1, 1e9, "wood items a ship needs; 0 would finish it before it starts");
    public static readonly Bound Level = new(1, 1e6, "a level, from 1");
    public static readonly Bound Id = new(0, 1e6, "an id");
    /// <summary>
    /// Applies to count and maxUnitCount separately, and nothing here compares the two. A count of
    /// 8 with a most of 5 passes, and CrewHireController.HasRoom then simply answers no.
    /// </summary>
    public static readonly Bound CrewCount = new(0, 100, "a number of crew members");
    public static readonly Bound Capacity = new(1, 10_000, "items carried at the first level");
    public static readonly Bound CapacityStep = new(0, 10_000, "items gained per level");
    public static readonly Bound Delay = new(0, 1e6, "seconds a timer waits; 0 would run it every frame", AboveMin: true);
    public static readonly Bound Duration = new(0, 1e6, "seconds");
    public static readonly Bound Percent = new(0, 100, "a percentage");
    public static readonly Bound Speed = new(0, 100, "a speed; 0 would stand still", AboveMin: true);
    public static readonly Bound SpeedStep = new(0, 100, "speed gained per level");
    /// <summary>
    /// CrewHireController.GetTotalCost raises this factor to the number hired: 1000 with factor 2
    /// and 3 hired gives 8000. A factor of 0 is accepted; the first hire then costs the full
    /// unlockCost, as 0 to the power 0 is 1, and later ones cost nothing.
    /// </summary>
    public static readonly Bound Factor = new(0, 100, "a factor");
    public static readonly Bound Booster = new(0, 1e12, "a booster's value");
    /// <summary>
    /// The bounds have to stay above Fields. Static fields are initialised in textual order and
    /// Fields copies the values, so a bound moved below it would be copied as its default, 0 to 0.
    /// </summary>
    public static readonly Bound FrameRate = new(-1, 1000, "frames a second; 0 or -1 for the display's own");

    /// <summary>The bound of every number of every record, by the class that declares the field.</summary>
    private static readonly Dictionary<Type, Dictionary<string, Bound>> Fields = new()
    {
        [typeof(GameGeneralSettings)] = new() { [nameof(GameGeneralSettings.frameRate)] = FrameRate },
        [typeof(CrewSettingsDataObject)] = new()
        {
            [nameof(CrewSettingsDataObject.count)] = CrewCount,
            [nameof(CrewSettingsDataObject.maxUnitCount)] = CrewCount,
            [nameof(CrewSettingsDataObject.currentUnlockCost)] = Price,
            [nameof(CrewSettingsDataObject.unlockCost)] = Price,
            [nameof(CrewSettingsDataObject.increaseUnlockCostValue)] = Factor,
            [nameof(CrewSettingsDataObject.speedUpgradeLevel)] = Level,
            [nameof(CrewSettingsDataObject.baseSpeedCost)] = Price,
            [nameof(CrewSettingsDataObject.baseSpeedIncreaseValue)] = SpeedStep,
            [nameof(CrewSettingsDataObject.moveSpeed)] = Speed,
            [nameof(CrewSettingsDataObject.stackUpgradeLevel)] = Level,
            [nameof(CrewSettingsDataObject.baseStackIncreaseValue)] = CapacityStep,
            [nameof(CrewSettingsDataObject.baseStackCost)] = Price,
            [nameof(CrewSettingsDataObject.stackCount)] = Capacity,
            [nameof(CrewSettingsDataObject.maxSpeedLevel)] = Level,
            [nameof(CrewSettingsDataObject.maxStackLevel)] = Level,
        },
        [typeof(BaseCurrencyObject)] = new() { [nameof(BaseCurrencyObject.currentTotal)] = Price },
        [typeof(FishDataObject)] = new()
        {
            [nameof(FishDataObject.id)] = Id,
            [nameof(FishDataObject.sellPrice)] = Price,
            [nameof(FishDataObject.catchPercent)] = Percent,
            [nameof(FishDataObject.initialUnlockPrice)] = Price,
            [nameof(FishDataObject.currentUnlockPrice)] = Price,
        },
        [typeof(FishingRodDataObject)] = new()
        {
            [nameof(FishingRodDataObject.catchFishDelay)] = Delay,
            [nameof(FishingRodDataObject.itemLevel)] = Level,
            [nameof(FishingRodDataObject.upgradePrice)] = Price,
            [nameof(FishingRodDataObject.increaseValue)] = Duration,
        },
        [typeof(ShipData)] = new()
        {
            [nameof(ShipData.level)] = Level,
            [nameof(ShipData.initialCost)] = ShipCost,
            [nameof(ShipData.currentCost)] = WoodItems,
            [nameof(ShipData.woodPrice)] = Price,
        },
        [typeof(BaseReward)] = new()
        {
            [nameof(BaseReward.minValue)] = Booster,
            [nameof(BaseReward.maxValue)] = Booster,
            [nameof(BaseReward.time)] = Duration,
        },
        [typeof(RewardsDataWrapper)] = new()
        {
            [nameof(RewardsDataWrapper.spawnRewardShipTime)] = Delay,
            [nameof(RewardsDataWrapper.rewardShipStayTime)] = Duration,
        },
        [typeof(PlayerPropertiesModel)] = new()
        {
            [nameof(PlayerPropertiesModel.stackCount)] = Capacity,
            [nameof(PlayerPropertiesModel.stackLevel)] = Level,
            [nameof(PlayerPropertiesModel.moveSpeed)] = Speed,
            [nameof(PlayerPropertiesModel.moveSpeedLevel)] = Level,
        },
        [typeof(PlayerUpgradeSourceModel)] = new()
        {
            [nameof(PlayerUpgradeSourceModel.increaseStackCount)] = CapacityStep,
            [nameof(PlayerUpgradeSourceModel.increaseStackPrice)] = Price,
            [nameof(PlayerUpgradeSourceModel.increaseMoveSpeed)] = SpeedStep,
            [nameof(PlayerUpgradeSourceModel.increaseMoveSpeedPrice)] = Price,
            [nameof(PlayerUpgradeSourceModel.maxMoveSpeedLevel)] = Level,
            [nameof(PlayerUpgradeSourceModel.maxStackLevel)] = Level,
        },
        [typeof(UnlockAreaModel)] = new()
        {
            [nameof(UnlockAreaModel.unlockPrice)] = Price,
            [nameof(UnlockAreaModel.initialUnlockPrice)] = Price,
            [nameof(UnlockAreaModel.unlockDelayTime)] = Duration,
        },
        [typeof(WoodSellingData)] = new()
        {
            [nameof(WoodSellingData.eachWoodPrice)] = Price,
            [nameof(WoodSellingData.sellingFrequency)] = Duration,
        },
        [typeof(MoneyData)] = new() { [nameof(MoneyData.value)] = Price },
    };

    /// <summary>Rules over a whole record, for what no single number shows.</summary>
    private static readonly Dictionary<Type, Func<object, string?>> Rules = new()
    {
        [typeof(FishDataSource)] = r => ((FishDataSource)r).fishDataObjects?.Any(f => f.isActive) == true
            ? null
            : "no species is active, so the rods would have nothing to catch",
    };

    /// <summary>The bound of a stored number, or none if the table lacks it.</summary>
    public static Bound? Of(Type declaringType, string field) =>
        Fields.TryGetValue(declaringType, out var fields) && fields.TryGetValue(field, out var bound) ? bound : null;

    /// <summary>
    /// The first number of a record (and of its lists) outside its bounds, or a broken rule, as one phrase with its path; none if
    /// all is well.
    /// </summary>
    public static string? FirstFault(object document) =>
        document is IList list ? FaultInList(list, "$") : FaultIn(document, "$");

    private static string? FaultIn(object record, string path)
    {
        // The run-time type is used, so an entry in a list of BaseReward is examined as the
        // booster it really is. A type without a shape yields no fault and its contents are not
        // looked at.
        var shape = DocumentTypes.ShapeOf(record.GetType());
        if (shape is null) return null;
        foreach (var field in shape.Fields)
        {
            // Other kinds of field are passed over, and so is a list or nested record that is
            // null. The path grows on the way down: a sellPrice of -1 in the third fish reads
            // "$.fishDataObjects[2].sellPrice is -1, below 0 (a price or an amount of money)".
            string? fault = field.Kind switch
            {
                FieldKind.Int => Check(field, field.GetInt(record), path),
                FieldKind.Float => Check(field, field.GetFloat(record), path),
                FieldKind.List => field.GetRef(record) is IList list ? FaultInList(list, $"{path}.{field.Name}") : null,
                FieldKind.Record => field.GetRef(record) is { } inner ? FaultIn(inner, $"{path}.{field.Name}") : null,
                _ => null,
            };
            if (fault is not null) return fault;
        }
        // Reached only when every field has passed, so a number out of range is reported ahead of
        // a broken rule. Nested records get their own rules too, through the recursion.
        return Rules.TryGetValue(shape.Type, out var rule) && rule(record) is { } broken ? $"{path}: {broken}" : null;
    }

    private static string? FaultInList(IList list, string path)
    {
        // Null entries are skipped but still counted, so the index in the path is the entry's real
        // position, from 0.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } entry && FaultIn(entry, $"{path}[{i}]") is { } fault) return fault;
        return null;
    }

    private static string? Check(StoredField field, int value, string path) =>
        Check(field, value, path, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The text is made from the float before it widens to double; otherwise 0.1 would be reported
    /// as 0.10000000149011612.
    /// </summary>
    private static string? Check(StoredField field, float value, string path) =>
        Check(field, value, path, value.ToString(CultureInfo.InvariantCulture));

    private static string? Check(StoredField field, double value, string path, string text)
    {
        // Comes before the lookup so that NaN and infinity are refused even in a field without a
        // bound.
        if (!double.IsFinite(value)) return $"{path}.{field.Name} is not a finite number";
        // Looked up by the declaring class, so currentTotal of a MoneyCurrencyObject finds the
        // entry under BaseCurrencyObject.
        var bound = Of(field.DeclaringType, field.Name);
        // A number missing from the table passes at any finite value, so a new numeric field needs
        // an entry in Fields to be held to a range.
        return bound is { } b && !b.Holds(value) ? $"{path}.{field.Name} is {b.Describe(value, text)}" : null;
    }
}
