using System.Numerics;
using Deckhand.Engine;
using static Deckhand.Engine.SpritePart;

namespace Deckhand.Game.Tests.UI;

/// <summary>The game's pictures, as the content draws them from parts.</summary>
public class PictureTests
{
    /// <summary>The corners of the box a part covers in its sprite's square.</summary>
    private static (Vector2 Min, Vector2 Max) Extent(SpritePart part) => part switch
    {
        Rect r => (r.At, r.At + r.Size),
        RoundedRect r => (r.At, r.At + r.Size),
        Disc d => (d.Centre - new Vector2(d.Radius), d.Centre + new Vector2(d.Radius)),
        Ring r => (r.Centre - new Vector2(r.Outer), r.Centre + new Vector2(r.Outer)),
        Ellipse e => (e.Centre - e.Radii, e.Centre + e.Radii),
        Polygon p => (p.Corners.Aggregate(Vector2.Min), p.Corners.Aggregate(Vector2.Max)),
        Line l => (Vector2.Min(l.From, l.To) - new Vector2(l.Thickness / 2f), Vector2.Max(l.From, l.To) + new Vector2(l.Thickness / 2f)),
        _ => throw new ArgumentOutOfRangeException(nameof(part), part, "a kind of part this test does not know"),
    };

    [Fact]
    public void Every_picture_in_the_game_stays_inside_its_own_rectangle()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 1, before: Launch.OpenEveryStation);
        using var _ = host;
        using var __ = sdk;
        var world = host.World;
        var sprites = world.FindObjectsOfType<Image>(true).Select(i => i.sprite)
            .Concat(world.Resources.Paths.Select(p => world.Resources.Load<Sprite>(p)))
            .OfType<Sprite>().Distinct().ToList();
        // The badges, the fish, the arrows and the boosters' icons are all among them.
        Assert.True(sprites.Count(s => !s.Parts.IsEmpty) >= 20, $"only {sprites.Count} pictures found");

        var outside = new List<string>();
        foreach (var sprite in sprites)
        {
            foreach (var part in sprite.Parts)
            {
                // A part past the edge spills over the badge or the button around it.
                var (min, max) = Extent(part);
                if (min.X < -1e-4f || min.Y < -1e-4f || max.X > 1f + 1e-4f || max.Y > 1f + 1e-4f) outside.Add($"{sprite.name}: {part}");
            }
        }
        Assert.Empty(outside);
    }
}
