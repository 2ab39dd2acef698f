/*
 * Checks that cloning a record copies its stored fields and gives the clone lists and list entries
 * of its own. Records finds the creatable record types by reflection, Filled builds a populated
 * instance, and the test compares it with its clone by serialized text and by reference. A new
 * record type joins the test by itself once ShapeOf gives it a creatable shape.
 */
using System.Collections;
using DataModels.ScriptableDataObjects.Rewards;
using Storage;

namespace Deckhand.Game.Tests.Data;

public class RecordCopyTests
{
    /// <summary>
    /// Every record class that can be made, with each stored field set to a value of its own (lists hold one filled entry).
    /// </summary>
    public static TheoryData<string> Records()
    {
        var data = new TheoryData<string>();
        foreach (var type in typeof(DocumentTypes).Assembly.GetTypes())
            if (DocumentTypes.ShapeOf(type) is { CanCreate: true }) data.Add(type.FullName!);
        return data;
    }

    /// <summary>
    /// Numbers the fields from seed + 1 in shape order, so a skipped or swapped number shows in the
    /// text: with seed 0, a float in second place gets 2.5. Booleans are true because a missed one
    /// would read false.
    /// </summary>
    private static object Filled(RecordShape shape, int seed)
    {
        var record = shape.Create();
        int n = seed;
        foreach (var f in shape.Fields)
        {
            n++;
            switch (f.Kind)
            {
                case FieldKind.Int: f.SetInt(record, n); break;
                case FieldKind.Float: f.SetFloat(record, n + 0.5f); break;
                case FieldKind.Bool: f.SetBool(record, true); break;
                case FieldKind.Text: f.SetRef(record, $"text {n}"); break;
                case FieldKind.List:
                    var list = f.Shape!.NewList();
                    // An entry type that cannot be created is replaced by a MoneyOfferReward, so
                    // such a list must accept that class.
                    var entry = f.Shape.CanCreate ? f.Shape : DocumentTypes.ShapeOf(typeof(MoneyOfferReward))!;
                    list.Add(Filled(entry, n * 10));
                    f.SetRef(record, list);
                    break;
            }
        }
        return record;
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_copy_has_every_stored_value_of_its_record_and_shares_nothing_with_it(string typeName)
    {
        var shape = DocumentTypes.ShapeOf(typeof(DocumentTypes).Assembly.GetType(typeName)!)!;
        var original = Filled(shape, 0);

        var copy = DocumentTypes.Clone(original);

        Assert.NotSame(original, copy);
        Assert.Equal(original.GetType(), copy.GetType());
        // Equal text covers nested entries too but cannot reveal shared objects, hence the
        // reference checks below.
        Assert.Equal(JsonConverterTool.SerializeData(original), JsonConverterTool.SerializeData(copy));
        foreach (var f in shape.Fields.Where(f => f.Kind == FieldKind.List))
        {
            var (a, b) = ((IList)f.GetRef(original)!, (IList)f.GetRef(copy)!);
            Assert.NotSame(a, b);
            Assert.NotSame(a[0], b[0]);
        }
    }
}
