using System.Collections;
using System.Globalization;
using System.Text.Json.Serialization;
using Collectables;
using Controllers;
using Deckhand.Engine;
using Player;

namespace DataModels.ScriptableDataObjects.Rewards;

// What the four boosters do. The records are shared by every visit of the reward ship, so the value drawn for the
// last offer and the pending removal belong to the kind, not to a visit: a new offer overwrites the value, a new
// application cancels the removal still pending.

public abstract partial class BaseReward
{
    /// <summary>A float uniform between <see cref="minValue"/> and <see cref="maxValue"/>, both ends included.</summary>
    protected float Draw() => Deckhand.Engine.Random.Range(minValue, maxValue);

    /// <summary>Rounded to <paramref name="decimals"/> places, halves to the even neighbour, as a float again.</summary>
    protected static float Round(float value, int decimals) => (float)Math.Round((double)value, decimals, MidpointRounding.ToEven);

    /// <summary>"{0}" filled with a float's default text.</summary>
    protected static string Fill(string format, float value) => string.Format(CultureInfo.InvariantCulture, format, value);

    /// <summary>The reward controller, with this kind's pending removal stopped: a new application replaces it.</summary>
    protected static RewardingShipController? Reapply(object rewardController, ref Coroutine? lastRemoval)
    {
        if (rewardController is not RewardingShipController controller) return null;
        if (lastRemoval is not null) controller.StopCoroutine(lastRemoval);
        lastRemoval = null;
        return controller;
    }

    /// <summary>The sell stand of the ship that is active now.</summary>
    protected static FishSellStand? ActiveStand(RewardingShipController controller) =>
        controller.PlayerUpgradeShipController?.CurrentShipObject?.GetComponentInChildren<FishSellStand>(true);
}

public partial class IncomeIncreaseReward
{
    public const string OfferFormat = "Increase income x{0} for 2 minutes";

    [JsonIgnore] public float calcValue;
    private Coroutine? _lastRemoval;

    public float CalculateValue() => Round(Draw(), 1);

    public override string GetOfferText(object rewardController) => Fill(OfferFormat, calcValue = CalculateValue());

    public override void ApplyReward(object rewardController)
    {
        if (Reapply(rewardController, ref _lastRemoval) is not { } controller) return;
        var stand = ActiveStand(controller);
        if (stand is null) return;
        stand.SellMultiplier = calcValue;
        _lastRemoval = controller.StartCoroutine(RemoveRewardEffect(stand));
    }

    public IEnumerator RemoveRewardEffect(FishSellStand sellStand)
    {
        yield return new WaitForSeconds(time);
        // The ship may have been replaced meanwhile: only a stand that is still there is set back.
        if (sellStand != null) sellStand.SellMultiplier = 1f;
        _lastRemoval = null;
    }
}

public partial class IncreaseFishPriceReward
{
    public const string OfferFormat = "Earn {0} dollars from all fishes for 2 minutes!";

    [JsonIgnore] public float calcValue;
    private Coroutine? _lastRemoval;

    /// <summary>The dearest unlocked species' price, plus a whole draw.</summary>
    public float CalculateValue(List<Environment.FishDataObject> fishList)
    {
        float highest = 0f;
        foreach (var fish in fishList)
            if (fish is not null && fish.sellPrice > highest) highest = fish.sellPrice;
        return highest + Round(Draw(), 0);
    }

    public override string GetOfferText(object rewardController)
    {
        var fish = (rewardController as RewardingShipController)?.FishSource?.ActiveFishList ?? new List<Environment.FishDataObject>();
        calcValue = CalculateValue(fish);
        return Fill(OfferFormat, calcValue);
    }

    public override void ApplyReward(object rewardController)
    {
        if (Reapply(rewardController, ref _lastRemoval) is not { } controller) return;
        var stand = ActiveStand(controller);
        if (stand is null) return;
        stand.OverrideMoneyValue(calcValue);
        _lastRemoval = controller.StartCoroutine(RemoveRewardEffect(stand));
    }

    public IEnumerator RemoveRewardEffect(FishSellStand sellStand)
    {
        yield return new WaitForSeconds(time);
        if (sellStand != null) sellStand.RemoveOverrideMoneyValue();
        _lastRemoval = null;
    }
}

public partial class MoneyOfferReward
{
    public const string OfferFormat = "Earn {0} dollars!";

    [JsonIgnore] public float calcValue;

    /// <summary>The draw truncated, down to a multiple of 50.</summary>
    public float CalculateValue() => (int)Draw() / 50 * 50;

    public override string GetOfferText(object rewardController) => Fill(OfferFormat, calcValue = CalculateValue());

    public override void ApplyReward(object rewardController)
    {
        if ((rewardController as RewardingShipController)?.CurrencyController is not { } ledger) return;
        ledger.AddCurrency<Currency.MoneyCurrencyObject>(calcValue);
        PlayStats.Instance?.CountEarned(calcValue);
    }
}

public partial class PlayerCrewSpeedReward
{
    public const string OfferFormat = "Increase your and crew speed by {0} times for 2 minutes";
    public const string RemovedMessage = "Speed reward effect removed from player.";

    [JsonIgnore] public float calcValue;
    private Coroutine? _lastRemoval;

    public float CalculateValue() => Round(Draw(), 1);

    public override string GetOfferText(object rewardController) => Fill(OfferFormat, calcValue = CalculateValue());

    public override void ApplyReward(object rewardController)
    {
        if (Reapply(rewardController, ref _lastRemoval) is not { } controller) return;
        var player = controller.PlayerUpgradeShipController?.GetComponent<PlayerMoveController>();
        if (player is not null) player.SpeedMultiplier = calcValue;

        List<CrewController>? crew = null;
        if (controller.PlayerUpgradeShipController?.CurrentShipObject?.GetComponent<ShipCrewController>() is { } ship)
        {
            crew = new List<CrewController>(ship.ActiveCrewList);
            foreach (var member in crew)
                if (member != null && member.GetComponent<AIMover>() is { } mover) mover.SpeedMultiplier = calcValue;
        }
        _lastRemoval = controller.StartCoroutine(RemoveRewardEffects(crew, player));
    }

    public IEnumerator RemoveRewardEffects(List<CrewController>? crewList, PlayerMoveController? playerMover)
    {
        yield return new WaitForSeconds(time);
        if (playerMover != null) playerMover.SpeedMultiplier = 1f;
        Debug.Log(RemovedMessage);
        if (crewList is not null)
            foreach (var member in crewList)
                if (member != null && member.GetComponent<AIMover>() is { } mover) mover.SpeedMultiplier = 1f;
        _lastRemoval = null;
    }
}
