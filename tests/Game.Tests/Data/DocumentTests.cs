/*
 * Pins down the text that JsonConverterTool writes for the game's records and what it accepts or
 * refuses when reading. DocumentTests covers class tags, round trips, missing members, nulls and
 * foreign or broken documents. DocumentFormTests covers differently written but equal documents,
 * the limits of floats, and the agreement between DeserializeObject and ReadInFull. The tests
 * share no changing state, and those that use random input seed it with a constant. Refusals are
 * expected as DocumentFormatException, often with the path of the offending value in the message.
 */
using Collectables;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.ScriptableDataObjects.Rewards;
using DataModels.Wrapper;
using Deckhand.Game.Content;
using Fishing.Collectable;
using Storage;

namespace Deckhand.Game.Tests.Data;

/// <summary>
/// Checks the reader and the writer on the game's own records: which class an entry comes back as,
/// what a refusal says, and which texts count as no record at all.
/// </summary>
public class DocumentTests
{
    /// <summary>
    /// A tag is the full class name and the assembly name without a version; a list wraps its
    /// element's tag in double brackets. These names are part of the stored text, so renaming or
    /// moving a record class changes the format and breaks the comparisons here.
    /// </summary>
    private const string CurrencyListTag =
        "System.Collections.Generic.List`1[[DataModels.ScriptableDataObjects.Currency.BaseCurrencyObject, Deckhand.Game]], " +
        "System.Private.CoreLib";
    private const string MoneyTag = "DataModels.ScriptableDataObjects.Currency.MoneyCurrencyObject, Deckhand.Game";
    private const string WoodTag = "DataModels.ScriptableDataObjects.Currency.WoodCurrencyObject, Deckhand.Game";
    /// <summary>
    /// A real runtime class that is no game record, used to show that a tag cannot choose a class
    /// outside the records.
    /// </summary>
    private const string ProcessTag = "System.Diagnostics.Process, System.Diagnostics.Process";

    [Fact]
    public void Currency_list_is_one_tagged_line_and_reads_back_each_entry_in_its_class_in_order()
    {
        var list = new List<BaseCurrencyObject>
        {
            new WoodCurrencyObject { currentTotal = 3f },
            new MoneyCurrencyObject { currentTotal = 12.5f },
        };

        var text = JsonConverterTool.SerializeData(list);

        // The whole text is compared, so member order, spacing and number form all count: 3f is
        // written as 3 and not 3.0, and the list is an object with its entries under "$values".
        Assert.Equal(
            $"{{\"$type\":\"{CurrencyListTag}\",\"$values\":[" +
            $"{{\"$type\":\"{WoodTag}\",\"currentTotal\":3}}," +
            $"{{\"$type\":\"{MoneyTag}\",\"currentTotal\":12.5}}]}}",
            text);
        var back = JsonConverterTool.DeserializeObject<List<BaseCurrencyObject>>(text)!;
        Assert.Collection(back,
            e => { Assert.IsType<WoodCurrencyObject>(e); Assert.Equal(3f, e.currentTotal); },
            e => { Assert.IsType<MoneyCurrencyObject>(e); Assert.Equal(12.5f, e.currentTotal); });
    }

    [Fact]
    public void Booster_list_reads_back_each_booster_in_its_own_class_with_its_fields()
    {
        // The inner braces have no `new`, so they add to the list the wrapper already holds. The
        // four entries differ in class and in each value, which would expose a mix-up, and the
        // third has a null text to show that null survives for texts.
        var wrapper = new RewardsDataWrapper
        {
            rewardsData =
            {
                new IncomeIncreaseReward { rewardText = "a", minValue = 1.5f, maxValue = 2f, time = 120f, iconName = "i1", name = "n1" },
                new IncreaseFishPriceReward { rewardText = "b", minValue = 5f, maxValue = 9f, time = 60f, iconName = "i2", name = "n2" },
                new MoneyOfferReward { rewardText = null, minValue = 250f, maxValue = 600f, time = 0f, iconName = "i3", name = "n3" },
                new PlayerCrewSpeedReward { rewardText = "d", minValue = 1.1f, maxValue = 1.7f, time = 30f, iconName = "i4", name = "n4" },
            },
            spawnRewardShipTime = 90f,
            rewardShipStayTime = 20.25f,
        };

        var back = JsonConverterTool.DeserializeObject<RewardsDataWrapper>(JsonConverterTool.SerializeData(wrapper))!;

        Assert.Equal(
            new[]
            {
                typeof(IncomeIncreaseReward), typeof(IncreaseFishPriceReward), typeof(MoneyOfferReward), typeof(PlayerCrewSpeedReward),
            },
            back.rewardsData.Select(r => r.GetType()));
        for (int i = 0; i < 4; i++)
        {
            var (a, b) = (wrapper.rewardsData[i], back.rewardsData[i]);
            // Tuples compare member by member and the floats without a tolerance, so a value that
            // came back slightly off would fail.
            Assert.Equal((a.rewardText, a.minValue, a.maxValue, a.time, a.iconName, a.name),
                (b.rewardText, b.minValue, b.maxValue, b.time, b.iconName, b.name));
        }
        Assert.Equal((90f, 20.25f), (back.spawnRewardShipTime, back.rewardShipStayTime));
    }

