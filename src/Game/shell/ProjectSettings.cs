using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;

namespace Settings;

/// <summary>
/// The default currency balances and the general settings. The currency ledger keeps its live balances in <see cref="currencyList"/>.
/// </summary>
public class ProjectSettings : Behaviour
{
    public List<BaseCurrencyObject> currencyList = new();
    public GameGeneralSettings gameGeneralSettings = new();
}
