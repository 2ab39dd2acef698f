/*
 * Loads the game scene with a chosen stored currency list, changes balances through
 * CurrencyController, and compares the places a balance appears: the live list, the money
 * counter's text and the saved list. WoodThenMoney is the usual start; it puts money at index 1,
 * so a lookup that simply took the first entry would be caught. The scene has to run a frame after
 * loading before the ledger is read. Each test owns its rig and disposes of it, so no balance is
 * shared between tests.
 */
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Presentation;
using Storage;

namespace Deckhand.Game.Tests.Economy;

public sealed class CurrencyLedgerTests
{
    /// <summary>
    /// Being empty is enough: an instance passes "is MoneyCurrencyObject" while its GetType()
    /// differs, which tells an exact class lookup from an assignable one.
    /// </summary>
    private sealed class BonusMoney : MoneyCurrencyObject
    {
    }

    /// <summary>The game scene after its first frame, with wood stored first and money second.</summary>
    private static FixtureRig WoodThenMoney(float wood = 3f, float money = 10f)
    {
        var rig = GameSceneRig.Load(stored: GameSceneRig.Currencies(
            new WoodCurrencyObject { currentTotal = wood }, new MoneyCurrencyObject { currentTotal = money }));
        // The stored list is taken during the first frame, so callers can read the ledger and the
        // counter as soon as this returns.
        rig.Host.Step();
        return rig;
    }

    private static string CounterText(FixtureRig rig) => rig.Object(MoneyCounterLayout.TextName).GetComponent<Text>()!.text;
    /// <summary>
    /// The raw saved string, for checking that nothing at all was written; StoredCurrencies gives
    /// the parsed entries instead.
    /// </summary>
    private static string StoredText(FixtureRig rig) => rig.Host.Prefs.GetString(StorageAreaKey.Currency);

    [Fact]
    public void The_first_frame_takes_the_stored_list_and_money_is_found_by_its_exact_class_behind_wood()
    {
        using var rig = WoodThenMoney();
        var ledger = rig.Find<CurrencyController>();
        var list = ledger.settings!.currencyList;
        Assert.Equal([typeof(WoodCurrencyObject), typeof(MoneyCurrencyObject)], list.Select(e => e.GetType()));
        // Same compares references: the ledger hands out the list's own entry, so changing the
        // result changes the list.
        Assert.Same(list[1], ledger.GetData<MoneyCurrencyObject>());
        Assert.Equal(10f, ledger.GetData<MoneyCurrencyObject>()!.currentTotal);
        Assert.Equal("10", CounterText(rig));
        Assert.Empty(rig.World.Log.Errors);
    }

    [Theory]
    // A balance stored with a pad's float noise (paid in fractional steps by an earlier version) is the whole number
    // it stands for: 9.999969 buys a plank at 10.
    [InlineData(9.999969f, "10", 10f)]
    [InlineData(36.99996f, "37", 37f)]
    [InlineData(120.00004f, "120", 120f)]
    // A booster's fractional sales keep their cents.
    [InlineData(8.65f, "8.65", 8.65f)]
    [InlineData(1234.5f, "1234.5", 1234.5f)]
    public void A_stored_balance_loads_without_float_noise_and_keeps_its_cents(float stored, string shown, float balance)
    {
        using var rig = WoodThenMoney(money: stored);
        Assert.Equal(shown, CounterText(rig));
        // Without a precision argument the comparison is exact, so 9.999969 has to become 10 in
        // the ledger itself and not just look like 10 on the counter.
        Assert.Equal(balance, rig.Find<CurrencyController>().GetData<MoneyCurrencyObject>()!.currentTotal);
        Assert.Equal(3f, rig.Find<CurrencyController>().GetData<WoodCurrencyObject>()!.currentTotal);
    }

    [Fact]
    public void The_counter_reads_a_noisy_balance_to_the_cent()
    {
        using var rig = WoodThenMoney(money: 0f);
        var ledger = rig.Find<CurrencyController>();
        // Fifty tenths added one by one come to 4.999998 in floats: the counter says 5.
        for (int i = 0; i < 50; i++) ledger.AddCurrency<MoneyCurrencyObject>(0.1f);
        // Shows that the noise is still in the live balance, so the counter's "5" has to come from
        // how the text is made.
        Assert.NotEqual(5f, ledger.GetData<MoneyCurrencyObject>()!.currentTotal);
        Assert.Equal("5", CounterText(rig));
    }

    [Fact]
    public void A_subclass_of_money_does_not_count_as_money()
    {
        using var rig = WoodThenMoney();
        var ledger = rig.Find<CurrencyController>();
        var list = ledger.settings!.currencyList;
        var bonus = new BonusMoney { currentTotal = 500f };
        // Inserting at the front moves wood to index 1 and money to 2. A search that accepted
        // subclasses would meet this entry first and show 500.
        list.Insert(0, bonus);

        Assert.Same(list[2], ledger.GetData<MoneyCurrencyObject>());
        // The insert bypassed AddCurrency, so the counter is refreshed by hand; otherwise "10"
        // could be text left from before the bonus entry existed.
        ledger.UIUpdate();
        Assert.Equal("10", CounterText(rig));
        Assert.Same(bonus, ledger.GetData<BonusMoney>());
    }

