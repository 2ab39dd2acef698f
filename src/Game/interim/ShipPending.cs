// Stand-ins for types that other branches own. Each goes as soon as the real one is merged in.
using Deckhand.Engine;

namespace Enums
{
    public enum PaymentType { None = 0, Money = 1, RewardVideo = 2, Wood = 3 }
}

namespace DataModels.ScriptableDataObjects.Environment
{
    public class FishDataObject
    {
        public int id;
        public float sellPrice;
        public bool isActive;
        public float catchPercent;
        public string iconName = "";
        public string prefabName = "";
        public float initialUnlockPrice;
        public float currentUnlockPrice;
    }

    public class ShipData
    {
        public int level;
        public int initialCost;
        public int currentCost = 100;
        public bool isActive;
        public string? shipName;
    }
}

namespace DataModels.Wrapper
{
    public class ShipDataWrapper
    {
        public List<DataModels.ScriptableDataObjects.Environment.ShipData> shipDataList = new();
    }
}

namespace DataSource
{
    public class ShipDataSource : Behaviour
    {
        public DataModels.Wrapper.ShipDataWrapper shipDataWrapper = new();
    }
}

namespace Storage
{
    public static class StorageAreaKey
    {
        public const string ShipsData = "ships-data";
        public const string FishData = "fish-data";
        public const string FishingRods = "fishing-rods";
        public const string BucketFishList = "bucket-fish-list";
        public const string MoneyData = "money-data";
    }

    public class StorageManager
    {
        public void SaveData<T>(string key, T data) => PlayerPrefs.SetString(key, System.Text.Json.JsonSerializer.Serialize(data, Options));

        public T? GetData<T>(string key)
        {
            var s = PlayerPrefs.GetString(key, "");
            return s.Length == 0 ? default : System.Text.Json.JsonSerializer.Deserialize<T>(s, Options);
        }

        private static readonly System.Text.Json.JsonSerializerOptions Options = new() { IncludeFields = true };
    }

    public static class TimeHelper
    {
        public static float GetTimeDifferenceForSeconds(DateTime startTime) => (float)Math.Truncate((WallClock.Now - startTime).TotalSeconds);
    }
}
