using System.Numerics;
using Deckhand.Engine;
using static Deckhand.Game.Content.ShipTemplates;

namespace Deckhand.Game.Content;

/// <summary>
/// The six ships' colours and superstructures. Everything tall stands at the bow or over the side: the camera looks
/// towards the bow from behind the player, so nothing forward ever hides the player. Every solid here matches a block
/// the ship's plan keeps its stations and spots clear of.
/// </summary>
internal static class ShipLooks
{
    private static readonly Color White = Color.FromHex(0xF3EBDD);
    private static readonly Color Glass = Color.FromHex(0x9ED8EC);
    private static readonly Color Soot = Color.FromHex(0x2E2E33);
    private static readonly Color Gold = Color.FromHex(0xD9A82B);
    private static readonly Color Yellow = Color.FromHex(0xF2C230);

    public static readonly ShipLook Skiff = new()
    {
        Hull = Color.FromHex(0x8B5A2B),
        Stripe = Color.FromHex(0xD9A66B),
        Deck = Color.FromHex(0xC99A62),
        Seam = Color.FromHex(0xA8733F),
        Rail = Color.FromHex(0x7A4E2A),
        RailCap = Color.FromHex(0xD9A66B),
        Superstructure = (ship, deck) =>
        {
            var cabin = Block(ship, "Wheelhouse", new Vector3(-2.4f, 0f, 7.0f), new Vector3(2.0f, 1.9f, 1.6f), Color.FromHex(0xE9DCC3),
                Color.FromHex(0x6E4A2A));
            Windows(cabin, 2, new Vector3(2.0f, 1.9f, 1.6f), 1.3f);
            // A lantern on a short pole over the roof.
            Static(cabin, "Lantern Pole", ShapeKind.Cylinder, Soot, new Vector3(0.08f, 0.7f, 0.08f), new Vector3(0.6f, 2.4f, 0.3f));
            Static(cabin, "Lantern", ShapeKind.Box, Yellow, new Vector3(0.2f, 0.24f, 0.2f), new Vector3(0.6f, 2.8f, 0.3f));
        },
    };

    public static readonly ShipLook Trawler = new()
    {
        Hull = Color.FromHex(0xB3261E),
        Stripe = Color.FromHex(0xF2E6CF),
        Deck = Color.FromHex(0xC48A52),
        Seam = Color.FromHex(0xA8733F),
        Rail = Color.FromHex(0xF2E6CF),
        RailCap = Color.FromHex(0xB3261E),
        Superstructure = (ship, deck) =>
        {
            var size = new Vector3(2.6f, 2.2f, 2.2f);
            var cabin = Block(ship, "Wheelhouse", new Vector3(-2.6f, 0f, 8.4f), size, White, Color.FromHex(0xB3261E));
            Windows(cabin, 2, size, 1.5f);
            // The mast stands on the wheelhouse roof, a yard across it, stays down to the rails.
            Static(cabin, "Mast", ShapeKind.Cylinder, Color.FromHex(0xF2E6CF), new Vector3(0.2f, 5.0f, 0.2f), new Vector3(0.5f, 4.7f, 0f));
            Static(cabin, "Yard", ShapeKind.Box, Color.FromHex(0xF2E6CF), new Vector3(2.6f, 0.12f, 0.12f), new Vector3(0.5f, 6.0f, 0f));
            Static(cabin, "Crow's Nest", ShapeKind.Cylinder, Color.FromHex(0xB3261E), new Vector3(0.6f, 0.3f, 0.6f),
                new Vector3(0.5f, 6.6f, 0f));
            Static(cabin, "Mast Light", ShapeKind.Sphere, Yellow, new Vector3(0.22f), new Vector3(0.5f, 7.28f, 0f));
            // The net boom: hinged at the foot of the mast, rising out over the port side and held up by a line from the
            // masthead; the net hangs from its tip in a bag, clear of the hull.
            var mastFoot = new Vector3(-2.1f, 2.45f, 8.4f);
            var tip = new Vector3(-deck.X / 2f - 1.4f, 4.6f, 6.9f);
            Strut(ship, "Net Boom", ShapeKind.Cylinder, Color.FromHex(0xF2E6CF), 0.16f, mastFoot, tip);
            Strut(ship, "Boom Topping Line", ShapeKind.Cylinder, Soot, 0.035f, new Vector3(-2.1f, 6.9f, 8.4f), tip);
            var bag = tip - new Vector3(0f, 2.2f, 0f);
            Strut(ship, "Net Line", ShapeKind.Cylinder, Soot, 0.035f, tip, bag + new Vector3(0f, 0.5f, 0f));
            var green = Color.FromHex(0x3C8D5A);
            Static(ship, "Net Hoop", ShapeKind.Cylinder, Color.FromHex(0xF2C230), new Vector3(0.62f, 0.07f, 0.62f),
                bag + new Vector3(0f, 0.48f, 0f));
            Static(ship, "Net", ShapeKind.Sphere, green, new Vector3(0.8f, 1.05f, 0.8f), bag);
            // Its mesh: darker cords round and down the bag.
            for (int i = 0; i < 2; i++)
                Static(ship, $"Net Cord {i + 1}", ShapeKind.Box, green.Scale(0.6f), new Vector3(0.83f, 0.9f, 0.04f), bag,
                    new Vector3(0f, 45f + 90f * i, 0f));
            Static(ship, "Net Cord Round", ShapeKind.Cylinder, green.Scale(0.6f), new Vector3(0.84f, 0.05f, 0.84f), bag);
        },
    };