    /// <summary>
    /// Both cases start from 10: 10 + 2.5 = 12.5, and 10 - 20 = -10, so removing more than the
    /// balance goes below zero and is not clamped.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 12.5f, "12.5")]
    [InlineData(-20f, -10f, "-10")]
    public void Adding_or_removing_money_shows_and_stores_the_new_balance(float change, float balance, string shown)
    {
        using var rig = WoodThenMoney();
        var ledger = rig.Find<CurrencyController>();
        if (change >= 0) ledger.AddCurrency<MoneyCurrencyObject>(change);
        else ledger.RemoveCurrency<MoneyCurrencyObject>(-change);

        // No frame is stepped after the change, so the counter and the save must both be up to
        // date when the call returns.
        Assert.Equal(shown, CounterText(rig));
        var stored = rig.StoredCurrencies()!;
        Assert.Equal(balance, stored.Single(e => e is MoneyCurrencyObject).currentTotal);
        Assert.Equal(3f, stored.Single(e => e is WoodCurrencyObject).currentTotal);
        Assert.Equal(balance, ledger.GetData<MoneyCurrencyObject>()!.currentTotal);
    }

    [Fact]
    public void A_wood_change_is_stored_while_the_counter_keeps_the_money_balance_and_pulses()
    {
        using var rig = WoodThenMoney();
        var ledger = rig.Find<CurrencyController>();
        var panel = rig.Object(MoneyCounterLayout.PanelName).transform;
        // Lets any pulse started by loading die down, so that the peak measured below belongs to
        // the wood change.
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(1f, panel.localScale.X, 4);

        ledger.AddCurrency<WoodCurrencyObject>(1f);
        Assert.Equal(4f, rig.StoredCurrencies()!.Single(e => e is WoodCurrencyObject).currentTotal);
        Assert.Equal("10", CounterText(rig));

        // The pulse rises and falls between frames, so the peak is tracked over 30 of them. It
        // must reach PulseScale and be back at 1 within that time.
        float largest = 0f;
        for (int i = 0; i < 30; i++)
        {
            rig.Host.Step();
            largest = MathF.Max(largest, panel.localScale.X);
        }
        Assert.Equal(CurrencyUIController.PulseScale, largest, 3);
        Assert.Equal(1f, panel.localScale.X, 4);
        Assert.Equal(panel.localScale.X, panel.localScale.Y);
    }

    /// <summary>
    /// The two ways to miss a single match: no wood entry, and two of them.
    /// </summary>
    public static TheoryData<string, BaseCurrencyObject[]> Unfindable => new()
    {
        { "no wood entry", [new MoneyCurrencyObject { currentTotal = 10f }] },
        {
            "wood twice",
            [
                new WoodCurrencyObject { currentTotal = 1f }, new MoneyCurrencyObject { currentTotal = 10f },
                new WoodCurrencyObject { currentTotal = 2f },
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Unfindable))]
    public void A_wood_change_that_cannot_find_its_one_entry_fails_and_changes_or_saves_nothing(string why, BaseCurrencyObject[] stored)
    {
        // The label only tells the cases apart in the test output; the discard marks the parameter
        // as used.
        _ = why;
        using var rig = GameSceneRig.Load(stored: GameSceneRig.Currencies(stored));
        rig.Host.Step();
        var ledger = rig.Find<CurrencyController>();
        string before = StoredText(rig);
        // ToList takes the snapshot now. A lazy Select would read the balances after the failed
        // calls and compare the list with itself.
        var balances = ledger.settings!.currencyList.Select(e => e.currentTotal).ToList();

        var add = Assert.Throws<InvalidOperationException>(() => ledger.AddCurrency<WoodCurrencyObject>(5f));
        var remove = Assert.Throws<InvalidOperationException>(() => ledger.RemoveCurrency<WoodCurrencyObject>(5f));
        // The message is checked only when wood is absent; for the duplicate case the exception
        // type is enough.
        if (stored.Count(e => e is WoodCurrencyObject) == 0)
        {
            Assert.Equal(CurrencyController.NotFoundMessage, add.Message);
            Assert.Equal("Currency type cannot be found", remove.Message);
        }
        Assert.Equal(before, StoredText(rig));
        Assert.Equal(balances, ledger.settings.currencyList.Select(e => e.currentTotal));
    }

    [Fact]
    public void With_nothing_stored_the_scene_logs_once_plays_on_the_built_in_balances_and_stores_them()
    {
        using var rig = GameSceneRig.Load();
        // Three frames, so that an error logged every frame would show up as more than one entry.
        rig.Host.Step(3);
        Assert.Single(rig.World.Log.Errors);
        // The invariant culture keeps the expected decimal separator the same on every machine.
        Assert.Equal(BuiltInData.StartingMoney.ToString(System.Globalization.CultureInfo.InvariantCulture), CounterText(rig));
        var stored = rig.StoredCurrencies()!;
        Assert.Equal([typeof(MoneyCurrencyObject), typeof(WoodCurrencyObject)], stored.Select(e => e.GetType()));
        rig.Find<CurrencyController>().AddCurrency<MoneyCurrencyObject>(1f);
        Assert.Equal(BuiltInData.StartingMoney + 1f, rig.StoredCurrencies()!.Single(e => e is MoneyCurrencyObject).currentTotal);
    }

    [Fact]
    public void A_stored_list_without_money_keeps_its_entries_and_gains_the_built_in_money_entry()
    {
        using var rig = GameSceneRig.Load(stored: GameSceneRig.Currencies(new WoodCurrencyObject { currentTotal = 7f }));
        rig.Host.Step(3);
        Assert.Single(rig.World.Log.Errors);
        var stored = rig.StoredCurrencies()!;
        // Order matters: the missing money entry is appended behind the stored wood, which the
        // indexes below rely on.
        Assert.Equal([typeof(WoodCurrencyObject), typeof(MoneyCurrencyObject)], stored.Select(e => e.GetType()));
        Assert.Equal(7f, stored[0].currentTotal);
        Assert.Equal(BuiltInData.StartingMoney, stored[1].currentTotal);
        Assert.Equal(BuiltInData.StartingMoney.ToString(System.Globalization.CultureInfo.InvariantCulture), CounterText(rig));
    }
}
