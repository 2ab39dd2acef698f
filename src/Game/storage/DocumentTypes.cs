using System.Collections;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Collectables;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.ScriptableDataObjects.Rewards;
using DataModels.Wrapper;
using Fishing.Collectable;

namespace Storage;

/// <summary>What a stored field holds, which decides how it is written, read and copied.</summary>
internal enum FieldKind : byte
{
    Int,
    Float,
    Bool,
    Text,
    List,
    Record,
}

/// <summary>The place of one field in a record, to read or write in place.</summary>
internal delegate ref TValue FieldSlot<in TRecord, TValue>(TRecord record);

/// <summary>
/// One stored field of a record with typed accessors, so that writing, reading and copying a value never goes through
/// reflection or a box. Each kind overrides the accessors of its own values; the others are never asked for.
/// </summary>
internal abstract class StoredField
{
    protected StoredField(string name, Type declaringType, Type valueType, FieldKind kind, string? addedIn)
    {
        Name = name;
        AddedIn = addedIn;
        NameUtf8 = Encoding.UTF8.GetBytes(name);
        MemberOpening = $",\"{JsonEncodedText.Encode(name, DocumentTypes.Encoder)}\":";
        DeclaringType = declaringType;
        ValueType = valueType;
        Kind = kind;
    }

    public string Name { get; }
    public byte[] NameUtf8 { get; }

    /// <summary>
    /// What the document holds before the value: the comma after the member before (there is always the tag) and the name.
    /// </summary>
    public string MemberOpening { get; }

    /// <summary>The class that declares the field (a base class for inherited ones).</summary>
    public Type DeclaringType { get; }

    /// <summary>The field's own type.</summary>
    public Type ValueType { get; }

    public FieldKind Kind { get; }

    /// <summary>
    /// The content version that added the field (its <see cref="AddedInAttribute"/>, listed here too): documents
    /// written before it may lack the member. None for a field every document holds.
    /// </summary>
    public string? AddedIn { get; }

    /// <summary>The record class of a list's entries or of a record field; none for the other kinds.</summary>
    public RecordShape? Shape { get; internal set; }

    public virtual int GetInt(object record) => throw Unasked();
    public virtual void SetInt(object record, int value) => throw Unasked();
    public virtual float GetFloat(object record) => throw Unasked();
    public virtual void SetFloat(object record, float value) => throw Unasked();
    public virtual bool GetBool(object record) => throw Unasked();
    public virtual void SetBool(object record, bool value) => throw Unasked();
    public virtual object? GetRef(object record) => throw Unasked();
    public virtual void SetRef(object record, object? value) => throw Unasked();

    private InvalidOperationException Unasked() => new($"{DeclaringType.FullName}.{Name} holds no value of that kind");
}

// The casts keep every accessor type-safe: a record of another class fails instead of being read as this one.

internal sealed class IntField<TRecord>(string name, FieldSlot<TRecord, int> slot, string? addedIn)
    : StoredField(name, typeof(TRecord), typeof(int), FieldKind.Int, addedIn) where TRecord : class
{
    public override int GetInt(object record) => slot((TRecord)record);
    public override void SetInt(object record, int value) => slot((TRecord)record) = value;
}

internal sealed class FloatField<TRecord>(string name, FieldSlot<TRecord, float> slot, string? addedIn)
    : StoredField(name, typeof(TRecord), typeof(float), FieldKind.Float, addedIn) where TRecord : class
{
    public override float GetFloat(object record) => slot((TRecord)record);
    public override void SetFloat(object record, float value) => slot((TRecord)record) = value;
}

internal sealed class BoolField<TRecord>(string name, FieldSlot<TRecord, bool> slot, string? addedIn)
    : StoredField(name, typeof(TRecord), typeof(bool), FieldKind.Bool, addedIn) where TRecord : class
{
    public override bool GetBool(object record) => slot((TRecord)record);
    public override void SetBool(object record, bool value) => slot((TRecord)record) = value;
}

/// <summary>A text, a list or a record: whatever it holds, it is null or of the field's own type.</summary>
internal sealed class RefField<TRecord, TValue>(string name, FieldKind kind, FieldSlot<TRecord, TValue> slot, string? addedIn)
    : StoredField(name, typeof(TRecord), typeof(TValue), kind, addedIn) where TRecord : class where TValue : class?
{
    public override object? GetRef(object record) => slot((TRecord)record);

    // A text may be null; the reader never sets a list so (it refuses the document), and a copy copies what is there.
    public override void SetRef(object record, object? value) => slot((TRecord)record) = (TValue)value!;
}