    [Fact]
    public void Bucket_entry_is_stored_without_its_fish_link()
    {
        var list = new List<FishBucketData> { new() { FishController = new Fishing.FishController(), prefabName = "Bonito" } };

        var text = JsonConverterTool.SerializeData(list);
        var back = JsonConverterTool.DeserializeObject<List<FishBucketData>>(text)!;

        // The link must be missing from the text itself and not merely ignored on reading; the
        // entry therefore comes back with null there and keeps only its stored members.
        Assert.DoesNotContain("FishController", text);
        var entry = Assert.Single(back);
        Assert.Null(entry.FishController);
        Assert.Equal("Bonito", entry.prefabName);
    }

    [Fact]
    public void Money_piles_read_back_with_their_values()
    {
        var back = JsonConverterTool.DeserializeObject<List<MoneyData>>(
            JsonConverterTool.SerializeData(new List<MoneyData> { new(7.5f), new(0f), new(12f) }))!;
        // The middle pile is worth 0 and must still be there, in its place: a value equal to the
        // default is neither dropped nor skipped.
        Assert.Equal(new[] { 7.5f, 0f, 12f }, back.Select(m => m.value));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(-0f)]
    [InlineData(1e-7f)]
    [InlineData(123456.789f)]
    [InlineData(16777215f)]
    [InlineData(3.4028233e38f)]
    public void Floats_read_back_bit_for_bit(float value)
    {
        var text = JsonConverterTool.SerializeData(new FishDataObject { sellPrice = value });
        var back = JsonConverterTool.DeserializeObject<FishDataObject>(text)!;
        // Bits are compared because 0 and -0 are equal as numbers; only the bit pattern shows
        // whether the sign of -0f was kept.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.sellPrice));
    }

    [Fact]
    public void A_float_between_two_doubles_reads_as_the_nearest_float_not_a_rounded_double()
    {
        // 1.00000005960464477539062500000001 is just above the midpoint of two floats; going through a double
        // would round it to the midpoint and then, ties to even, to the lower float.
        var back = JsonConverterTool.DeserializeObject<MoneyData>("{\"value\":1.00000005960464477539062500000001}")!;
        // 0x3F800001 is the float just above 1, about 1.00000012. Its lower neighbour 0x3F800000
        // is exactly 1 and has the even last bit, which is where a detour through a double would
        // end up.
        Assert.Equal(BitConverter.Int32BitsToSingle(0x3F800001), back.value);
    }

    /// <summary>
    /// Each row holds a document, a read bound to its record type, and a part of the expected
    /// message. The message names the first missing member and counts the rest: the rod has only id
    /// and itemLevel, so it reports "catchFishDelay" and 2 more. The path leads to the record that
    /// lacks the member, such as $.shipDataList[0] for the first ship in the list.
    /// </summary>
    public static TheoryData<string, Func<string, object?>, string> MissingMembers => new()
    {
        { "{\"maxUnitCount\":5,\"currentUnlockCost\":0,\"unlockCost\":1000,\"increaseUnlockCostValue\":2,\"speedUpgradeLevel\":1," +
            "\"baseSpeedCost\":200,\"baseSpeedIncreaseValue\":1,\"moveSpeed\":5,\"stackUpgradeLevel\":1," +
            "\"baseStackIncreaseValue\":1,\"baseStackCost\":200,\"stackCount\":5}",
            t => JsonConverterTool.DeserializeObject<CrewSettingsDataObject>(t), "no \"count\" member in CrewSettingsDataObject at $" },
        { "{\"id\":\"rod-1\",\"itemLevel\":3}", t => JsonConverterTool.DeserializeObject<FishingRodDataObject>(t),
            "\"catchFishDelay\" member (and 2 more) in FishingRodDataObject at $" },
        { "{\"level\":1,\"initialCost\":30,\"isActive\":true,\"shipName\":\"Ship1\"}",
            t => JsonConverterTool.DeserializeObject<ShipData>(t),
            "\"currentCost\" member in ShipData at $" },
        { "{\"$type\":\"" + MoneyTag + "\",\"currenttotal\":12}", t => JsonConverterTool.DeserializeObject<BaseCurrencyObject>(t),
            "\"currentTotal\"" },
        { "{\"shipDatalist\":[]}", t => JsonConverterTool.DeserializeObject<ShipDataWrapper>(t),
            "\"shipDataList\" member in ShipDataWrapper at $" },
        { "{\"shipDataList\":[{\"level\":2,\"initialCost\":9,\"isActive\":true,\"shipName\":\"S\"}]}",
            t => JsonConverterTool.DeserializeObject<ShipDataWrapper>(t), "\"currentCost\" member in ShipData at $.shipDataList[0]" },
        { "[{\"$type\":\"" + WoodTag + "\"}]", t => JsonConverterTool.DeserializeObject<List<BaseCurrencyObject>>(t), "at $[0]" },
    };

