using System.Reflection;
using System.Text.Json.Serialization;
using Collectables;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.ScriptableDataObjects.Rewards;
using DataModels.Wrapper;
using Fishing.Collectable;

namespace Storage;

/// <summary>
/// The only classes a document may name in its type tags, with how each is made. A tag is looked up here and
/// nowhere else: no type is ever resolved or loaded by its name.
/// </summary>
internal static class DocumentTypes
{
    /// <summary>Module name written after the class name in every tag.</summary>
    public const string Module = "Deckhand.Game";

    private static readonly Dictionary<Type, Func<object>> Factories = new()
    {
        [typeof(GameGeneralSettings)] = () => new GameGeneralSettings(),
        [typeof(CrewSettingsDataObject)] = () => new CrewSettingsDataObject(),
        [typeof(BaseCurrencyObject)] = () => new BaseCurrencyObject(),
        [typeof(MoneyCurrencyObject)] = () => new MoneyCurrencyObject(),
        [typeof(WoodCurrencyObject)] = () => new WoodCurrencyObject(),
        [typeof(FishDataObject)] = () => new FishDataObject(),
        [typeof(FishingRodDataObject)] = () => new FishingRodDataObject(),
        [typeof(ShipData)] = () => new ShipData(),
        [typeof(IncomeIncreaseReward)] = () => new IncomeIncreaseReward(),
        [typeof(IncreaseFishPriceReward)] = () => new IncreaseFishPriceReward(),
        [typeof(MoneyOfferReward)] = () => new MoneyOfferReward(),
        [typeof(PlayerCrewSpeedReward)] = () => new PlayerCrewSpeedReward(),
        [typeof(FishDataSource)] = () => new FishDataSource(),
        [typeof(FishingRodsWrapper)] = () => new FishingRodsWrapper(),
        [typeof(ShipDataWrapper)] = () => new ShipDataWrapper(),
        [typeof(RewardsDataWrapper)] = () => new RewardsDataWrapper(),
        [typeof(FishingRodUnlockAreaWrapper)] = () => new FishingRodUnlockAreaWrapper(),
        [typeof(PlayerPropertiesModel)] = () => new PlayerPropertiesModel(),
        [typeof(PlayerUpgradeSourceModel)] = () => new PlayerUpgradeSourceModel(),
        [typeof(UnlockAreaModel)] = () => new UnlockAreaModel(),
        [typeof(WoodSellingData)] = () => new WoodSellingData(),
        [typeof(MoneyData)] = () => new MoneyData(0f),
        [typeof(FishBucketData)] = () => new FishBucketData(),
    };

    // Abstract bases may be tagged as list entries' declared class but are never made themselves.
    private static readonly Type[] Abstract = { typeof(BaseReward) };

    private static readonly Dictionary<string, Type> RecordsByTag = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ListsByTag = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();
    // Written with every record, so made once; filled here and only read afterwards, from any thread.
    private static readonly Dictionary<Type, string> Tags = new();
    private static readonly Dictionary<Type, string> ListTags = new();
    private static readonly Dictionary<Type, Type> ListEntries = new();

    static DocumentTypes()
    {
        foreach (var t in Factories.Keys.Concat(Abstract))
        {
            Tags[t] = MakeTag(t);
            ListTags[t] = MakeListTag(t);
            RecordsByTag[Tags[t]] = t;
            ListsByTag[ListTags[t]] = t;
            Fields[t] = StoredFields(t);
            ListEntries[typeof(List<>).MakeGenericType(t)] = t;
        }
    }

    public static string TagOf(Type record) => Tags.TryGetValue(record, out var tag) ? tag : MakeTag(record);

    /// <summary>The tag of a list of <paramref name="entry"/> records.</summary>
    public static string ListTagOf(Type entry) => ListTags.TryGetValue(entry, out var tag) ? tag : MakeListTag(entry);

    /// <summary>The record class of a list of records, or none for any other type.</summary>
    public static Type? ListEntryOf(Type list) => ListEntries.GetValueOrDefault(list);

    private static string MakeTag(Type record) => $"{record.FullName}, {Module}";

    private static string MakeListTag(Type entry) =>
        $"System.Collections.Generic.List`1[[{entry.FullName}, {Module}]], System.Private.CoreLib";

    public static bool IsRecord(Type t) => Fields.ContainsKey(t);

    public static Type? RecordByTag(string tag) => RecordsByTag.GetValueOrDefault(tag);

    public static Type? ListEntryByTag(string tag) => ListsByTag.GetValueOrDefault(tag);

    public static object? TryCreate(Type t) => Factories.TryGetValue(t, out var make) ? make() : null;

    /// <summary>The stored fields of a record in document order: base class fields first, each class in declaration order.</summary>
    public static FieldInfo[] FieldsOf(Type record) => Fields[record];

    /// <summary>The stored field a document member names, compared without making the member's name a text.</summary>
    public static FieldInfo? FieldNamed(Type record, System.Text.Json.JsonProperty member)
    {
        foreach (var f in Fields[record])
            if (member.NameEquals(f.Name)) return f;
        return null;
    }

    private static FieldInfo[] StoredFields(Type t)
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType) chain.Insert(0, c);
        return chain
            .SelectMany(c => c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken))
            .Where(f => !f.IsInitOnly && f.GetCustomAttribute<JsonIgnoreAttribute>() is null)
            .ToArray();
    }
}
