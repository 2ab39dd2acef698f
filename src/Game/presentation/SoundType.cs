namespace Enums;

/// <summary>The feedback sounds; each has one clip in the sound manager.</summary>
public enum SoundType
{
    Ambiance = 0,
    CollectWood = 1,
    CollectMoney = 2,
    CollectFish = 3,
    CollectBait = 4,
    FishToBucket = 5,
}
