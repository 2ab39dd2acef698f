namespace Enums;

/// <summary>What an item is, or what a carry stack holds.</summary>
public enum CollectableType
{
    Empty = 0,
    Fish = 1,
    Bait = 2,
    Wood = 3,
}

/// <summary>Who owns a carry stack, or who may use an area.</summary>
public enum CharacterType
{
    All = 0,
    Crew = 1,
    Player = 2,
}

/// <summary>How something was paid; reports send the member's name.</summary>
public enum PaymentType
{
    None = 0,
    Money = 1,
    RewardVideo = 2,
    Wood = 3,
}