/// <summary>A record class of the allow-list: its tags, how it is made, its stored fields and how a list of it is made.</summary>
internal sealed class RecordShape
{
    private readonly Func<object>? _create;

    public RecordShape(Type type, Func<object>? create, Type listType, Func<IList> newList, StoredField[] fields)
    {
        Type = type;
        _create = create;
        Tag = $"{type.FullName}, {DocumentTypes.Module}";
        ListTag = $"System.Collections.Generic.List`1[[{type.FullName}, {DocumentTypes.Module}]], System.Private.CoreLib";
        TagUtf8 = Encoding.UTF8.GetBytes(Tag);
        ListTagUtf8 = Encoding.UTF8.GetBytes(ListTag);
        RecordOpening = $"{{\"$type\":\"{JsonEncodedText.Encode(Tag, DocumentTypes.Encoder)}\"";
        ListOpening = $"{{\"$type\":\"{JsonEncodedText.Encode(ListTag, DocumentTypes.Encoder)}\",\"$values\":[";
        ListType = listType;
        NewList = newList;
        Fields = fields;
    }

    public Type Type { get; }
    public string Tag { get; }
    public string ListTag { get; }
    public byte[] TagUtf8 { get; }
    public byte[] ListTagUtf8 { get; }

    /// <summary>The start of a record's document up to its tag, and of a list's up to its first entry.</summary>
    public string RecordOpening { get; }
    public string ListOpening { get; }

    public Type ListType { get; }
    public Func<IList> NewList { get; }

    /// <summary>Stored fields in document order: base class fields first, each class in declaration order.</summary>
    public StoredField[] Fields { get; }

    /// <summary>The fields a document of this class must hold, one bit each by their place in <see cref="Fields"/>.</summary>
    public ulong Required { get; internal set; }

    /// <summary>This class and every allowed class derived from it: the classes a tag may name where this one is expected.</summary>
    public RecordShape[] Fitting { get; internal set; } = Array.Empty<RecordShape>();

    public bool CanCreate => _create is not null;

    public object Create() => _create!();

    /// <summary>
    /// The stored field a member name names, given as the UTF-8 bytes or the characters of a text. The field after
    /// the last one found is tried first: documents keep field order.
    /// </summary>
    public StoredField? FieldNamed<TChar>(ReadOnlySpan<TChar> name, ref int next) where TChar : unmanaged, IEquatable<TChar>
    {
        var fields = Fields;
        for (int k = 0; k < fields.Length; k++)
        {
            int i = next + k;
            if (i >= fields.Length) i -= fields.Length;
            var own = typeof(TChar) == typeof(byte)
                ? MemoryMarshal.Cast<byte, TChar>(fields[i].NameUtf8)
                : MemoryMarshal.Cast<char, TChar>(fields[i].Name.AsSpan());
            if (!name.SequenceEqual(own)) continue;
            next = i + 1 == fields.Length ? 0 : i + 1;
            return fields[i];
        }
        return null;
    }
}

/// <summary>
/// The only classes a document may name in its type tags, with how each is made and every field it stores. A tag is
/// looked up here and nowhere else: no type is ever resolved or loaded by its name, and no field is found by
/// reflection, so the reader and the writer work the same in a native build. A field added to a record is stored
/// only once it is listed here (<c>StoredFieldTests</c> says which one is missing).
/// </summary>
internal static class DocumentTypes
{
    /// <summary>Module name written after the class name in every tag.</summary>
    public const string Module = "Deckhand.Game";

    /// <summary>Keeps tags such as List`1[[…]] readable; the documents never end up inside HTML.</summary>
    public static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    // Fields of a base class, listed once for it and every class derived from it.
    private static readonly StoredField[] CurrencyFields =
    [
        Float("currentTotal", static (BaseCurrencyObject r) => ref r.currentTotal),
    ];

    private static readonly StoredField[] RewardFields =
    [
        Text("rewardText", static (BaseReward r) => ref r.rewardText),
        Float("minValue", static (BaseReward r) => ref r.minValue),
        Float("maxValue", static (BaseReward r) => ref r.maxValue),
        Float("time", static (BaseReward r) => ref r.time),
        Text("iconName", static (BaseReward r) => ref r.iconName),
        Text("name", static (BaseReward r) => ref r.name),
    ];

