/*
 * Holds a hand-written table of stored fields against what reflection finds. One theory compares
 * the table's entries, as text, with the public fields of each class. The other fills a record
 * with distinct values, then flattens the record, its JSON, the record read back and a clone into
 * lines of path and value that must be equal. PublicFields sets the order both theories rely on,
 * and Values and Members must format a value alike or the comparison fails.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using DataModels.ScriptableDataObjects.Rewards;
using Storage;

namespace Deckhand.Game.Tests.Data;

/// <summary>
/// The document table lists each record's fields by hand (no reflection in the game, so that a native build reads and
/// writes the same). Here reflection checks the table: every public field is there, in order, and reaches its own field.
/// </summary>
public class StoredFieldTests
{
    private static readonly Assembly Game = typeof(DocumentTypes).Assembly;

    public static TheoryData<string> Records()
    {
        var data = new TheoryData<string>();
        foreach (var type in Game.GetTypes())
            if (DocumentTypes.ShapeOf(type) is not null) data.Add(type.FullName!);
        return data;
    }

    /// <summary>
    /// Keeps only shapes that can be created, because Filled starts from Create and an abstract
    /// class would give it nothing to fill.
    /// </summary>
    public static TheoryData<string> MadeRecords()
    {
        var data = new TheoryData<string>();
        foreach (var type in Game.GetTypes())
            if (DocumentTypes.ShapeOf(type) is { CanCreate: true }) data.Add(type.FullName!);
        return data;
    }

    /// <summary>What a document stores of a class: its public instance fields, base class first, in declaration order.</summary>
    private static List<FieldInfo> PublicFields(Type type)
    {
        var chain = new List<Type>();
        // Walking up from the type and inserting at the front puts the base class first.
        for (var c = type; c is not null && c != typeof(object); c = c.BaseType) chain.Insert(0, c);
        // DeclaredOnly lists an inherited field once, under its own class. GetFields promises no
        // order, so the metadata token supplies declaration order within a class.
        return chain
            .SelectMany(c => c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken))
            .Where(f => !f.IsInitOnly && f.GetCustomAttribute<JsonIgnoreAttribute>() is null)
            .ToList();
    }

    /// <summary>
    /// Record is the fallback: a field of another type, such as long, is expected as Record here
    /// until it gets its own case.
    /// </summary>
    private static FieldKind KindOf(Type t) =>
        t == typeof(int) ? FieldKind.Int
        : t == typeof(float) ? FieldKind.Float
        : t == typeof(bool) ? FieldKind.Bool
        : t == typeof(string) ? FieldKind.Text
        : DocumentTypes.ListEntryOf(t) is not null ? FieldKind.List
        : FieldKind.Record;

    [Theory]
    [MemberData(nameof(Records))]
    public void Every_public_field_is_listed_with_its_kind_and_version_in_declaration_order_base_class_first(string typeName)
    {
        var type = Game.GetType(typeName)!;
        var shape = DocumentTypes.ShapeOf(type)!;

        // Comparing text makes a failure name the field. A field without AddedIn formats its
        // version as nothing, so the table's version must format to nothing too.
        Assert.Equal(
            PublicFields(type).Select(f => $"{f.DeclaringType!.Name}.{f.Name}: {KindOf(f.FieldType)}, " +
                $"added in {f.GetCustomAttribute<AddedInAttribute>()?.ContentVersion}"),
            shape.Fields.Select(f => $"{f.DeclaringType.Name}.{f.Name}: {f.Kind}, added in {f.AddedIn}"));
        Assert.All(shape.Fields.Where(f => f.Kind is FieldKind.List or FieldKind.Record),
            f => Assert.Equal(f.ValueType, f.Kind == FieldKind.List ? f.Shape!.ListType : f.Shape!.Type));
    }

    /// <summary>A record whose every stored field holds a value of its own, set by reflection; lists hold one such entry.</summary>
    private static object Filled(Type type, ref int n)
    {
        var record = DocumentTypes.ShapeOf(type)!.Create();
        foreach (var f in PublicFields(type))
        {
            // The counter is shared by reference with nested entries, so numbers and texts do not
            // repeat: an int at n = 1 gets 1001, a float at n = 2 gets 2.25.
            n++;
            object? value = KindOf(f.FieldType) switch
            {
                FieldKind.Int => 1000 + n,
                FieldKind.Float => n + 0.25f,
                FieldKind.Bool => !(bool)f.GetValue(record)!,
                FieldKind.Text => $"text {n}",
                _ => null,
            };
            if (DocumentTypes.ListEntryOf(f.FieldType) is { } entry)
            {
                var list = entry.NewList();
                // An entry type that cannot be created is represented by MoneyOfferReward, which
                // must therefore be assignable to it.
                list.Add(Filled(entry.CanCreate ? entry.Type : typeof(MoneyOfferReward), ref n));
                value = list;
            }
            f.SetValue(record, value);
        }
        return record;
    }

    /// <summary>Every stored value of a record as reflection reads it, lists entry by entry.</summary>
    private static List<string> Values(object record, string path = "$")
    {
        var values = new List<string>();
        foreach (var f in PublicFields(record.GetType()))
        {
            var value = f.GetValue(record);
            // A list adds no line of its own, only those of its entries, with paths such as
            // $.name[0].field.
            if (value is IList list)
                for (int i = 0; i < list.Count; i++) values.AddRange(Values(list[i]!, $"{path}.{f.Name}[{i}]"));
            else values.Add($"{path}.{f.Name} = {Convert.ToString(value, CultureInfo.InvariantCulture)}");
        }
        return values;
    }

    /// <summary>The same, as the document's members hold them.</summary>
    private static List<string> Members(JsonElement record, string path = "$")
    {
        var values = new List<string>();
        foreach (var member in record.EnumerateObject())
        {
            if (member.Name == "$type") continue;
            var value = member.Value;
            if (value.ValueKind == JsonValueKind.Object)
            {
                var entries = value.GetProperty("$values").EnumerateArray().ToList();
                for (int i = 0; i < entries.Count; i++) values.AddRange(Members(entries[i], $"{path}.{member.Name}[{i}]"));
            }
            else
            {
                // Spelled as Convert.ToString spells them in Values: bools with a capital, numbers
                // through float. An int such as 1001 survives that exactly, being far below 2^24.
                string text = value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString()!,
                    JsonValueKind.True => "True",
                    JsonValueKind.False => "False",
                    _ => value.GetSingle().ToString(CultureInfo.InvariantCulture),
                };
                values.Add($"{path}.{member.Name} = {text}");
            }
        }
        return values;
    }

    [Theory]
    [MemberData(nameof(MadeRecords))]
    public void Each_listed_field_writes_reads_and_copies_the_field_of_its_own_name(string typeName)
    {
        int n = 0;
        var record = Filled(Game.GetType(typeName)!, ref n);
        var expected = Values(record);

        var text = JsonConverterTool.SerializeData(record);
        using var document = JsonDocument.Parse(text);
        var back = typeof(JsonConverterTool).GetMethod(nameof(JsonConverterTool.DeserializeObject))!
            .MakeGenericMethod(record.GetType()).Invoke(null, [text])!;

        // The JSON is checked by name because a round trip alone would pass if two table entries
        // wrote and read each other's fields: the two swaps would cancel out.
        Assert.Equal(expected, Members(document.RootElement));
        Assert.Equal(expected, Values(back));
        Assert.Equal(expected, Values(DocumentTypes.Clone(record)));
    }
}
