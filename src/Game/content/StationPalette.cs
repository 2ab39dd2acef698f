/*
 * Holds the fixed colours that the station builders import with using static and hand to their
 * shapes and captions. The fields are readonly and filled once, so none can be reassigned at run
 * time. Some are shared across stations: Metal bands the bait pail and also makes the machine's
 * hopper, so before changing a colour, check each place that names it.
 */
using Deckhand.Engine;

namespace Deckhand.Game.Content;

/// <summary>The stations' colours: each kind of station has its own, so a screenshot reads at a glance.</summary>
internal static class StationPalette
{
    public static readonly Color Wood = Color.FromHex(0x9A6B3F);
    public static readonly Color WoodDark = Color.FromHex(0x6E4A2A);
    public static readonly Color WoodLight = Color.FromHex(0xC8A172);
    public static readonly Color MachinePurple = Color.FromHex(0x6A4FC9);
    /// <summary>
    /// Trims the cabinet and also colours the drum wheel, where the MachinePurple spokes need the
    /// contrast to show.
    /// </summary>
    public static readonly Color MachineTrim = Color.FromHex(0xF2C230);
    public static readonly Color MachineTop = Color.FromHex(0x4A358F);
    public static readonly Color Metal = Color.FromHex(0x8C96A0);
    public static readonly Color Glass = Color.FromHex(0xBFEAF5, 90);
    public static readonly Color BucketBlue = Color.FromHex(0x2E86AB);
    public static readonly Color BucketRim = Color.FromHex(0x1E5C78);
    public static readonly Color Water = Color.FromHex(0x49C6D6);
    public static readonly Color BaitBucketRed = Color.FromHex(0xC0392B);
    public static readonly Color RodBlack = Color.FromHex(0x2A2A2E);
    public static readonly Color Line = Color.FromHex(0xF4F4F4);
    public static readonly Color Bobber = Color.FromHex(0xE8412C);
    public static readonly Color AwningRed = Color.FromHex(0xD63A3A);
    public static readonly Color AwningWhite = Color.FromHex(0xF7F3EA);
    public static readonly Color MoneyMat = Color.FromHex(0xF1E3B8);
    public static readonly Color MoneyMatEdge = Color.FromHex(0x2F7D3F);
    public static readonly Color BaitPlate = Color.FromHex(0xE07A1F, 235);
    public static readonly Color SellPlate = Color.FromHex(0x2E9E4F, 235);
}