    // Each class's fields in document order: base class fields first, then its own in declaration order.
    private static readonly RecordShape[] Records =
    [
        Shape(static () => new GameGeneralSettings(),
            Int("frameRate", static (GameGeneralSettings r) => ref r.frameRate),
            Text("contentVersion", static (GameGeneralSettings r) => ref r.contentVersion)),
        Shape(static () => new CrewSettingsDataObject(),
            Int("count", static (CrewSettingsDataObject r) => ref r.count),
            Int("maxUnitCount", static (CrewSettingsDataObject r) => ref r.maxUnitCount),
            Float("currentUnlockCost", static (CrewSettingsDataObject r) => ref r.currentUnlockCost),
            Float("unlockCost", static (CrewSettingsDataObject r) => ref r.unlockCost),
            Float("increaseUnlockCostValue", static (CrewSettingsDataObject r) => ref r.increaseUnlockCostValue),
            Int("speedUpgradeLevel", static (CrewSettingsDataObject r) => ref r.speedUpgradeLevel),
            Float("baseSpeedCost", static (CrewSettingsDataObject r) => ref r.baseSpeedCost),
            Float("baseSpeedIncreaseValue", static (CrewSettingsDataObject r) => ref r.baseSpeedIncreaseValue),
            Float("moveSpeed", static (CrewSettingsDataObject r) => ref r.moveSpeed),
            Int("stackUpgradeLevel", static (CrewSettingsDataObject r) => ref r.stackUpgradeLevel),
            Float("baseStackIncreaseValue", static (CrewSettingsDataObject r) => ref r.baseStackIncreaseValue),
            Float("baseStackCost", static (CrewSettingsDataObject r) => ref r.baseStackCost),
            Int("stackCount", static (CrewSettingsDataObject r) => ref r.stackCount),
            Int("maxSpeedLevel", static (CrewSettingsDataObject r) => ref r.maxSpeedLevel, "1.1.0"),
            Int("maxStackLevel", static (CrewSettingsDataObject r) => ref r.maxStackLevel, "1.1.0")),
        Shape(static () => new BaseCurrencyObject(), CurrencyFields),
        Shape(static () => new MoneyCurrencyObject(), CurrencyFields),
        Shape(static () => new WoodCurrencyObject(), CurrencyFields),
        Shape(static () => new FishDataObject(),
            Int("id", static (FishDataObject r) => ref r.id),
            Float("sellPrice", static (FishDataObject r) => ref r.sellPrice),
            Bool("isActive", static (FishDataObject r) => ref r.isActive),
            Float("catchPercent", static (FishDataObject r) => ref r.catchPercent),
            Text("iconName", static (FishDataObject r) => ref r.iconName),
            Text("prefabName", static (FishDataObject r) => ref r.prefabName),
            Float("initialUnlockPrice", static (FishDataObject r) => ref r.initialUnlockPrice),
            Float("currentUnlockPrice", static (FishDataObject r) => ref r.currentUnlockPrice)),
        Shape(static () => new FishingRodDataObject(),
            Text("id", static (FishingRodDataObject r) => ref r.id),
            Float("catchFishDelay", static (FishingRodDataObject r) => ref r.catchFishDelay),
            Int("itemLevel", static (FishingRodDataObject r) => ref r.itemLevel),
            Float("upgradePrice", static (FishingRodDataObject r) => ref r.upgradePrice),
            Float("increaseValue", static (FishingRodDataObject r) => ref r.increaseValue)),
        Shape(static () => new ShipData(),
            Int("level", static (ShipData r) => ref r.level),
            Int("initialCost", static (ShipData r) => ref r.initialCost),
            Int("currentCost", static (ShipData r) => ref r.currentCost),
            Bool("isActive", static (ShipData r) => ref r.isActive),
            Text("shipName", static (ShipData r) => ref r.shipName),
            Int("woodPrice", static (ShipData r) => ref r.woodPrice, "1.1.0")),
        // Abstract: it may be a list's declared entry class, but an entry is always made as one of its kinds.
        Shape<BaseReward>(null, RewardFields),
        Shape(static () => new IncomeIncreaseReward(), RewardFields),
        Shape(static () => new IncreaseFishPriceReward(), RewardFields),
        Shape(static () => new MoneyOfferReward(), RewardFields),
        Shape(static () => new PlayerCrewSpeedReward(), RewardFields),
        Shape(static () => new FishDataSource(),
            Entries("fishDataObjects", static (FishDataSource r) => ref r.fishDataObjects)),
        Shape(static () => new FishingRodsWrapper(),
            Entries("fishingRodsSources", static (FishingRodsWrapper r) => ref r.fishingRodsSources)),
        Shape(static () => new ShipDataWrapper(),
            Entries("shipDataList", static (ShipDataWrapper r) => ref r.shipDataList)),
        Shape(static () => new RewardsDataWrapper(),
            Entries("rewardsData", static (RewardsDataWrapper r) => ref r.rewardsData),
            Float("spawnRewardShipTime", static (RewardsDataWrapper r) => ref r.spawnRewardShipTime),
            Float("rewardShipStayTime", static (RewardsDataWrapper r) => ref r.rewardShipStayTime)),
        Shape(static () => new FishingRodUnlockAreaWrapper(),
            Entries("unlockAreaList", static (FishingRodUnlockAreaWrapper r) => ref r.unlockAreaList)),
        Shape(static () => new PlayerPropertiesModel(),
            Int("stackCount", static (PlayerPropertiesModel r) => ref r.stackCount),
            Int("stackLevel", static (PlayerPropertiesModel r) => ref r.stackLevel),
            Float("moveSpeed", static (PlayerPropertiesModel r) => ref r.moveSpeed),
            Int("moveSpeedLevel", static (PlayerPropertiesModel r) => ref r.moveSpeedLevel)),
        Shape(static () => new PlayerUpgradeSourceModel(),
            Int("increaseStackCount", static (PlayerUpgradeSourceModel r) => ref r.increaseStackCount),
            Float("increaseStackPrice", static (PlayerUpgradeSourceModel r) => ref r.increaseStackPrice),
            Int("increaseMoveSpeed", static (PlayerUpgradeSourceModel r) => ref r.increaseMoveSpeed),
            Float("increaseMoveSpeedPrice", static (PlayerUpgradeSourceModel r) => ref r.increaseMoveSpeedPrice),
            Int("maxMoveSpeedLevel", static (PlayerUpgradeSourceModel r) => ref r.maxMoveSpeedLevel, "1.1.0"),
            Int("maxStackLevel", static (PlayerUpgradeSourceModel r) => ref r.maxStackLevel, "1.1.0")),
        Shape(static () => new UnlockAreaModel(),
            Text("id", static (UnlockAreaModel r) => ref r.id),
            Text("areaName", static (UnlockAreaModel r) => ref r.areaName),
            Float("unlockPrice", static (UnlockAreaModel r) => ref r.unlockPrice),
            Float("initialUnlockPrice", static (UnlockAreaModel r) => ref r.initialUnlockPrice),
            Float("unlockDelayTime", static (UnlockAreaModel r) => ref r.unlockDelayTime),
            Bool("isUnlockComplete", static (UnlockAreaModel r) => ref r.isUnlockComplete)),
        Shape(static () => new WoodSellingData(),
            Int("eachWoodPrice", static (WoodSellingData r) => ref r.eachWoodPrice),
            Float("sellingFrequency", static (WoodSellingData r) => ref r.sellingFrequency)),
        Shape(static () => new MoneyData(0f),
            Float("value", static (MoneyData r) => ref r.value)),
        // Its fish link is a run-time object and never stored.
        Shape(static () => new FishBucketData(),
            Text("prefabName", static (FishBucketData r) => ref r.prefabName)),
    ];

