// Temporary stand-ins for types other branches are building; removed as each branch is merged.
using Deckhand.Engine;

namespace Enums
{
    public enum CurrencyType { Money = 0, Wood = 1 }
}

namespace DataModels.ScriptableDataObjects.Environment
{
    public class FishingRodDataObject
    {
        public string id = "";
        public float catchFishDelay = 2f;
        public int itemLevel = 1;
        public float upgradePrice = 100f;
        public float increaseValue = 0.5f;
    }
}

namespace DataModels.ScriptableDataObjects.Currency
{
    public class BaseCurrencyObject { public float currentTotal; }
    public class MoneyCurrencyObject : BaseCurrencyObject { }
}

namespace DataModels.Wrapper
{
    using DataModels.ScriptableDataObjects.Environment;
    public class FishDataSource { public List<FishDataObject> fishDataObjects = new(); }
    public class FishingRodsWrapper { public List<FishingRodDataObject> fishingRodsSources = new(); }
}

namespace Collectables
{
    public class MoneyData
    {
        public float value;
        public MoneyData() { }
        public MoneyData(float value) => this.value = value;
    }
}

namespace Fishing.Collectable
{
    public class FishBucketData
    {
        [System.Text.Json.Serialization.JsonIgnore] public Fishing.FishController? FishController;
        public string prefabName = "";
    }
}

namespace Controllers.Currency
{
    using DataModels.ScriptableDataObjects.Currency;
    public class CurrencyController : Behaviour
    {
        public List<BaseCurrencyObject> currencyList = new() { new MoneyCurrencyObject() };
        public BaseCurrencyObject? GetData<T>() where T : BaseCurrencyObject => currencyList.FirstOrDefault(c => c.GetType() == typeof(T));
        public void AddCurrency<T>(float value) where T : BaseCurrencyObject => GetData<T>()!.currentTotal += value;
    }
}
