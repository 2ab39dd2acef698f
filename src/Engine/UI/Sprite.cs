using System.Collections.Immutable;
using System.Numerics;

namespace Deckhand.Engine;

/// <summary>
/// A picture drawn from a few parts in order, each in its own colour, so no texture is needed; the content builds them
/// and the renderer draws any of them the same way. A sprite without parts is a rounded rectangle in its colour, rounded
/// as its image says.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Color color, params ReadOnlySpan<SpritePart> parts) : base(name)
    {
        Color = color;
        Parts = [.. parts];
    }

    /// <summary>The colour of a sprite without parts, and of its image's radial fill.</summary>
    public Color Color { get; }

    public ImmutableArray<SpritePart> Parts { get; }
}

/// <summary>
/// One piece of a sprite's drawing. Places are in the sprite's rectangle, 0 to 1 across (x) and down (y); a round part's
/// radius and a line's thickness are shares of the rectangle's shorter side, so a disc stays round in a long rectangle.
/// The image's colour tints every part. The kinds are the ones below: the renderer knows each.
/// </summary>
public abstract record SpritePart
{
    private protected SpritePart(Color color) => Color = color;

    public Color Color { get; }

    /// <summary>A rectangle from its top-left corner.</summary>
    public sealed record Rect(Vector2 At, Vector2 Size, Color Color) : SpritePart(Color);

    /// <summary>A rectangle with round corners; <paramref name="Roundness"/> as the image's, a share of the shorter side.</summary>
    public sealed record RoundedRect(Vector2 At, Vector2 Size, float Roundness, Color Color) : SpritePart(Color);

    public sealed record Disc(Vector2 Centre, float Radius, Color Color) : SpritePart(Color);

    /// <summary>A ring between two radii, or an arc of one: degrees clockwise from the right.</summary>
    public sealed record Ring(Vector2 Centre, float Inner, float Outer, Color Color, float From = 0f, float To = 360f) : SpritePart(Color);

    /// <summary>An ellipse; its radii are shares of the width and of the height.</summary>
    public sealed record Ellipse(Vector2 Centre, Vector2 Radii, Color Color) : SpritePart(Color);

    /// <summary>A convex polygon, its corners in either turning order.</summary>
    public sealed record Polygon(ImmutableArray<Vector2> Corners, Color Color) : SpritePart(Color);

    public sealed record Line(Vector2 From, Vector2 To, float Thickness, Color Color) : SpritePart(Color);

    public static Polygon Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => new([a, b, c], color);
}