    // Filled here and only read afterwards, from any thread.
    private static readonly Dictionary<Type, RecordShape> Shapes = new();
    private static readonly Dictionary<string, RecordShape> RecordsByTag = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, RecordShape> ListsByTag = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, RecordShape> ListEntries = new();

    static DocumentTypes()
    {
        foreach (var shape in Records)
        {
            Shapes.Add(shape.Type, shape);
            RecordsByTag.Add(shape.Tag, shape);
            ListsByTag.Add(shape.ListTag, shape);
            ListEntries.Add(shape.ListType, shape);
        }
        foreach (var shape in Records)
        {
            shape.Required = RequiredMembers.Of(shape.Fields);
            shape.Fitting = Records.Where(s => shape.Type.IsAssignableFrom(s.Type)).OrderBy(s => s.Type == shape.Type ? 0 : 1).ToArray();
            foreach (var field in shape.Fields)
            {
                if (!field.DeclaringType.IsAssignableFrom(shape.Type))
                {
                    throw new InvalidOperationException(
                        $"{shape.Type.FullName} lists {field.DeclaringType.FullName}.{field.Name}, not a field of its own");
                }
                // A list or record field stores the shape of what it holds; one the list does not allow cannot be stored.
                field.Shape = field.Kind switch
                {
                    FieldKind.List => ListEntries.GetValueOrDefault(field.ValueType),
                    FieldKind.Record => Shapes.GetValueOrDefault(field.ValueType),
                    _ => null,
                };
                if (field.Kind is FieldKind.List or FieldKind.Record && field.Shape is null)
                    throw new InvalidOperationException($"{field.DeclaringType.FullName}.{field.Name} holds a class no document may name");
            }
        }
    }

