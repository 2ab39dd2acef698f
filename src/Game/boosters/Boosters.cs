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

    /// <summary>"{0}" filled with a float's default text, written into <paramref name="into"/>; returns its length.</summary>
    protected static int Fill(string format, float value, Span<char> into)
    {
        int at = format.IndexOf("{0}", StringComparison.Ordinal);
        format.AsSpan(0, at).CopyTo(into);
        value.TryFormat(into[at..], out int n, default, CultureInfo.InvariantCulture);
        var rest = format.AsSpan(at + 3);
        rest.CopyTo(into[(at + n)..]);
        return at + n + rest.Length;
    }

    /// <summary>The offer as <see cref="WriteOfferText"/> writes it, as a string of its own.</summary>
    protected string OfferText(object rewardController)
    {
        Span<char> text = stackalloc char[OfferLength];
        return new string(text[..WriteOfferText(rewardController, text)]);
    }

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
    private FishSellStand? _stand;
    // One delegate for every application, made with the record rather than at the first.
    private readonly Action _remove;

    public IncomeIncreaseReward() => _remove = () => RemoveRewardEffect(_stand);

    public float CalculateValue() => Round(Draw(), 1);

    public override string GetOfferText(object rewardController) => OfferText(rewardController);

    public override int WriteOfferText(object rewardController, Span<char> into) => Fill(OfferFormat, calcValue = CalculateValue(), into);

    public override void ApplyReward(object rewardController)
    {
        if (Reapply(rewardController, ref _lastRemoval) is not { } controller) return;
        var stand = ActiveStand(controller);
        if (stand is null) return;
        stand.SellMultiplier = calcValue;
        // The removal after the booster's time, on the stand it was applied to.
        _stand = stand;
        _lastRemoval = controller.InvokeAfter(_remove, time);
    }

    /// <summary>The end of the booster. The ship may have been replaced meanwhile: only a stand still there is set back.</summary>
    public void RemoveRewardEffect(FishSellStand? sellStand)
    {
        if (sellStand != null) sellStand.SellMultiplier = 1f;
        _stand = null;
        _lastRemoval = null;
    }
}

public partial class IncreaseFishPriceReward
{
    public const string OfferFormat = "Earn {0} dollars from all fishes for 2 minutes!";

    [JsonIgnore] public float calcValue;
    private Coroutine? _lastRemoval;
    private FishSellStand? _stand;
    private readonly Action _remove;

    public IncreaseFishPriceReward() => _remove = () => RemoveRewardEffect(_stand);

    /// <summary>The dearest unlocked species' price, plus a whole draw.</summary>
    public float CalculateValue(List<Environment.FishDataObject> fishList)
    {
        float highest = 0f;
        foreach (var fish in fishList)
            if (fish is not null && fish.sellPrice > highest) highest = fish.sellPrice;
        return highest + Round(Draw(), 0);
    }

    public override string GetOfferText(object rewardController) => OfferText(rewardController);

    public override int WriteOfferText(object rewardController, Span<char> into)
    {
        var fish = (rewardController as RewardingShipController)?.FishSource?.ActiveFishList ?? NoFish;
        calcValue = CalculateValue(fish);
        return Fill(OfferFormat, calcValue, into);
    }

    private static readonly List<Environment.FishDataObject> NoFish = [];

    public override void ApplyReward(object rewardController)
    {
        if (Reapply(rewardController, ref _lastRemoval) is not { } controller) return;
        var stand = ActiveStand(controller);
        if (stand is null) return;
        stand.OverrideMoneyValue(calcValue);
        _stand = stand;
        _lastRemoval = controller.InvokeAfter(_remove, time);
    }

    /// <summary>The end of the booster, on a stand still there.</summary>
    public void RemoveRewardEffect(FishSellStand? sellStand)
    {
        if (sellStand != null) sellStand.RemoveOverrideMoneyValue();
        _stand = null;
        _lastRemoval = null;
    }
}

public partial class MoneyOfferReward
{
    public const string OfferFormat = "Earn {0} dollars!";

    [JsonIgnore] public float calcValue;

    /// <summary>The draw truncated, down to a multiple of 50.</summary>
    public float CalculateValue() => (int)Draw() / 50 * 50;

    public override string GetOfferText(object rewardController) => OfferText(rewardController);

    public override int WriteOfferText(object rewardController, Span<char> into) => Fill(OfferFormat, calcValue = CalculateValue(), into);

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
    // Whom the booster sped up, set back after its time: the hands as they were when it started.
    private readonly List<CrewController> _crew = new(Deckhand.Game.Content.ShipTemplates.CrewSpots);
    private PlayerMoveController? _player;
    private bool _hasCrew;
    private readonly Action _remove;

    public PlayerCrewSpeedReward() => _remove = () => RemoveRewardEffects(_hasCrew ? _crew : null, _player);

    public float CalculateValue() => Round(Draw(), 1);

    public override string GetOfferText(object rewardController) => OfferText(rewardController);

    public override int WriteOfferText(object rewardController, Span<char> into) => Fill(OfferFormat, calcValue = CalculateValue(), into);

    public override void ApplyReward(object rewardController)
    {
        if (Reapply(rewardController, ref _lastRemoval) is not { } controller) return;
        var player = controller.PlayerUpgradeShipController?.GetComponent<PlayerMoveController>();
        if (player is not null) player.SpeedMultiplier = calcValue;

        _crew.Clear();
        bool crewFound = false;
        if (controller.PlayerUpgradeShipController?.CurrentShipObject?.GetComponent<ShipCrewController>() is { } ship)
        {
            crewFound = true;
            _crew.AddRange(ship.ActiveCrewList);
            foreach (var member in _crew)
                if (member != null && member.GetComponent<AIMover>() is { } mover) mover.SpeedMultiplier = calcValue;
        }
        _player = player;
        _hasCrew = crewFound;
        _lastRemoval = controller.InvokeAfter(_remove, time);
    }

    /// <summary>The end of the booster: the player, then every hand still in the list and still there, back to 1.</summary>
    public void RemoveRewardEffects(List<CrewController>? crewList, PlayerMoveController? playerMover)
    {
        if (playerMover != null) playerMover.SpeedMultiplier = 1f;
        Debug.Log(RemovedMessage);
        if (crewList is not null)
            foreach (var member in crewList)
                if (member != null && member.GetComponent<AIMover>() is { } mover) mover.SpeedMultiplier = 1f;
        if (ReferenceEquals(crewList, _crew)) _crew.Clear();
        _player = null;
        _lastRemoval = null;
    }
}
