namespace Enums;

/// <summary>What an unlock area opens; an area of type None is not reported when it opens.</summary>
public enum EnvironmentType
{
    None = 0,
    FishingRod = 1,
    Fish = 2,
    BaitMachine = 3,
    WoodMachine = 4,
    SellArea = 5,
}
