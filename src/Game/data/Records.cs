// The game's data records. Their namespaces and class names are written into the stored documents as type tags,
// and their public field names are the documents' member names: renaming either breaks every saved game.
using System.Text.Json.Serialization;
using DataModels.Models;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.ScriptableDataObjects.Rewards;
using Storage;

namespace DataModels.ScriptableDataObjects
{
    public class GameGeneralSettings
    {
        public int frameRate;
        public string? contentVersion;
    }

    public class CrewSettingsDataObject
    {
        public int count;
        public int maxUnitCount = 5;
        public float currentUnlockCost;
        public float unlockCost = 1000f;
        public float increaseUnlockCostValue = 2f;
        public int speedUpgradeLevel = 1;
        public float baseSpeedCost = 200f;
        public float baseSpeedIncreaseValue = 1f;
        public float moveSpeed = 5f;
        public int stackUpgradeLevel = 1;
        public float baseStackIncreaseValue = 1f;
        public float baseStackCost = 200f;
        public int stackCount = 5;

        /// <summary>The crew's top speed and capacity levels; a document from before they existed plays at these.</summary>
        [AddedIn("1.1.0")] public int maxSpeedLevel = 9;
        [AddedIn("1.1.0")] public int maxStackLevel = 12;
    }
}

namespace DataModels.ScriptableDataObjects.Currency
{
    /// <summary>One balance. Which currency it is, is told by the entry's class, not by a field.</summary>
    public class BaseCurrencyObject
    {
        public float currentTotal;
    }

    public class MoneyCurrencyObject : BaseCurrencyObject
    {
    }

    public class WoodCurrencyObject : BaseCurrencyObject
    {
    }
}

namespace DataModels.ScriptableDataObjects.Environment
{
    public class FishDataObject
    {
        public int id;
        public float sellPrice;
        public bool isActive;
        public float catchPercent;
        public string? iconName;
        public string? prefabName;
        public float initialUnlockPrice;
        public float currentUnlockPrice;
    }

    public class FishingRodDataObject
    {
        public string? id;
        public float catchFishDelay = 2f;
        public int itemLevel = 1;
        public float upgradePrice = 100f;
        public float increaseValue = 0.5f;
    }

    public class ShipData
    {
        public int level;
        public int initialCost;
        public int currentCost = 100;
        public bool isActive;
        public string? shipName;

        /// <summary>What a plank costs at this ship's wood machine; 0 leaves it at the machine's own price.</summary>
        [AddedIn("1.1.0")] public int woodPrice;
    }
}

namespace DataModels.ScriptableDataObjects.Rewards
{
    /// <summary>
    /// A booster the reward ship offers. Only the public fields below are stored; the kinds keep their run-time state
    /// in private fields (or public ones marked <see cref="JsonIgnoreAttribute"/>), which no document carries.
    /// </summary>
    public abstract partial class BaseReward
    {
        public string? rewardText;
        public float minValue;
        public float maxValue;
        public float time;
        public string? iconName;
        public string? name;

        /// <summary>Grants the booster; <paramref name="rewardController"/> is the reward ship that hosts its timers.</summary>
        public virtual void ApplyReward(object rewardController)
        {
        }

        /// <summary>Draws the booster's value for a new offer and words the offer.</summary>
        public virtual string GetOfferText(object rewardController) => rewardText ?? "";

        /// <summary>
        /// As <see cref="GetOfferText"/>, the offer written into <paramref name="into"/> (<see cref="OfferLength"/> long
        /// will do) instead of a new string; returns how many characters it took.
        /// </summary>
        public virtual int WriteOfferText(object rewardController, Span<char> into)
        {
            var text = GetOfferText(rewardController);
            text.AsSpan(0, Math.Min(text.Length, into.Length)).CopyTo(into);
            return Math.Min(text.Length, into.Length);
        }

        /// <summary>Room enough for any offer's text.</summary>
        public const int OfferLength = 256;
    }

    public partial class IncomeIncreaseReward : BaseReward
    {
    }

    public partial class IncreaseFishPriceReward : BaseReward
    {
    }

    public partial class MoneyOfferReward : BaseReward
    {
    }

    public partial class PlayerCrewSpeedReward : BaseReward
    {
    }
}

namespace DataModels.Wrapper
{
    public class FishDataSource
    {
        public List<FishDataObject> fishDataObjects = new();
    }

    public class FishingRodsWrapper
    {
        public List<FishingRodDataObject> fishingRodsSources = new();
    }

    public class ShipDataWrapper
    {
        public List<ShipData> shipDataList = new();
    }

    public class RewardsDataWrapper
    {
        public List<BaseReward> rewardsData = new();
        public float spawnRewardShipTime;
        public float rewardShipStayTime;
    }

    public class FishingRodUnlockAreaWrapper
    {
        public List<UnlockAreaModel> unlockAreaList = new();
    }
}

namespace DataModels.Models
{
    public class PlayerPropertiesModel
    {
        public int stackCount = 5;
        public int stackLevel = 1;
        public float moveSpeed = 5f;
        public int moveSpeedLevel = 1;
    }

    public class PlayerUpgradeSourceModel
    {
        public int increaseStackCount;
        public float increaseStackPrice;
        public int increaseMoveSpeed;
        public float increaseMoveSpeedPrice;

        /// <summary>The deckhand's top speed and capacity levels; a document from before they existed plays at these.</summary>
        [AddedIn("1.1.0")] public int maxMoveSpeedLevel = 11;
        [AddedIn("1.1.0")] public int maxStackLevel = 26;
    }

    public class UnlockAreaModel
    {
        public string? id;
        public string? areaName;
        public float unlockPrice;
        public float initialUnlockPrice;
        public float unlockDelayTime = 0.5f;
        public bool isUnlockComplete;
    }

    public class WoodSellingData
    {
        public int eachWoodPrice;
        public float sellingFrequency;
    }
}

namespace Collectables
{
    /// <summary>The worth of one money pile lying at the sell stand.</summary>
    public class MoneyData
    {
        public float value;

        public MoneyData(float value) => this.value = value;
    }
}

namespace Fishing.Collectable
{
    /// <summary>One fish lying in the fish bucket; the fish object is rebuilt from <see cref="prefabName"/> after a restart.</summary>
    public class FishBucketData
    {
        [JsonIgnore] public Fishing.FishController? FishController;
        public string? prefabName;
    }
}

namespace Controllers
{
    /// <summary>A rod as the crew sees it: whether a crew member has already chosen it as its target.</summary>
    public class FishingRodsState
    {
        public Fishing.FishingRodControllerBase? rod;
        public bool crewSetToRod;
    }
}