    [Theory]
    [MemberData(nameof(MissingMembers))]
    public void A_document_that_lacks_a_member_the_game_writes_fails_the_read_and_names_it(
        string document, Func<string, object?> read, string says)
    {
        // Assert.Throws accepts this exact exception class only, so some other error escaping from
        // the reader fails the test.
        var e = Assert.Throws<DocumentFormatException>(() => read(document));
        Assert.Contains(says, e.Message);
    }

    [Theory]
    [InlineData("{\"shipDataList\":null}", "$.shipDataList")]
    [InlineData("{\"fishDataObjects\":null}", "$.fishDataObjects")]
    public void A_list_held_as_null_fails_the_read_and_is_never_written(string document, string path)
    {
        // The path decides which record the document is read as. The cast to object gives the two
        // branches of the conditional a common type.
        Assert.EndsWith($"at {path}", Assert.Throws<DocumentFormatException>(() => path.Contains("ship")
            ? JsonConverterTool.DeserializeObject<ShipDataWrapper>(document)
            : (object?)JsonConverterTool.DeserializeObject<FishDataSource>(document)).Message);
        // The writer keeps the same rule as the reader: it throws on a null list, so it cannot
        // produce a document that a later read would refuse. This half does not depend on the
        // test's arguments.
        Assert.EndsWith("a missing list at $.shipDataList",
            Assert.Throws<DocumentFormatException>(
                () => JsonConverterTool.SerializeData(new ShipDataWrapper { shipDataList = null! })).Message);
    }

    [Fact]
    public void Members_the_record_does_not_have_are_skipped_however_deep()
    {
        // Unknown members stand before, between and after known ones: a text, an object with an
        // array inside, and a null on the outer record. The costs that follow "deck" are read
        // correctly only if skipping stops exactly at the end of the nested value.
        var ships = JsonConverterTool.DeserializeObject<ShipDataWrapper>(
            "{\"shipDataList\":[{\"level\":2,\"colour\":\"red\",\"deck\":{\"a\":[1,2]},\"initialCost\":9,\"currentCost\":3," +
            "\"isActive\":true,\"shipName\":\"S\"}],\"flag\":null}")!;
        Assert.Equal((2, 9, 3), (ships.shipDataList.Single().level, ships.shipDataList[0].initialCost, ships.shipDataList[0].currentCost));
    }

    [Fact]
    public void Every_document_today_s_writer_writes_of_every_record_reads_back_as_written()
    {
        // Each record class with every field set away from its default, alone and as a list.
        var unread = new List<string>();
        // The record classes are found by reflection, so a new one in that assembly is covered
        // without a change to this test.
        foreach (var type in typeof(DocumentTypes).Assembly.GetTypes())
        {
            // ShapeOf gives null for a class that is no record, and the pattern rejects null as
            // well as a shape that cannot be created, so both kinds are passed over.
            if (DocumentTypes.ShapeOf(type) is not { CanCreate: true } shape) continue;
            var record = shape.Create();
            foreach (var field in shape.Fields)
            {
                // Fields of other kinds keep what Create gave them. 2.5 has an exact binary form,
                // so rounding plays no part in the comparison.
                switch (field.Kind)
                {
                    case FieldKind.Int: field.SetInt(record, 7); break;
                    case FieldKind.Float: field.SetFloat(record, 2.5f); break;
                    case FieldKind.Bool: field.SetBool(record, true); break;
                    case FieldKind.Text: field.SetRef(record, "t"); break;
                }
            }
            // Each record makes the trip twice, once as the document itself and once as the only
            // entry of a list, since the two are tagged differently.
            foreach (var (asType, value) in new[] { (type, record), (shape.ListType, ListOf(record)) })
            {
                string text = Call(nameof(JsonConverterTool.SerializeData), asType, value);
                try
                {
                    var back = Call<object>(nameof(JsonConverterTool.DeserializeObject), asType, text);
                    // The classes are known only at run time, so the texts of the first and second
                    // writing are compared instead of the objects.
                    if (Call(nameof(JsonConverterTool.SerializeData), asType, back) != text) unread.Add($"{type.Name}: {text}");
                }
                catch (DocumentFormatException e)
                {
                    // Failures are collected and not thrown, so that one run names each class that
                    // does not survive the trip.
                    unread.Add($"{type.Name}: {e.Message}");
                }
            }
        }
        Assert.Empty(unread);
    }

    private static System.Collections.IList ListOf(object record)
    {
        // The list comes from the shape, so it is a list of the record's own class and fits the
        // ListType it is serialized as. The record must have a shape, which the caller has
        // checked.
        var list = DocumentTypes.ShapeOf(record.GetType())!.NewList();
        list.Add(record);
        return list;
    }

    /// <summary>
    /// Shorthand for the writer, whose result is text; reads go through the generic form below.
    /// </summary>
    private static string Call(string method, Type type, object argument) => Call<string>(method, type, argument);

