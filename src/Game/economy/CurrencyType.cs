namespace Enums;

/// <summary>The currencies a balance or a pile can be in.</summary>
public enum CurrencyType
{
    Money = 0,
    Wood = 1,
}
