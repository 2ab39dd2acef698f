// Temporary stand-ins for types other branches are building; removed as each branch is merged.
using Deckhand.Engine;

namespace Enums
{
    public enum CurrencyType { Money = 0, Wood = 1 }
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