    /// <summary>The writer or the reader for a type known only at run time.</summary>
    private static T Call<T>(string method, Type type, object argument)
    {
        try
        {
            // The null target means that the method is static. GetMethod looks it up by name
            // alone, so a second public overload of that name would make the lookup ambiguous and
            // throw.
            return (T)typeof(JsonConverterTool).GetMethod(method)!.MakeGenericMethod(type).Invoke(null, [argument])!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps whatever the method throws. Throwing the inner exception again,
            // with its stack trace kept, lets callers catch DocumentFormatException as after a
            // direct call.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            // Not reached, as the line above throws, but the compiler needs it to see that this
            // path returns no value.
            throw;
        }
    }

    [Fact]
    public void A_plain_array_is_a_list_and_untagged_currency_entries_are_no_longer_money()
    {
        var back = JsonConverterTool.DeserializeObject<List<BaseCurrencyObject>>(
            "[{\"currentTotal\":5},{\"$type\":\"" + WoodTag + "\",\"currentTotal\":1}]")!;
        // The exact class is checked: an entry without a tag becomes the declared element class,
        // here the base one, and is not guessed to be money from its members. The tagged entry
        // beside it still gets its own class.
        Assert.Equal(typeof(BaseCurrencyObject), back[0].GetType());
        Assert.Equal(5f, back[0].currentTotal);
        Assert.IsType<WoodCurrencyObject>(back[1]);

        var areas = JsonConverterTool.DeserializeObject<FishingRodUnlockAreaWrapper>(
            "{\"unlockAreaList\":[{\"id\":\"x\",\"areaName\":\"X\",\"unlockPrice\":1,\"initialUnlockPrice\":1,\"unlockDelayTime\":0.5," +
            "\"isUnlockComplete\":false}]}")!;
        Assert.Equal("x", Assert.Single(areas.unlockAreaList).id);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    public void Empty_text_reads_as_no_record(string text)
    {
        // Blank text and a JSON null give null and no exception, for single records and for lists
        // alike. Callers have to handle null separately from a damaged document.
        Assert.Null(JsonConverterTool.DeserializeObject<ShipDataWrapper>(text));
        Assert.Null(JsonConverterTool.DeserializeObject<List<UnlockAreaModel>>(text));
    }

    /// <summary>
    /// A tag must name a record and also fit the place where it stands. Known records are refused
    /// too: a ship where a fish is expected, the money class on an object that holds a list, and a
    /// currency list where ships are expected.
    /// </summary>
    public static TheoryData<string, string, Func<string, object?>> ForeignTags => new()
    {
        // A foreign class as the document itself, as a list entry, as the list, and game classes that are no records.
        { $"{{\"$type\":\"{ProcessTag}\",\"frameRate\":30}}", ProcessTag,
            t => JsonConverterTool.DeserializeObject<GameGeneralSettings>(t) },
        { $"[{{\"$type\":\"{ProcessTag}\",\"currentTotal\":1}}]", ProcessTag,
            t => JsonConverterTool.DeserializeObject<List<BaseCurrencyObject>>(t) },
        { $"{{\"rewardsData\":[{{\"$type\":\"{ProcessTag}\",\"StartInfo\":{{\"FileName\":\"sh\"}}}}]}}", ProcessTag,
            t => JsonConverterTool.DeserializeObject<RewardsDataWrapper>(t) },
        { "{\"$type\":\"System.Collections.Generic.List`1[[System.Diagnostics.Process, System.Diagnostics.Process]], " +
            "System.Private.CoreLib\",\"$values\":[]}",
            "System.Collections.Generic.List`1[[System.Diagnostics.Process, System.Diagnostics.Process]], System.Private.CoreLib",
            t => JsonConverterTool.DeserializeObject<List<MoneyData>>(t) },
        { "{\"$type\":\"Controllers.RemoteDataManager, Deckhand.Game\"}", "Controllers.RemoteDataManager, Deckhand.Game",
            t => JsonConverterTool.DeserializeObject<ShipData>(t) },
        { "{\"$type\":\"DataModels.ScriptableDataObjects.Environment.ShipData, Deckhand.Game\",\"level\":1}",
            "DataModels.ScriptableDataObjects.Environment.ShipData, Deckhand.Game",
            t => JsonConverterTool.DeserializeObject<FishDataObject>(t) },
        { $"{{\"$type\":\"{MoneyTag}\",\"$values\":[]}}", MoneyTag, t => JsonConverterTool.DeserializeObject<List<BaseCurrencyObject>>(t) },
        { $"{{\"$type\":\"{CurrencyListTag}\",\"$values\":[]}}", CurrencyListTag,
            t => JsonConverterTool.DeserializeObject<List<ShipData>>(t) },
    };

    [Theory]
    [MemberData(nameof(ForeignTags))]
    public void A_tag_that_names_no_fitting_record_fails_the_read_and_names_the_tag(string document, string tag, Func<string, object?> read)
    {
        var e = Assert.Throws<DocumentFormatException>(() => read(document));
        // The message must quote the whole tag, so that a log line shows which class the document
        // asked for.
        Assert.Contains($"\"{tag}\"", e.Message);
    }

    [Theory]
    [InlineData(ProcessTag)]
    [InlineData(MoneyTag)]
    public void A_tag_that_is_not_the_first_member_is_not_honoured(string tag)
    {
        // Once another member has been read, "$type" is just an unknown member and is skipped.
        // Even a tag that would be refused in first place raises no error here, and the entry
        // stays of the declared element class.
        var back = JsonConverterTool.DeserializeObject<List<BaseCurrencyObject>>($"[{{\"currentTotal\":5,\"$type\":\"{tag}\"}}]")!;
        Assert.Equal(typeof(BaseCurrencyObject), Assert.Single(back).GetType());
        Assert.Equal(5f, back[0].currentTotal);
    }

    [Theory]
    [InlineData("{\"level\":")]
    [InlineData("{\"level\":1,}")]
    [InlineData("[1,2]")]
    [InlineData("{\"level\":\"one\"}")]
    [InlineData("{\"level\":1.5}")]
    [InlineData("{\"level\":null}")]
    [InlineData("{\"isActive\":1}")]
    [InlineData("{\"shipName\":7}")]
    [InlineData("\"ships\"")]
    // Escapes of half a surrogate pair are valid JSON but no text.
    [InlineData("{\"shipName\":\"\\ud800\"}")]
    [InlineData("{\"level\\udc00\":1}")]
    [InlineData("{\"$type\":\"\\udc00\"}")]
    public void Broken_or_mistyped_documents_fail_the_read(string document)
    {
        // Types are not converted: a whole-number member refuses a text, a fraction such as 1.5
        // and null, a bool refuses 1, and a text refuses 7. A list or a bare text is no record
        // either.
        Assert.Throws<DocumentFormatException>(() => JsonConverterTool.DeserializeObject<ShipData>(document));
    }

    [Fact]
    public void Half_a_surrogate_pair_in_the_text_itself_fails_the_read()
    {
        // The cast puts the lone surrogate into the text as a character and not as a JSON escape,
        // so it meets a different check than the escaped cases above. Such a character has no
        // valid UTF-8 form.
        var document = "{\"shipName\":\"" + (char)0xD800 + "\"}";
        Assert.Throws<DocumentFormatException>(() => JsonConverterTool.DeserializeObject<ShipData>(document));
    }

    [Fact]
    public void A_booster_without_its_class_tag_cannot_be_read()
    {
        var e = Assert.Throws<DocumentFormatException>(() =>
            JsonConverterTool.DeserializeObject<RewardsDataWrapper>("{\"rewardsData\":[{\"minValue\":1}]}"));
        // A reward without a tag is an error, unlike a currency entry, which falls back to its
        // base class. The message names the declared class, as there is no tag to quote.
        Assert.Contains("BaseReward", e.Message);
    }

    [Fact]
    public void Whole_numbers_written_with_a_fraction_part_are_accepted()
    {
        // What counts is the value and not its spelling: 1.0, 30.0 and 3e1 are whole and fit an
        // int, whereas 1.5 is refused. The null name is allowed because it is a text member.
        Assert.Equal(30, JsonConverterTool.DeserializeObject<ShipData>(
            "{\"level\":1.0,\"initialCost\":30.0,\"currentCost\":3e1,\"isActive\":true,\"shipName\":null}")!.initialCost);
    }
}

/// <summary>The reader over documents written in other hands than the game's own, and the writer's numbers.</summary>
public class DocumentFormTests
{
    private const string ShipTag = "DataModels.ScriptableDataObjects.Environment.ShipData, Deckhand.Game";

