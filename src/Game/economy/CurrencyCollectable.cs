using Deckhand.Engine;
using Enums;

namespace Collectables;

/// <summary>On every money pile: what it is worth. The pile's own collider is off so it never triggers anything.</summary>
public class CurrencyCollectable : Behaviour, IReusable
{
    public float currencyToAdd;
    public CurrencyType currencyType = CurrencyType.Money;

    public void ResetForReuse() => currencyToAdd = 0f;

    protected internal override void Awake()
    {
        var collider = GetComponent<Collider>();
        if (collider is not null) collider.enabled = false;
    }
}