    public static readonly ShipLook Seiner = new()
    {
        Hull = Color.FromHex(0x1F5FA8),
        Stripe = Color.FromHex(0xFFFFFF),
        Deck = Color.FromHex(0xD3B58A),
        Seam = Color.FromHex(0xB8976B),
        Rail = Color.FromHex(0xFFFFFF),
        RailCap = Color.FromHex(0x1F5FA8),
        Superstructure = (ship, deck) =>
        {
            var size = new Vector3(3.0f, 2.4f, 2.4f);
            var cabin = Block(ship, "Wheelhouse", new Vector3(-2.8f, 0f, 9.8f), size, Color.FromHex(0xFFFFFF), Color.FromHex(0x1F5FA8));
            Windows(cabin, 3, size, 1.6f);
            Static(cabin, "Funnel", ShapeKind.Cylinder, Color.FromHex(0x1F5FA8), new Vector3(0.55f, 1.1f, 0.55f),
                new Vector3(0.7f, 3.05f, 0.3f));
            Static(cabin, "Funnel Band", ShapeKind.Cylinder, Color.FromHex(0xFFFFFF), new Vector3(0.58f, 0.2f, 0.58f),
                new Vector3(0.7f, 3.3f, 0.3f));

            // The crane in the port corner of the stern: a yellow post, its cab and a boom reaching out over the water.
            var crane = new GameObject("Crane", ship).transform;
            crane.localPosition = new Vector3(-3.8f, 0f, -9.6f);
            Parts.Obstacle(crane, "Crane Solid", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));
            Static(crane, "Crane Base", ShapeKind.Box, Soot, new Vector3(1f, 0.3f, 1f), new Vector3(0f, 0.15f, 0f));
            Static(crane, "Crane Post", ShapeKind.Cylinder, Yellow, new Vector3(0.45f, 3.0f, 0.45f), new Vector3(0f, 1.8f, 0f));
            Static(crane, "Crane Cab", ShapeKind.Box, Yellow, new Vector3(0.9f, 0.7f, 0.9f), new Vector3(0f, 3.45f, 0f));
            Static(crane, "Crane Boom", ShapeKind.Box, Yellow, new Vector3(4.2f, 0.22f, 0.22f), new Vector3(-1.7f, 4.4f, 0f),
                new Vector3(0f, 0f, -25f));
            Static(crane, "Crane Hook Line", ShapeKind.Cylinder, Soot, new Vector3(0.03f, 2.4f, 0.03f), new Vector3(-3.6f, 4.1f, 0f));
            Static(crane, "Crane Hook", ShapeKind.Box, Soot, new Vector3(0.25f, 0.25f, 0.25f), new Vector3(-3.6f, 2.9f, 0f));
            // A float line of orange buoys along the starboard hull: the seine.
            for (int i = 0; i < 6; i++)
                Static(ship, $"Seine Float {i + 1}", ShapeKind.Sphere, Color.FromHex(0xF28C28), new Vector3(0.35f),
                    new Vector3(deck.X / 2f + 0.2f, -0.1f, -7f + 2.8f * i));
        },
    };

    public static readonly ShipLook Longliner = new()
    {
        Hull = Color.FromHex(0x2E7D4F),
        Stripe = Color.FromHex(0xF2E6CF),
        // A working deck painted sage green, as the hull.
        Deck = Color.FromHex(0x9DB08F),
        Seam = Color.FromHex(0x7F9472),
        Rail = Color.FromHex(0x2E7D4F),
        RailCap = Color.FromHex(0xF2E6CF),
        Superstructure = (ship, deck) =>
        {
            var size = new Vector3(3.4f, 2.3f, 2.6f);
            var cabin = Block(ship, "Wheelhouse", new Vector3(-3.0f, 0f, 11.2f), size, White, Color.FromHex(0x2E7D4F));
            Windows(cabin, 3, size, 1.5f);
            // The second deck: a railed rod deck on the wheelhouse roof, its spare rods racked and pointing out to sea.
            Static(cabin, "Rod Deck", ShapeKind.Box, Color.FromHex(0xB98555), new Vector3(size.X + 0.2f, 0.14f, size.Z + 0.2f),
                new Vector3(0f, 2.47f, 0f));
            Static(cabin, "Rod Deck Rail", ShapeKind.Box, Color.FromHex(0x2E7D4F), new Vector3(size.X + 0.2f, 0.35f, 0.08f),
                new Vector3(0f, 2.7f, -size.Z / 2f - 0.06f));
            // The rack: a rail on two posts along the port edge of the rod deck, each rod standing in a holder on the
            // deck and leaning on the rail, out over the sea.
            float floor = 2.54f, edgeX = -size.X / 2f + 0.3f;
            const float lean = 38f;
            for (int end = -1; end <= 1; end += 2)
                Static(cabin, "Rod Rack Post", ShapeKind.Box, Color.FromHex(0x2E7D4F), new Vector3(0.07f, 0.5f, 0.07f),
                    new Vector3(edgeX - 0.35f, floor + 0.25f, end * 1.05f));
            Static(cabin, "Rod Rack Rail", ShapeKind.Box, Color.FromHex(0x2E7D4F), new Vector3(0.08f, 0.08f, 2.3f),
                new Vector3(edgeX - 0.35f, floor + 0.48f, 0f));
            var leanOut = new Vector3(-MathF.Sin(lean * Mathf.Deg2Rad), MathF.Cos(lean * Mathf.Deg2Rad), 0f);
            for (int i = 0; i < 4; i++)
            {
                var foot = new Vector3(edgeX, floor, -0.75f + 0.5f * i);
                Static(cabin, $"Rod Holder {i + 1}", ShapeKind.Cylinder, Soot, new Vector3(0.12f, 0.3f, 0.12f),
                    foot + new Vector3(0f, 0.15f, 0f));
                Strut(cabin, $"Racked Rod {i + 1}", ShapeKind.Cylinder, StationPalette.RodBlack, 0.05f, foot, foot + leanOut * 2.3f);
            }
            // The longline's floats along the port hull.
            for (int i = 0; i < 7; i++)
                Static(ship, $"Longline Float {i + 1}", ShapeKind.Sphere, Yellow, new Vector3(0.32f),
                    new Vector3(-deck.X / 2f - 0.2f, -0.1f, -9f + 3f * i));
        },
    };

    public static readonly ShipLook FactoryShip = new()
    {
        Hull = Color.FromHex(0x59636E),
        Stripe = Color.FromHex(0xC0392B),
        Deck = Color.FromHex(0x8D99A6),
        Seam = Color.FromHex(0xF2C230),
        Rail = Color.FromHex(0x3F4750),
        RailCap = Color.FromHex(0xF2C230),
        OpenRails = true,
        Superstructure = (ship, deck) =>
        {
            // The bridge: two storeys of grey steel across the bow, a row of windows on each and the funnel behind.
            var size = new Vector3(5.4f, 2.4f, 3.0f);
            var bridge = Block(ship, "Bridge", new Vector3(-2.4f, 0f, 12.4f), size, Color.FromHex(0xB8C0C8), Color.FromHex(0x3F4750));
            Windows(bridge, 5, size, 1.5f);
            Static(bridge, "Upper Bridge", ShapeKind.Box, Color.FromHex(0xD0D6DC), new Vector3(4.2f, 1.6f, 2.4f),
                new Vector3(0f, 3.3f, 0.2f));
            for (int i = 0; i < 4; i++)
                Static(bridge, $"Upper Window {i + 1}", ShapeKind.Box, Glass, new Vector3(0.7f, 0.55f, 0.04f),
                    new Vector3(-1.5f + i, 3.4f, -1.02f));
            Static(bridge, "Bridge Roof", ShapeKind.Box, Color.FromHex(0x3F4750), new Vector3(4.6f, 0.16f, 2.8f),
                new Vector3(0f, 4.18f, 0.2f));
            Static(bridge, "Funnel", ShapeKind.Box, Color.FromHex(0xC0392B), new Vector3(0.9f, 1.6f, 0.9f), new Vector3(1.6f, 5.0f, 0.8f));
            Static(bridge, "Funnel Top", ShapeKind.Box, Soot, new Vector3(0.95f, 0.3f, 0.95f), new Vector3(1.6f, 5.9f, 0.8f));
            Static(bridge, "Radar Mast", ShapeKind.Cylinder, Soot, new Vector3(0.12f, 1.6f, 0.12f), new Vector3(-1.4f, 5.0f, 0.6f));
            Static(bridge, "Radar", ShapeKind.Box, Color.FromHex(0xFFFFFF), new Vector3(1.2f, 0.12f, 0.2f), new Vector3(-1.4f, 5.8f, 0.6f));
            // Hazard stripes along the stern rail, where the catch goes down to the factory deck.
            for (int i = 0; i < 5; i++)
                Static(ship, $"Hatch Stripe {i + 1}", ShapeKind.Box, i % 2 == 0 ? Yellow : Soot, new Vector3(1.2f, 0.012f, 0.5f),
                    new Vector3(-2.4f + 1.2f * i, 0.006f, -deck.Y / 2f + 0.6f));
        },
    };

    public static readonly ShipLook Flagship = new()
    {
        Hull = Color.FromHex(0xF7F5EE),
        Stripe = Gold,
        Deck = Color.FromHex(0xD9B98A),
        Seam = Color.FromHex(0xB8946A),
        Rail = Color.FromHex(0xFFFFFF),
        RailCap = Gold,
        OpenRails = true,
        Superstructure = (ship, deck) =>
        {
            var navy = Color.FromHex(0x1F2F5A);
            var size = new Vector3(6.0f, 2.4f, 3.2f);
            var bridge = Block(ship, "Bridge", new Vector3(-2.2f, 0f, 13.6f), size, Color.FromHex(0xFFFFFF), navy);
            Windows(bridge, 5, size, 1.5f);
            Static(bridge, "Bridge Trim", ShapeKind.Box, Gold, new Vector3(size.X + 0.04f, 0.12f, size.Z + 0.04f),
                new Vector3(0f, 2.3f, 0f));
            Static(bridge, "Upper Bridge", ShapeKind.Box, Color.FromHex(0xFFFFFF), new Vector3(4.0f, 1.4f, 2.4f),
                new Vector3(0f, 3.3f, 0.2f));
            Static(bridge, "Upper Roof", ShapeKind.Box, navy, new Vector3(4.4f, 0.16f, 2.8f), new Vector3(0f, 4.08f, 0.2f));
            Static(bridge, "Upper Trim", ShapeKind.Box, Gold, new Vector3(4.04f, 0.1f, 2.44f), new Vector3(0f, 3.95f, 0.2f));
            // The mast over the bridge dressed with a line of flags to the bow, and the ensign on its staff at the stern.
            Static(bridge, "Mast", ShapeKind.Cylinder, Gold, new Vector3(0.16f, 3.4f, 0.16f), new Vector3(0f, 5.8f, 0.2f));
            Static(bridge, "Mast Star", ShapeKind.Sphere, Gold, new Vector3(0.3f), new Vector3(0f, 7.6f, 0.2f));
            Color[] signal = [Color.FromHex(0xD63A3A), Color.FromHex(0x2E86AB), Yellow, Color.FromHex(0x2E9E4F), Color.FromHex(0xFFFFFF)];
            // The flags hang from a line run from the masthead down to the stem.
            var masthead = new Vector3(-2.2f, 7.4f, 13.8f);
            var stem = new Vector3(0f, RailHeight + 0.05f, deck.Y / 2f + BowLength(deck.X) - 0.15f);
            Strut(ship, "Flag Line", ShapeKind.Cylinder, Soot, 0.03f, masthead, stem);
            for (int i = 0; i < 6; i++)
            {
                float t = (i + 1) / 7f;
                var at = Exact.Lerp(masthead, stem, t);
                Static(ship, $"Signal Flag {i + 1}", ShapeKind.Box, signal[i % signal.Length], new Vector3(0.5f, 0.6f, 0.06f),
                    at - new Vector3(0f, 0.35f, 0f));
            }
            Static(ship, "Ensign Staff", ShapeKind.Cylinder, Gold, new Vector3(0.1f, 2.6f, 0.1f),
                new Vector3(0f, 1.3f, -deck.Y / 2f + 0.1f));
            // The ensign flies aft, edge on to the camera behind the ship, so it never hides a player at the stern rail.
            Static(ship, "Ensign", ShapeKind.Box, navy, new Vector3(0.06f, 0.9f, 1.4f), new Vector3(0f, 2.1f, -deck.Y / 2f - 0.6f));
            Static(ship, "Ensign Star", ShapeKind.Box, Gold, new Vector3(0.08f, 0.3f, 0.3f), new Vector3(0f, 2.1f, -deck.Y / 2f - 0.6f));
            // A crimson runner with gold edges down the middle of the deck, from the stern to the bridge: warm, so the
            // player in blue stands out on it.
            float from = -deck.Y / 2f + 0.8f, to = 13.6f - 1.6f;
            var runner = new Vector3(0f, 0.004f, (from + to) / 2f);
            Static(ship, "Deck Runner", ShapeKind.Box, Color.FromHex(0xA3253A), new Vector3(1.6f, 0.008f, to - from), runner);
            for (int side = -1; side <= 1; side += 2)
                Static(ship, "Deck Runner Edge", ShapeKind.Box, Gold, new Vector3(0.1f, 0.01f, to - from),
                    runner + new Vector3(side * 0.85f, 0f, 0f));
            // Gold portholes down both sides of the hull.
            for (int side = -1; side <= 1; side += 2)
                for (int i = 0; i < 8; i++)
                {
                    var at = new Vector3(side * (deck.X / 2f + 0.16f), -0.7f, -12f + 3.2f * i);
                    var name = $"Porthole {(side < 0 ? "Port" : "Starboard")} {i + 1}";
                    Static(ship, name, ShapeKind.Cylinder, Gold, new Vector3(0.34f, 0.05f, 0.34f), at, new Vector3(0f, 0f, 90f));
                }
        },
    };

    /// <summary>A rod, line or beam of <paramref name="thickness"/> from one point to another (both in the parent's space).</summary>
    private static void Strut(Transform parent, string name, ShapeKind kind, Color color, float thickness, Vector3 from, Vector3 to)
    {
        var along = to - from;
        var go = Static(parent, name, kind, color, new Vector3(thickness, along.Length(), thickness), (from + to) / 2f);
        var axis = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(along));
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, Vector3.Normalize(along)), -1f, 1f));
        if (axis.LengthSquared() > 1e-8f) go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    /// <summary>A solid cabin standing on the deck: its walls, a roof with an overhang and a solid as big as its walls.</summary>
    private static Transform Block(Transform ship, string name, Vector3 at, Vector3 size, Color walls, Color roof)
    {
        var cabin = new GameObject(name, ship).transform;
        cabin.localPosition = at;
        Parts.Obstacle(cabin, name + " Solid", new Vector3(0f, size.Y / 2f, 0f), size);
        Static(cabin, name + " Walls", ShapeKind.Box, walls, size, new Vector3(0f, size.Y / 2f, 0f));
        Static(cabin, name + " Roof", ShapeKind.Box, roof, new Vector3(size.X + 0.3f, 0.18f, size.Z + 0.3f),
            new Vector3(0f, size.Y + 0.09f, 0f));
        return cabin;
    }

    /// <summary>A row of windows on the aft wall, the one the camera sees.</summary>
    private static void Windows(Transform cabin, int count, Vector3 size, float height)
    {
        float pitch = size.X / count;
        for (int i = 0; i < count; i++)
            Static(cabin, $"{cabin.gameObject.name} Window {i + 1}", ShapeKind.Box, Glass, new Vector3(pitch * 0.6f, 0.55f, 0.04f),
                new Vector3(-size.X / 2f + pitch * (i + 0.5f), height, -size.Z / 2f - 0.01f));
    }
}