    /// <summary>The members of a fish but its id, as the game writes them.</summary>
    private const string FishMembers =
        "\"sellPrice\":5,\"isActive\":true,\"catchPercent\":50,\"iconName\":\"I\",\"prefabName\":\"P\",\"initialUnlockPrice\":0," +
        "\"currentUnlockPrice\":0";

    /// <summary>
    /// A complete fish. A read fails on any missing member, so tests of other faults need a whole
    /// record, or that error would come first.
    /// </summary>
    private const string Fish = "{\"id\":1," + FishMembers + "}";

    private static string Canonical<T>(string document) =>
        JsonConverterTool.SerializeData(JsonConverterTool.DeserializeObject<T>(document));

    /// <summary>
    /// Each row is a document and the ship name expected from it. The other members must come out
    /// as level 2, initial cost 9, current cost 3 and active in each row; 0.9e1, for instance, is
    /// 9.
    /// </summary>
    public static TheoryData<string, string> ShipForms => new()
    {
        // Members in any order, with blanks and line breaks between the tokens.
        { "{\"shipName\":\"S\",\"isActive\":true,\"currentCost\":3,\"initialCost\":9,\"level\":2}", "S" },
        { " {\n\t\"level\" : 2 ,\r\n \"initialCost\":9,\"currentCost\":3,\"isActive\":true,\"shipName\":\"S\"\n} ", "S" },
        // A tag honoured wherever it is first, also when escaped; names written with escapes.
        { $"{{\"\\u0024type\":\"{ShipTag}\",\"le\\u0076el\":2," +
            "\"initialCost\":9,\"currentCost\":3,\"isActive\":true,\"shipName\":\"S\"}", "S" },
        // Escapes and other characters in texts.
        { "{\"level\":2,\"initialCost\":9,\"currentCost\":3,\"isActive\":true,\"shipName\":\"a\\\"b\\\\c\\u00e9\\n\\/\"}", "a\"b\\cé\n/" },
        { "{\"level\":2,\"initialCost\":9,\"currentCost\":3,\"isActive\":true,\"shipName\":\"café ⛵ 🐟\"}", "café ⛵ 🐟" },
        // A member given twice counts the last time; unknown ones, however deep, are skipped.
        { "{\"level\":7,\"initialCost\":9,\"level\":2,\"x\":{\"y\":[1,{\"z\":null}]}," +
            "\"currentCost\":3,\"isActive\":true,\"shipName\":\"S\"}", "S" },
        // Whole numbers written as decimals or with an exponent.
        { "{\"level\":2.0,\"initialCost\":0.9e1,\"currentCost\":3,\"isActive\":true,\"shipName\":\"S\"}", "S" },
    };

