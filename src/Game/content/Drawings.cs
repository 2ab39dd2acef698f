using System.Numerics;
using Deckhand.Engine;
using static Deckhand.Engine.SpritePart;

namespace Deckhand.Game.Content;

/// <summary>
/// The game's pictures, drawn from parts in the sprite's own square (0 to 1 across and down, see
/// <see cref="SpritePart"/>): badges, the fish, the arrows and the boosters' icons.
/// </summary>
public static class Drawings
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Color Eye = new(25, 30, 40);
    private static readonly Color GoldRim = Color.FromHex(0xC9961E);
    private static readonly Color Gold = Color.FromHex(0xF2C230);

    /// <summary>A disc with a rim of another colour.</summary>
    public static Sprite Disc(string name, Color fill, Color rim) =>
        new(name, fill, new Disc(Middle, 0.5f, fill), new Ring(Middle, 0.42f, 0.5f, rim));

    /// <summary>A coin: a rim, its face and a glint along the top.</summary>
    public static Sprite Coin(string name, Color face, Color rim) =>
        new(name, face, new Disc(Middle, 0.5f, rim), new Disc(Middle, 0.4f, face),
            new Ring(Middle, 0.22f, 0.28f, face.Scale(1.25f), 200f, 340f));

    /// <summary>A fish seen from the side, head to the left.</summary>
    public static Sprite Fish(string name, Color body, Color fin) => new(name, body, FishParts(body, fin, Vector2.Zero, Vector2.One));

    /// <summary>A fat arrow pointing up (its image's rotation turns it): a head over a stem, both with a darker rim.</summary>
    public static Sprite Arrow(string name, Color fill, Color rim) => new(name, fill,
        Triangle(new(0.5f, 0f), new(0f, 0.52f), new(1f, 0.52f), rim),
        Triangle(new(0.5f, 0.1f), new(0.12f, 0.47f), new(0.88f, 0.47f), fill),
        new Polygon([new(0.3f, 0.5f), new(0.7f, 0.5f), new(0.7f, 1f), new(0.3f, 1f)], rim),
        new Polygon([new(0.37f, 0.45f), new(0.63f, 0.45f), new(0.63f, 0.92f), new(0.37f, 0.92f)], fill));

    /// <summary>More income: a coin with an arrow rising beside it.</summary>
    public static Sprite Income(string name, Color face, Color rim) => new(name, face,
        new Disc(new(0.4f, 0.58f), 0.36f, rim),
        new Disc(new(0.4f, 0.58f), 0.28f, face),
        new Rect(new(0.72f, 0.36f), new(0.12f, 0.5f), Color.White),
        Triangle(new(0.78f, 0.06f), new(0.6f, 0.38f), new(0.96f, 0.38f), Color.White));

    /// <summary>A fixed fish price: a fish with a price tag hanging under it.</summary>
    public static Sprite FishPrice(string name, Color body, Color fin) => new(name, body,
    [
        .. FishParts(body, fin, Vector2.Zero, new Vector2(1f, 0.7f)),
        new RoundedRect(new(0.46f, 0.56f), new(0.44f, 0.32f), 0.2f, Color.White),
        new Disc(new(0.548f, 0.72f), 0.04f, fin),
        new Line(new(0.636f, 0.72f), new(0.834f, 0.72f), 0.05f, fin),
    ]);

    /// <summary>A sum of money: three bills stacked, a coin on top.</summary>
    public static Sprite MoneyStack(string name, Color bill, Color edge)
    {
        var parts = new List<SpritePart>();
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2(0.08f + 0.04f * i, 0.62f - 0.14f * i);
            parts.Add(new RoundedRect(at, new(0.7f, 0.26f), 0.15f, edge));
            parts.Add(new RoundedRect(at + new Vector2(0.02f), new(0.66f, 0.22f), 0.15f, bill));
        }
        parts.Add(new Disc(new(0.78f, 0.3f), 0.2f, GoldRim));
        parts.Add(new Disc(new(0.78f, 0.3f), 0.15f, Gold));
        return new Sprite(name, bill, [.. parts]);
    }

    /// <summary>More speed: a lightning bolt.</summary>
    public static Sprite Speed(string name, Color bolt, Color spark) => new(name, bolt,
        Triangle(new(0.62f, 0.04f), new(0.2f, 0.56f), new(0.56f, 0.56f), bolt),
        Triangle(new(0.44f, 0.44f), new(0.8f, 0.44f), new(0.38f, 0.96f), bolt),
        Triangle(new(0.44f, 0.5f), new(0.56f, 0.5f), new(0.52f, 0.6f), spark));

    /// <summary>A fish in the box at <paramref name="at"/> of <paramref name="size"/>, shares of the sprite: tail, fin, body, eye.
    /// </summary>
    private static SpritePart[] FishParts(Color body, Color fin, Vector2 at, Vector2 size)
    {
        Vector2 P(float x, float y) => at + size * (Middle + new Vector2(x, y));
        return
        [
            Triangle(P(0.18f, 0f), P(0.46f, -0.3f), P(0.46f, 0.3f), fin),
            Triangle(P(-0.12f, -0.22f), P(0.08f, -0.42f), P(0.12f, -0.2f), fin),
            new Ellipse(P(-0.06f, 0f), size * new Vector2(0.32f, 0.27f), body),
            new Disc(P(-0.24f, -0.06f), 0.06f * MathF.Min(size.X, size.Y), Eye with { A = body.A }),
        ];
    }
}
