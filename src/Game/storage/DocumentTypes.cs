using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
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

/// <summary>What a stored field holds, which decides how it is written, read and copied.</summary>
internal enum FieldKind : byte
{
    Int,
    Float,
    Bool,
    Text,
    List,
    Record,
    /// <summary>A type no document can carry; writing or reading it fails as it always did.</summary>
    Other,
}

/// <summary>
/// One stored field of a record with typed accessors made once, so that writing, reading and copying a value never
/// goes through reflection or a box.
/// </summary>
internal sealed class StoredField
{
    public StoredField(FieldInfo info, FieldKind kind, RecordShape? shape)
    {
        Info = info;
        Name = info.Name;
        NameUtf8 = Encoding.UTF8.GetBytes(info.Name);
        MemberOpening = $",\"{JsonEncodedText.Encode(info.Name, DocumentTypes.Encoder)}\":";
        Kind = kind;
        Shape = shape;
        switch (kind)
        {
            case FieldKind.Int:
                GetInt = Getter<int>(info);
                SetInt = Setter<int>(info);
                break;
            case FieldKind.Float:
                GetFloat = Getter<float>(info);
                SetFloat = Setter<float>(info);
                break;
            case FieldKind.Bool:
                GetBool = Getter<bool>(info);
                SetBool = Setter<bool>(info);
                break;
            case FieldKind.Text or FieldKind.List or FieldKind.Record:
                GetRef = Getter<object?>(info);
                SetRef = Setter<object?>(info);
                break;
        }
    }

    public FieldInfo Info { get; }
    public string Name { get; }
    public byte[] NameUtf8 { get; }

    /// <summary>
    /// What the document holds before the value: the comma after the member before (there is always the tag) and the name.
    /// </summary>
    public string MemberOpening { get; }
    public FieldKind Kind { get; }

    /// <summary>The record class of a list's entries or of a record field; none for the other kinds.</summary>
    public RecordShape? Shape { get; }

    public Func<object, int> GetInt { get; } = null!;
    public Action<object, int> SetInt { get; } = null!;
    public Func<object, float> GetFloat { get; } = null!;
    public Action<object, float> SetFloat { get; } = null!;
    public Func<object, bool> GetBool { get; } = null!;
    public Action<object, bool> SetBool { get; } = null!;
    public Func<object, object?> GetRef { get; } = null!;
    public Action<object, object?> SetRef { get; } = null!;

    // Each accessor is a few instructions of its own, made once: cheaper to make than a compiled expression and as
    // fast to call as a field access behind a delegate. The casts keep them type-safe.
    private static Func<object, T> Getter<T>(FieldInfo f)
    {
        var method = new DynamicMethod($"get {f.DeclaringType!.Name}.{f.Name}", typeof(T), [typeof(object)],
            typeof(StoredField).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, f.DeclaringType);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object, T>>();
    }

    private static Action<object, T> Setter<T>(FieldInfo f)
    {
        var method = new DynamicMethod($"set {f.DeclaringType!.Name}.{f.Name}", null, [typeof(object), typeof(T)],
            typeof(StoredField).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, f.DeclaringType);
        il.Emit(OpCodes.Ldarg_1);
        if (typeof(T) != f.FieldType) il.Emit(OpCodes.Castclass, f.FieldType);
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, T>>();
    }
}

/// <summary>A record class of the allow-list: its tags, how it is made, its stored fields and how a list of it is made.</summary>
internal sealed class RecordShape
{
    private readonly Func<object>? _create;

    public RecordShape(Type type, Func<object>? create)
    {
        Type = type;
        _create = create;
        Tag = $"{type.FullName}, {DocumentTypes.Module}";
        ListTag = $"System.Collections.Generic.List`1[[{type.FullName}, {DocumentTypes.Module}]], System.Private.CoreLib";
        TagUtf8 = Encoding.UTF8.GetBytes(Tag);
        ListTagUtf8 = Encoding.UTF8.GetBytes(ListTag);
        RecordOpening = $"{{\"$type\":\"{JsonEncodedText.Encode(Tag, DocumentTypes.Encoder)}\"";
        ListOpening = $"{{\"$type\":\"{JsonEncodedText.Encode(ListTag, DocumentTypes.Encoder)}\",\"$values\":[";
        ListType = typeof(List<>).MakeGenericType(type);
        NewList = (Func<IList>)typeof(RecordShape).GetMethod(nameof(MakeList), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type).CreateDelegate(typeof(Func<IList>));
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
    public StoredField[] Fields { get; internal set; } = Array.Empty<StoredField>();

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

    private static IList MakeList<T>() => new List<T>();
}

/// <summary>
/// The only classes a document may name in its type tags, with how each is made. A tag is looked up here and
/// nowhere else: no type is ever resolved or loaded by its name.
/// </summary>
internal static class DocumentTypes
{
    /// <summary>Module name written after the class name in every tag.</summary>
    public const string Module = "Deckhand.Game";

    /// <summary>Keeps tags such as List`1[[…]] readable; the documents never end up inside HTML.</summary>
    public static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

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

    // Filled here and only read afterwards, from any thread.
    private static readonly Dictionary<Type, RecordShape> Shapes = new();
    private static readonly Dictionary<string, RecordShape> RecordsByTag = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, RecordShape> ListsByTag = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, RecordShape> ListEntries = new();

    static DocumentTypes()
    {
        foreach (var t in Factories.Keys.Concat(Abstract))
        {
            var shape = new RecordShape(t, Factories.GetValueOrDefault(t));
            Shapes[t] = shape;
            RecordsByTag[shape.Tag] = shape;
            ListsByTag[shape.ListTag] = shape;
            ListEntries[shape.ListType] = shape;
        }
        // Fields last: a list field refers to the shape of its entries.
        foreach (var shape in Shapes.Values)
        {
            shape.Fields = StoredFields(shape.Type);
            shape.Required = RequiredMembers.Of(shape.Fields);
            shape.Fitting = Shapes.Values.Where(s => shape.Type.IsAssignableFrom(s.Type))
                .OrderBy(s => s.Type == shape.Type ? 0 : 1).ToArray();
        }
    }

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
                default:
                    f.Info.SetValue(copy, f.Info.GetValue(source));
                    break;
            }
        }
        return copy;
    }

    private static RecordShape ConcreteShape(object record) =>
        ShapeOf(record.GetType()) ?? throw new InvalidOperationException($"{record.GetType().FullName} is not a stored record");

    private static StoredField[] StoredFields(Type t)
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType) chain.Insert(0, c);
        return chain
            .SelectMany(c => c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken))
            .Where(f => !f.IsInitOnly && f.GetCustomAttribute<JsonIgnoreAttribute>() is null)
            .Select(MakeField)
            .ToArray();
    }

    private static StoredField MakeField(FieldInfo f)
    {
        var t = f.FieldType;
        if (t == typeof(int)) return new StoredField(f, FieldKind.Int, null);
        if (t == typeof(float)) return new StoredField(f, FieldKind.Float, null);
        if (t == typeof(bool)) return new StoredField(f, FieldKind.Bool, null);
        if (t == typeof(string)) return new StoredField(f, FieldKind.Text, null);
        if (ListEntries.TryGetValue(t, out var entry)) return new StoredField(f, FieldKind.List, entry);
        if (Shapes.TryGetValue(t, out var record)) return new StoredField(f, FieldKind.Record, record);
        return new StoredField(f, FieldKind.Other, null);
    }
}