    [Theory]
    [MemberData(nameof(ShipForms))]
    public void A_record_reads_the_same_however_its_document_is_written(string document, string name)
    {
        var ship = JsonConverterTool.DeserializeObject<ShipData>(document)!;
        Assert.Equal((2, 9, 3, true, name), (ship.level, ship.initialCost, ship.currentCost, ship.isActive, ship.shipName));
        // ReadInFull has to give the same record as the normal read. The two are compared through
        // the text they are written as, which covers each stored member.
        Assert.Equal(JsonConverterTool.SerializeData(ship),
            JsonConverterTool.SerializeData(JsonConverterTool.ReadInFull<ShipData>(document)));
    }

    [Fact]
    public void Lists_nest_as_tagged_objects_or_plain_arrays_in_any_mix()
    {
        const string fishTag = "DataModels.ScriptableDataObjects.Environment.FishDataObject, Deckhand.Game";
        const string listTag = "System.Collections.Generic.List`1[[" + fishTag + "]], System.Private.CoreLib";
        const string m = FishMembers;
        var tagged = $"{{\"fishDataObjects\":{{\"$type\":\"{listTag}\",\"$values\":" +
            $"[{{\"$type\":\"{fishTag}\",\"id\":4,{m}}},{{\"id\":5,{m}}}]}}}}";
        // Here the list has no tag, the first entry has none either and the second has one; in the
        // document above it is the first entry that is tagged.
        var plain = "{\"fishDataObjects\":[{\"id\":4," + m + "},{\"$type\":\"" + fishTag + "\",\"id\":5," + m + "}]}";
        // "$values" first, an unknown member between, the tag after it (then only an unknown member).
        var reordered = $"{{\"fishDataObjects\":{{\"$values\":[{{\"id\":4,{m}}},{{\"id\":5,{m}}}],\"note\":[[]],\"$type\":\"x\"}}}}";

        // Each form must give the same two fish in the same order. Where a tag is missing, the
        // class comes from the declared element type of the list.
        foreach (var document in new[] { tagged, plain, reordered })
            Assert.Equal(new[] { 4, 5 }, JsonConverterTool.DeserializeObject<FishDataSource>(document)!.fishDataObjects.Select(f => f.id));

        var rewards = JsonConverterTool.DeserializeObject<RewardsDataWrapper>(
            "{\"rewardShipStayTime\":3," +
            "\"rewardsData\":[{\"$type\":\"DataModels.ScriptableDataObjects.Rewards.MoneyOfferReward, Deckhand.Game\",\"maxValue\":2," +
            "\"rewardText\":null,\"minValue\":1,\"time\":0,\"iconName\":null,\"name\":\"money\"}]," +
            "\"spawnRewardShipTime\":1}")!;
        // The three numbers differ and stand in the document on both sides of the list, so a
        // swapped member or a reader that loses its place after the nested list would show.
        Assert.Equal((1f, 3f, 2f), (rewards.spawnRewardShipTime, rewards.rewardShipStayTime,
            Assert.IsType<MoneyOfferReward>(Assert.Single(rewards.rewardsData)).maxValue));
    }

    [Theory]
    [InlineData("3.4028235e38", 0x7F7FFFFF)]   // the largest float
    [InlineData("-3.4028235e38", unchecked((int)0xFF7FFFFF))]
    [InlineData("3.40282356e38", 0x7F7FFFFF)]  // still nearer the largest float than the limit of the range
    [InlineData("1.4e-45", 0x00000001)]        // the smallest
    [InlineData("1e-46", 0x00000000)]          // below it: zero
    [InlineData("-0", unchecked((int)0x80000000))]
    [InlineData("-0.0", unchecked((int)0x80000000))]
    [InlineData("0.100000001490116119384765625", 0x3DCCCCCD)]
    [InlineData("16777217", 0x4B800000)]       // halfway between two floats: to the even one
    public void Numbers_at_the_limits_of_a_float_read_as_the_nearest_float(string number, int bits)
    {
        var pile = JsonConverterTool.DeserializeObject<MoneyData>($"{{\"value\":{number}}}")!;
        // Bits again, because -0 and 0 would compare equal. 16777217 lies exactly between 16777216
        // and 16777218 and goes to the first, 0x4B800000, whose last bit is even.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(pile.value));
    }

