using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Unlock;

/// <summary>
/// A pad takes money only from a player who has stood on it for a second with nothing else to look at: while a panel or
/// the pause menu is over the deck it takes nothing, and once that closes the second starts again.
/// </summary>
public class PadAttentionTests
{
    public enum Over { FishGuide, PauseMenu }

    private static void Press(HeadlessHost host, KeyCode key)
    {
        host.Hold(key);
        host.Step();
        host.Release(key);
        host.Step();
    }

    [Theory]
    [InlineData(Over.FishGuide)]
    [InlineData(Over.PauseMenu)]
    public void A_pad_takes_nothing_while_something_is_over_the_deck_and_starts_its_second_again_after(Over over)
    {
        var (host, sdk) = Launch.ToGameScene(seed: 7, before: () =>
            new StorageManager().SaveData(StorageAreaKey.Currency,
                new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = 100f }, new WoodCurrencyObject() }));
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var player = w.FindWithTag("Player")!.transform;
        var pad = w.FindObjectsOfType<UnlockAreaController>(false).Single(p => p.name == "Rod 1 Unlock");
        float price = pad.unlockAreaModel.unlockPrice;
        float delay = pad.unlockAreaModel.unlockDelayTime;
        player.position = Launch.AreaCentre(pad) with { Y = PlayerCharacter.FootClearance };

        // Half the second on the pad, then something comes over the deck and stays for a while.
        host.StepSeconds(delay / 2f);
        if (over == Over.FishGuide) Assert.True(host.Click(ScreensLayout.GuideButtonName));
        else Press(host, KeyCode.Escape);
        host.StepSeconds(3f);
        Assert.Equal(price, pad.unlockAreaModel.unlockPrice);

        if (over == Over.FishGuide) Assert.True(host.Click(ScreensLayout.GuideCloseButtonName));
        else Press(host, KeyCode.Escape);
        // A whole second again before the first step, not the half that was left.
        host.StepSeconds(delay - 0.15f);
        Assert.Equal(price, pad.unlockAreaModel.unlockPrice);
        host.StepSeconds(0.4f);
        Assert.True(pad.unlockAreaModel.unlockPrice < price, "the pad took nothing after the second");
        Assert.True(w.FindObjectOfType<CurrencyController>(false)!.GetData<MoneyCurrencyObject>()!.currentTotal < 100f);
        Assert.Empty(w.Log.Errors);
    }
}
