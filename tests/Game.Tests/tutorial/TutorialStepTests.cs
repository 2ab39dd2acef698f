using System.Numerics;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Storage;
using Tutorials;
using UI;

namespace Deckhand.Game.Tests.Tutorial;

/// <summary>The chain's start, its resumption from stored flags, stray reports, and a step that waits until the player can pay.</summary>
public class TutorialStepTests
{
    /// <summary>
    /// Marks the first `done` steps as finished, so Start(3) stores indexes 0 to 2 and index 3
    /// should come up. A null `money` or a `rodLevel` of 1 writes no record of its own here.
    /// </summary>
    private static (HeadlessHost Host, Deckhand.Sdk.SdkServices Sdk) Start(int done, float? money = null, int rodLevel = 1,
        bool open = false) =>
        Launch.ToGameScene(seed: 9, before: () =>
        {
            for (int i = 0; i < done; i++) PlayerPrefsController.SetTutorialStatus(TutorialContent.Steps[i].Name);
            if (open) Launch.OpenEveryStation();
            if (rodLevel > 1)
            {
                var rods = BuiltInData.Rods();
                // Single throws unless exactly one rod has this id, so a changed catalogue fails
                // here and not in a later assertion.
                rods.fishingRodsSources.Single(r => r.id == BuiltInData.RodId(1, 1, false)).itemLevel = rodLevel;
                new StorageManager().SaveData(StorageAreaKey.FishingRods, rods);
            }
            if (money is float m)
                new StorageManager().SaveData(StorageAreaKey.Currency,
                    new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = m }, new WoodCurrencyObject() });
        });

    /// <summary>The rod upgrade step: it waits until the player can pay, and its target is a spot the player stays on.</summary>
    private static int RodUpgradeOrder =>
        TutorialContent.Steps.IndexOf(TutorialContent.Steps.Single(s => s.Name == TutorialName.CompleteUpgrade));

    private static TutorialManager Manager => TutorialManager.Instance!;
    private static UITutorialCanvas Panel => UIManager.Instance!.tutorialCanvas!;
    private static bool ArrowOut(World w) => w.FindByName(TutorialContent.ArrowName) is not null
        && w.FindByName("Tutorial Arrow Model") is not null;
    /// <summary>
    /// A missing text object or component gives an empty string, so the caller's comparison fails
    /// with a readable message instead of a null reference.
    /// </summary>
    private static string Shown(World w) => w.FindByName(ScreensLayout.TutorialTextName)?.GetComponent<Text>()?.text ?? "";

    [Fact]
    public void A_fresh_start_shows_the_first_step_with_its_arrow_its_decoration_and_its_message_on_lines()
    {
        var (host, sdk) = Start(0);
        // Using locals are disposed in reverse order, so the sdk goes before the host, as in
        // StationRig.Dispose.
        using var _ = host;
        using var __ = sdk;
        host.Step(2);
        var step = Manager.CurrentTutorial!;
        Assert.Equal(0, step.order);
        Assert.Equal(TutorialName.UnlockRod, step.tutorialName);
        Assert.True(ArrowOut(host.World));
        Assert.True(step.parentContainer!.activeInHierarchy);
        Assert.True(Panel.gameObject.activeInHierarchy);
        // The stored message holds a backslash followed by the letter n, two characters; the panel
        // has to show a real line break in their place.
        Assert.Contains("\\n", step.message);
        Assert.Equal(step.message.Replace("\\n", "\n"), Shown(host.World));
        // The arrow stands over the pad the step is about.
        var pad = host.World.FindByName("Rod 1 Unlock")!.transform.position;
        var arrow = host.World.FindByName(TutorialContent.ArrowName)!.transform.position;
        // Only the ground plane is compared, with more room along Z than X; the arrow's height is
        // left out.
        Assert.True(MathF.Abs(pad.X - arrow.X) < 1f && MathF.Abs(pad.Z - arrow.Z) < 1.5f, $"the arrow at {arrow}, the pad at {pad}");
    }

    [Fact]
    public void Stored_steps_are_passed_over_at_start_and_a_report_of_another_step_does_nothing()
    {
        var (host, sdk) = Start(3);
        using var _ = host;
        using var __ = sdk;
        host.Step(2);
        Assert.Equal(3, Manager.CurrentTutorial!.order);

        Manager.Complete(1);
        Manager.Complete(4);
        host.Step(120);
        Assert.Equal(3, Manager.CurrentTutorial!.order);
        Assert.False(PlayerPrefsController.GetTutorialStatus(TutorialName.DepositBait));
        Assert.False(PlayerPrefsController.GetTutorialStatus(TutorialName.TakeFish));

        // Stored as done at once; its message, up for two seconds, stays until it has been up for three.
        Manager.Complete(3);
        Assert.True(PlayerPrefsController.GetTutorialStatus(TutorialName.DepositBait));
        Assert.True(Panel.gameObject.activeInHierarchy);
        host.StepSeconds(1.1f);
        Assert.False(Panel.gameObject.activeInHierarchy);
        // The next step after the pause between steps.
        host.StepSeconds(TutorialContent.DelayBetweenSteps + 0.2f);
        Assert.Equal(4, Manager.CurrentTutorial!.order);
        Assert.True(Panel.gameObject.activeInHierarchy);
    }

    /// <summary>A store from before the tutorial, already on a later ship: the first ship's lessons are not given there.</summary>
    [Fact]
    public void A_game_already_past_the_first_ship_gets_no_lessons_and_stores_them_as_done()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 9, before: () =>
        {
            var ships = BuiltInData.Ships();
            // Sets the flag on every ship, which also clears it on the first one.
            foreach (var s in ships.shipDataList) s.isActive = s.level == 3;
            new StorageManager().SaveData(StorageAreaKey.ShipsData, ships);
        });
        using var _ = host;
        using var __ = sdk;
        host.StepSeconds(3f);
        Assert.False(ArrowOut(host.World));
        Assert.False(Panel.gameObject.activeInHierarchy);
        // The step's name is passed as the failure message, to tell which flag was not stored.
        Assert.All(TutorialContent.Steps, s => Assert.True(PlayerPrefsController.GetTutorialStatus(s.Name), s.Name));
        Assert.Empty(host.World.Log.Errors);
    }

    /// <summary>The rod upgrade step, with the rod at level 2: it asks 2 × its record's price now, not the price of its record.</summary>
    [Fact]
    public void The_rod_upgrade_step_waits_for_the_price_the_rod_asks_now_and_for_the_balance_the_ledger_holds_now()
    {
        int order = RodUpgradeOrder;
        float record = BuiltInData.Rods().fishingRodsSources.Single(r => r.id == BuiltInData.RodId(1, 1, false)).upgradePrice;
        float asks = 2f * record, less = 1.5f * record;
        var (host, sdk) = Start(order, money: less, rodLevel: 2, open: true);
        using var _ = host;
        using var __ = sdk;
        host.StepSeconds(1.5f);
        var step = Manager.CurrentTutorial!;
        Assert.Equal(order, step.order);
        Assert.True(step.isRequiredFullBuy);
        Assert.False(ArrowOut(host.World), $"shown with {less} for a level that costs {asks}");
        Assert.False(Panel.gameObject.activeInHierarchy);
        // A line says what is missing meanwhile.
        Assert.True(Panel.IsHintShown);

        // The ledger loads its records again (they are new objects), then the balance grows.
        var ledger = host.World.FindObjectOfType<CurrencyController>(false)!;
        new StorageManager().SaveData(StorageAreaKey.Currency,
            new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = less }, new WoodCurrencyObject() });
        ledger.LoadCurrencyTypes();
        ledger.AddCurrency<MoneyCurrencyObject>(asks - less);
        Assert.True(host.StepUntil(() => ArrowOut(host.World), 70), $"not shown within a second of the balance reaching {asks}");
        Assert.True(Panel.gameObject.activeInHierarchy);
        Assert.False(Panel.IsHintShown);

        ledger.RemoveCurrency<MoneyCurrencyObject>(1f);
        Assert.True(host.StepUntil(() => !ArrowOut(host.World), 70), $"still shown a second after the balance fell under {asks}");
        Assert.Empty(host.World.Log.Errors);
    }

    [Fact]
    public void Opening_the_guide_hides_the_message_until_the_guide_closes()
    {
        var (host, sdk) = Start(0);
        using var _ = host;
        using var __ = sdk;
        host.Step(2);
        Assert.True(Panel.gameObject.activeInHierarchy);
        Assert.True(host.Click(ScreensLayout.GuideButtonName));
        // One frame is run after each click before the panel is read.
        host.Step();
        Assert.False(Panel.gameObject.activeInHierarchy);
        Assert.True(host.Click(ScreensLayout.GuideCloseButtonName));
        host.Step();
        Assert.True(Panel.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_player_standing_at_the_target_is_not_hidden_under_the_arrow()
    {
        // The rod upgrade step, paid for: its arrow floats over the rod's upgrade spot, the one target a player stays on.
        int order = RodUpgradeOrder;
        var (host, sdk) = Start(order, money: 1000f, open: true);
        using var _ = host;
        using var __ = sdk;
        host.StepSeconds(1.5f);
        Assert.True(ArrowOut(host.World));
        var w = host.World;
        var player = w.FindWithTag("Player")!;
        var spot = w.FindByName("Rod 1 Upgrade Spot")!;
        var picture = w.FindByName("Tutorial Arrow Picture")!.GetComponent<Image>()!;
        Assert.Equal(255, picture.color.A);

        // On the spot's middle, and at its edges (the body touches the spot with the player's middle outside it), in
        // front of it and behind it as the camera sees it: see-through, and still out.
        float edge = 0.35f + PlayerCharacter.CapsuleRadius - 0.05f;
        foreach (var offset in new[] { Vector3.Zero, new Vector3(0f, 0f, -edge), new Vector3(0f, 0f, edge), new Vector3(edge, 0f, 0f) })
        {
            player.transform.position = (spot.transform.position + offset) with { Y = PlayerCharacter.FootClearance };
            host.Step(2);
            Assert.True(picture.color.A == 0, $"{offset}: the arrow is drawn over the player");
            Assert.True(ArrowOut(w));
        }

        // Off the spot it shows again.
        player.transform.position = new Vector3(0f, PlayerCharacter.FootClearance, 0f);
        host.Step(2);
        Assert.Equal(255, picture.color.A);
    }

    [Fact]
    public void A_message_up_for_a_while_lets_the_deck_show_through_and_is_solid_again_when_it_changes_or_comes_back()
    {
        var (host, sdk) = Start(0);
        using var _ = host;
        using var __ = sdk;
        host.Step(2);
        var fade = Panel.fade!;
        var plate = fade.pictures[0];
        var text = Panel.tutorialText!;
        byte solid = plate.color.A;
        int Frames(float seconds) => (int)(seconds * 60f);

        host.Step(Frames(fade.solidFor - 0.5f));
        Assert.Equal(1f, fade.Opacity);
        Assert.Equal(solid, plate.color.A);
        Assert.False(text.outline);
        host.Step(Frames(0.5f + fade.fadeTime + 0.2f));
        Assert.Equal(fade.restingOpacity, fade.Opacity);
        Assert.Equal((byte)MathF.Round(solid * fade.restingOpacity), plate.color.A);
        Assert.True(fade.pictures[1].color.A < 255 && fade.marks[0].color.A < 255);
        Assert.Equal(255, text.color.A);
        Assert.True(text.outline);

        // Back after a panel was over it: solid, then fading again as before.
        Assert.True(host.Click(ScreensLayout.GuideButtonName));
        host.Step();
        Assert.True(host.Click(ScreensLayout.GuideCloseButtonName));
        host.Step();
        Assert.Equal(solid, plate.color.A);
        Assert.False(text.outline);
        host.Step(Frames(fade.solidFor + fade.fadeTime + 0.2f));
        Assert.Equal(fade.restingOpacity, fade.Opacity);

        // The same words again change nothing; other words are read afresh.
        Panel.SetTutorialText(Manager.CurrentTutorial!.message);
        Assert.Equal(fade.restingOpacity, fade.Opacity);
        Panel.SetTutorialText("Something else\\nto read");
        Assert.Equal(1f, fade.Opacity);
        Assert.Equal(solid, plate.color.A);
    }

    [Fact]
    public void The_waiting_line_fades_once_read_and_its_count_going_down_leaves_it_so()
    {
        // The rod upgrade step with too little money: the waiting line shows what is missing.
        int order = RodUpgradeOrder;
        var (host, sdk) = Start(order, money: 1f, open: true);
        using var _ = host;
        using var __ = sdk;
        host.StepSeconds(1.5f);
        Assert.True(Panel.IsHintShown);
        var fade = Panel.hintFade!;
        Assert.Equal(1f, fade.Opacity);
        host.StepSeconds(fade.solidFor + fade.fadeTime);
        Assert.Equal(fade.restingOpacity, fade.Opacity);
        Assert.True(Panel.hintText!.outline);
        var before = Panel.hintText!.text;

        host.World.FindObjectOfType<CurrencyController>(false)!.AddCurrency<MoneyCurrencyObject>(2f);
        // The step looks at the balance once a second.
        host.StepSeconds(1.2f);
        Assert.True(Panel.IsHintShown);
        Assert.NotEqual(before, Panel.hintText!.text);
        Assert.Equal(fade.restingOpacity, fade.Opacity);
    }

    private static int Order(string name) => TutorialContent.Steps.IndexOf(TutorialContent.Steps.Single(s => s.Name == name));

    /// <summary>
    /// A restart with the first rod and the bait machine bought resumes at taking bait; the player is quicker than the
    /// tutorial and has the rod fishing before the pail's step comes: that step is done the moment it comes.
    /// </summary>
    [Fact]
    public void Restarted_at_the_bait_steps_with_the_rod_already_fishing_the_pail_step_is_done_the_moment_it_comes()
    {
        int take = Order(TutorialName.TakeBait), deposit = Order(TutorialName.DepositBait);
        var (host, sdk) = Start(take, open: true);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        host.Step(2);
        Assert.Equal(take, Manager.CurrentTutorial!.order);
        var player = w.FindWithTag("Player")!.transform;
        var holder = player.GetComponent<Collectables.CollectableHolder>()!;
        var machine = w.FindObjectsOfType<Fishing.Collectable.FishBaitStorage>(false).Single(m => m.name == "Bait Machine");
        var rod = w.FindObjectsOfType<Fishing.ManualFishingRodController>(false).Single(r => r.name == "Rod 1 Catch Area");

        void Stand(Component area) => player.position = Launch.AreaCentre(area) with { Y = PlayerCharacter.FootClearance };
        Stand(machine);
        Assert.True(host.StepUntil(() => holder.CurrentStackCount >= 2, 60));
        Stand(rod.FishBaitBucket);
        Assert.True(host.StepUntil(() => rod.CatchFishEnumerator is not null, 90), "the rod did not start fishing");
        // The pail's report came while taking bait was still on the strip: it counted for nothing then.
        Assert.Equal(take, Manager.CurrentTutorial!.order);
        Assert.False(PlayerPrefsController.GetTutorialStatus(TutorialName.DepositBait));

        Assert.True(host.StepUntil(() => Manager.CurrentTutorial!.order == deposit, 60 * 6), "the pail's step never came");
        Assert.True(host.StepUntil(() => PlayerPrefsController.GetTutorialStatus(TutorialName.DepositBait), 2),
            "the pail's step waited for bait the rod already had");
        Assert.True(host.StepUntil(() => Manager.CurrentTutorial!.order == deposit + 1, 60 * 5));
        Assert.Empty(w.Log.Errors);
    }

    /// <summary>"A second rod is for sale now!" is done the moment it shows, and still shows long enough to be read.</summary>
    [Fact]
    public void A_step_done_the_moment_it_shows_keeps_its_message_up_three_seconds()
    {
        int order = Order(TutorialName.ActivateSecondRod);
        // The first rod and the bait machine bought: the second rod's pad is out, for the arrow to point at.
        var (host, sdk) = Launch.ToGameScene(seed: 9, before: () =>
        {
            for (int i = 0; i < order; i++) PlayerPrefsController.SetTutorialStatus(TutorialContent.Steps[i].Name);
            var areas = BuiltInData.UnlockAreas().unlockAreaList;
            foreach (var area in areas.Where(a => a.areaName == BuiltInData.AreaName(1, "Rod 1")
                                                  || a.areaName == BuiltInData.AreaName(1, "Bait Machine")))
            {
                area.unlockPrice = 0f;
                area.isUnlockComplete = true;
            }
            new StorageManager().SaveData(StorageAreaKey.UnlockArea, areas);
        });
        using var _ = host;
        using var __ = sdk;
        host.Step(2);
        var step = Manager.CurrentTutorial!;
        Assert.Equal(order, step.order);
        Assert.True(PlayerPrefsController.GetTutorialStatus(TutorialName.ActivateSecondRod));
        var message = step.message.Replace("\\n", "\n");
        Assert.True(ArrowOut(host.World));

        host.StepSeconds(Tutorials.Tutorial.ShownAtLeast - 0.2f);
        Assert.True(Panel.gameObject.activeInHierarchy);
        Assert.Equal(message, Shown(host.World));
        Assert.True(ArrowOut(host.World));
        host.StepSeconds(0.4f);
        Assert.False(Panel.gameObject.activeInHierarchy);
        Assert.True(host.StepUntil(() => Manager.CurrentTutorial!.order == order + 1, 120));
    }

    private static int Frames(float seconds) => (int)(seconds * 60f);
}
