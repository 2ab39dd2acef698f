namespace Enums;

/// <summary>The fish species by the id of their records.</summary>
public enum FishNames
{
    Convict_Cichlid = 0,
    Glowfish = 1,
    Bonito = 2,
    Bluefin_Tuna = 3,
    Mangrove_Jack = 4,
    Pufferfish = 5,
    Mugil = 6,
    Sebastes = 7,
    Flying_Fish = 8,
    Crab = 9,
    Squid = 10,
    Shrimp = 11,
    Bait = 12,
}