    /// <summary>
    /// The largest float is about 3.40282347e38, and numbers up to half a step above it, about
    /// 3.40282357e38, still round down to it. 3.4028236e38 lies past that point and is refused
    /// instead of becoming infinity. The quoted words are texts and do not count as numbers.
    /// </summary>
    [Theory]
    [InlineData("3.4028236e38")]
    [InlineData("1e39")]
    [InlineData("-1e39")]
    [InlineData("1e400")]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"-Infinity\"")]
    public void A_number_no_float_can_hold_fails_the_read_and_names_its_field(string number)
    {
        var e = Assert.Throws<DocumentFormatException>(
            () => JsonConverterTool.DeserializeObject<FishDataObject>($"{{\"id\":1,\"sellPrice\":{number}}}"));
        // The record lacks other members too, yet the error must point at the number: it is raised
        // where the value is met, before the check for missing members.
        Assert.EndsWith("at $.sellPrice", e.Message);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_number_that_is_not_finite_is_never_written(float value)
    {
        // The bad value sits in the second fish, so the path in the message has to carry the index
        // 1 and the field name, not just the list.
        var source = new FishDataSource { fishDataObjects = { new FishDataObject(), new FishDataObject { catchPercent = value } } };
        var e = Assert.Throws<DocumentFormatException>(() => JsonConverterTool.SerializeData(source));
        Assert.EndsWith("at $.fishDataObjects[1].catchPercent", e.Message);
    }

    [Theory]
    [InlineData("{\"fishDataObjects\":[" + Fish + ",null]}", "$.fishDataObjects[1]")]
    [InlineData("{\"fishDataObjects\":{\"$values\":[null]}}", "$.fishDataObjects[0]")]
    public void A_missing_list_entry_fails_the_read_and_is_never_written(string document, string path)
    {
        // The path counts entries of the list itself: an entry inside "$values" is still reported
        // as $.fishDataObjects[0], with no mention of the wrapper.
        Assert.EndsWith($"at {path}",
            Assert.Throws<DocumentFormatException>(() => JsonConverterTool.DeserializeObject<FishDataSource>(document)).Message);
        // The writer refuses a null entry as the reader does. This half is the same for both rows,
        // with the null in second place and so at index 1.
        var source = new FishDataSource { fishDataObjects = { new FishDataObject(), null! } };
        Assert.EndsWith("at $.fishDataObjects[1]",
            Assert.Throws<DocumentFormatException>(() => JsonConverterTool.SerializeData(source)).Message);
    }

    [Fact]
    public void Floats_are_written_as_their_shortest_round_trip_text_and_read_back_exactly()
    {
        // The constant seed gives the same numbers on each run, so a failing value can be met
        // again.
        var random = new Random(5);
        var values = new List<float>
        {
            0.3f, 3.75f, 12.25f, 0.001f, 9999999f, 1e7f, 16777216f, 16777217f, 0.1f + 0.2f, 1f / 3f, 1e-3f, 123456.7f,
        };
        for (int i = 0; i < 4000; i++)
        {
            // Short decimals the way an editor types them, and any bit pattern at all.
            values.Add((float)(random.Next(-9_999_999, 10_000_000) / Math.Pow(10, random.Next(0, 8))));
            // Reading random bits as a float reaches very small and very large magnitudes that the
            // short decimals above never touch.
            float any = BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue));
            // A pattern whose exponent bits are all ones is infinity or NaN, about one in 256. The
            // writer refuses these, so they are left out.
            if (float.IsFinite(any)) values.Add(any);
        }
        foreach (float f in values)
        {
            var text = JsonConverterTool.SerializeData(new MoneyData(f));
            // "R" in the invariant culture gives the shortest text that parses back to the same
            // float, and the writer must match it to the letter. That includes the exponent form:
            // 1e7f is written as 1E+07.
            var written = f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal($"{{\"$type\":\"Collectables.MoneyData, Deckhand.Game\",\"value\":{written}}}", text);
            var back = JsonConverterTool.DeserializeObject<MoneyData>(text)!.value;
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(back));
        }
    }

    [Fact]
    public void Short_decimals_read_as_the_nearest_float()
    {
        var random = new Random(11);
        for (int i = 0; i < 20_000; i++)
        {
            // One to seven digits, since the upper bound of Next is exclusive. The number below is
            // then smaller than 10 to that power.
            int digits = random.Next(1, 8);
            string whole = random.Next(0, (int)Math.Pow(10, digits)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Zero stands for no decimal point. Otherwise the point falls inside the digits, never
            // first or last, as JSON demands: "1234" with 2 becomes 12.34. A single digit stays
            // whole.
            int point = random.Next(0, whole.Length);
            string number = (random.Next(2) == 0 ? "-" : "") + (point == 0 ? whole : whole[..point] + "." + whole[point..]);
            var pile = JsonConverterTool.DeserializeObject<MoneyData>($"{{\"value\":{number}}}")!;
            // The platform's own parser supplies the expected nearest float. Comparing bits also
            // covers "-0", which this generator can produce.
            Assert.Equal(BitConverter.SingleToInt32Bits(float.Parse(number, System.Globalization.CultureInfo.InvariantCulture)),
                BitConverter.SingleToInt32Bits(pile.value));
        }
    }

    /// <summary>What one read makes of a text: the record's document, or the error.</summary>
    private static string Outcome<T>(Func<string, T?> read, string text)
    {
        // Turns a read into one comparable text: "no record" for null, the rewritten document, or
        // the error with its message. Two readers agree only if they also give the same wording
        // and path. Another kind of exception is not caught and fails the test.
        try
        {
            var record = read(text);
            return record is null ? "no record" : JsonConverterTool.SerializeData(record);
        }
        catch (DocumentFormatException e)
        {
            return "error: " + e.Message;
        }
    }

    /// <summary>
    /// Binds T inside the two functions, so that readers of different record types can stand in one
    /// array. Plain is the normal read and Full the one it is measured against.
    /// </summary>
    private static (string Key, Func<string, string> Plain, Func<string, string> Full) Reader<T>(string key) =>
        (key, t => Outcome(JsonConverterTool.DeserializeObject<T>, t), t => Outcome(JsonConverterTool.ReadInFull<T>, t));

    [Fact]
    public void Damaged_copies_of_the_shipped_documents_read_exactly_as_the_full_reader_reads_them()
    {
        // Each key must be paired with the type its document holds; with a wrong type nearly every
        // copy would fail to read and the comparison would say little.
        var readers = new[]
        {
            Reader<GameGeneralSettings>(Controllers.RemoteDataManager.SettingsKey),
            Reader<List<BaseCurrencyObject>>(Controllers.RemoteDataManager.CurrencyKey),
            Reader<ShipDataWrapper>(Controllers.RemoteDataManager.ShipsKey),
            Reader<FishDataSource>(Controllers.RemoteDataManager.FishDataKey),
            Reader<FishingRodsWrapper>(Controllers.RemoteDataManager.FishingRodsKey),
            Reader<FishingRodUnlockAreaWrapper>(Controllers.RemoteDataManager.FishingRodsUnlockKey),
            Reader<RewardsDataWrapper>(Controllers.RemoteDataManager.BonusRewardKey),
            Reader<CrewSettingsDataObject>(Controllers.RemoteDataManager.CrewSettingsKey),
        };
        var remote = FakeRemoteConfig.FromJson(RemoteDefaults.Json);
        // Fragments to damage a document with: blanks, values of each kind, lone brackets and
        // separators, and the special names. Some sit just outside a range, such as 2147483648,
        // one more than an int can hold, and 1e39, too large for a float.
        string[] pieces =
        {
            " ", "\n", "null", "1", "-1", "1.5", "1e39", "\"NaN\"", "\"x\"", "[", "]", "{", "}", ",", ":", "\\", "\"\\u0041\"",
            "\"$type\"", "\"$values\"", "true", "[]", "{}", "5.0", "2147483648", "é", "\"\\ud800\"",
        };
        var random = new Random(3);
        int read = 0, failed = 0;
        // Every member is needed, so more damaged copies fail than read: enough of them for both.
        for (int i = 0; i < 6000; i++)
        {
            var (key, plain, full) = readers[random.Next(readers.Length)];
            var text = remote.Text(key);
            // The upper bound lets the position be the very end, where cutting or removing leaves
            // the document whole and an insertion appends to it.
            int at = random.Next(text.Length + 1);
            // The first colon at or after the position, or -1 if there is none; the swap below
            // then does not apply and a piece is inserted instead.
            int colon = text.IndexOf(':', at);
            // One time in six the text is cut off, one in six up to three characters are removed,
            // and otherwise a value is swapped or a piece inserted. Swapping in null turns
            // "level":1, into "level":null, and a nested value is cut only up to its first comma,
            // which leaves the rest behind. The shipped documents end in a closing bracket, so an
            // end is found after any colon.
            text = random.Next(6) switch
            {
                0 => text[..at],
                1 => text.Remove(at, Math.Min(random.Next(1, 4), text.Length - at)),
                // A value swapped for another: after a colon, up to the next comma or closing bracket.
                2 or 3 when colon > 0 =>
                    text[..(colon + 1)] + pieces[random.Next(pieces.Length)] + text[text.IndexOfAny([',', '}', ']'], colon)..],
                _ => text.Insert(at, pieces[random.Next(pieces.Length)]),
            };
            // The empty text is no record before either reader sees it.
            if (string.IsNullOrWhiteSpace(text)) continue;
            string outcome = plain(text);
            // The full reader sets the expectation, error messages included. A difference means
            // that the normal read accepts, refuses or reports something differently.
            Assert.Equal(full(text), outcome);
            // A result of "no record" does not start with "error" and so counts as read.
            if (outcome.StartsWith("error", StringComparison.Ordinal)) failed++;
            else read++;
        }
        // Enough of both for the comparison to mean something.
        Assert.True(read > 400 && failed > 400, $"{read} read, {failed} failed");
    }
}