    private static RecordShape Shape<T>(Func<T>? create, params StoredField[] fields) where T : class =>
        new(typeof(T), create, typeof(List<T>), static () => new List<T>(), fields);

    // A field a later content version added gives that version, as its [AddedIn] does (StoredFieldTests holds the two
    // together): documents written before it may lack the member.

    private static IntField<T> Int<T>(string name, FieldSlot<T, int> slot, string? addedIn = null) where T : class =>
        new(name, slot, addedIn);

    private static FloatField<T> Float<T>(string name, FieldSlot<T, float> slot, string? addedIn = null) where T : class =>
        new(name, slot, addedIn);

    private static BoolField<T> Bool<T>(string name, FieldSlot<T, bool> slot, string? addedIn = null) where T : class =>
        new(name, slot, addedIn);

    private static RefField<T, string?> Text<T>(string name, FieldSlot<T, string?> slot, string? addedIn = null) where T : class =>
        new(name, FieldKind.Text, slot, addedIn);

    private static RefField<T, List<TEntry>> Entries<T, TEntry>(string name, FieldSlot<T, List<TEntry>> slot, string? addedIn = null)
        where T : class where TEntry : class => new(name, FieldKind.List, slot, addedIn);

    /// <summary>The shape of an allowed record class, or none.</summary>
    public static RecordShape? ShapeOf(Type record) => Shapes.GetValueOrDefault(record);

    /// <summary>The entry shape of a list of records, or none for any other type.</summary>
    public static RecordShape? ListEntryOf(Type list) => ListEntries.GetValueOrDefault(list);

    public static RecordShape? RecordByTag(string tag) => RecordsByTag.GetValueOrDefault(tag);

    public static RecordShape? ListEntryByTag(string tag) => ListsByTag.GetValueOrDefault(tag);

    /// <summary>
    /// A new record with the same stored field values; lists are new lists of copied entries, so the copy shares
    /// nothing with the original. Run-time links that no document carries are not copied.
    /// </summary>
    public static T Clone<T>(T record) where T : class
    {
        var shape = ShapeOf(record.GetType()) ?? throw new InvalidOperationException($"{record.GetType().FullName} is not a stored record");
        return (T)CloneRecord(record, shape);
    }

    private static object CloneRecord(object source, RecordShape shape)
    {
        if (!shape.CanCreate) throw new InvalidOperationException($"{shape.Type.FullName} cannot be made");
        var copy = shape.Create();
        foreach (var f in shape.Fields)
        {
            switch (f.Kind)
            {
                case FieldKind.Int:
                    f.SetInt(copy, f.GetInt(source));
                    break;
                case FieldKind.Float:
                    f.SetFloat(copy, f.GetFloat(source));
                    break;
                case FieldKind.Bool:
                    f.SetBool(copy, f.GetBool(source));
                    break;
                case FieldKind.Text:
                    f.SetRef(copy, f.GetRef(source));
                    break;
                case FieldKind.Record:
                    f.SetRef(copy, f.GetRef(source) is { } inner ? CloneRecord(inner, ConcreteShape(inner)) : null);
                    break;
                case FieldKind.List:
                    if (f.GetRef(source) is not IList list)
                    {
                        f.SetRef(copy, null);
                        break;
                    }
                    var entries = f.Shape!.NewList();
                    foreach (var entry in list) entries.Add(entry is null ? null : CloneRecord(entry, ConcreteShape(entry)));
                    f.SetRef(copy, entries);
                    break;
            }
        }
        return copy;
    }

    private static RecordShape ConcreteShape(object record) =>
        ShapeOf(record.GetType()) ?? throw new InvalidOperationException($"{record.GetType().FullName} is not a stored record");
}
