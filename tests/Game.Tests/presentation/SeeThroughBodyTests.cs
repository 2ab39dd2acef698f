using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Presentation;
using Fishing.Collectable;

namespace Deckhand.Game.Tests.Presentation;

/// <summary>A pail just ahead of the player, which the camera would see only through the body, shows through it.</summary>
public class SeeThroughBodyTests
{
    [Theory]
    // Just short of the pail, the camera behind: the pail is under the body on the screen.
    [InlineData(0f, -0.7f, true)]
    [InlineData(0.15f, -1.0f, true)]
    // Beside it, or past it (the pail in front of the body, between it and the camera): the body stays solid.
    [InlineData(1.4f, 0f, false)]
    [InlineData(0f, 1.0f, false)]
    // Standing on it: the feet ring shows it.
    [InlineData(0f, -0.1f, false)]
    public void The_body_turns_see_through_while_a_pail_lies_behind_it_on_the_screen(float dx, float dz, bool through)
    {
        var (host, sdk) = Launch.ToGameScene(seed: 3, before: Launch.OpenEveryStation);
        using var _ = host;
        using var __ = sdk;
        host.SetScreen(1280, 720);
        host.Step();
        var world = host.World;
        var player = world.FindWithTag("Player")!;
        var see = player.GetComponent<SeeThroughBody>()!;
        var pail = world.FindObjectsOfType<FishBaitBucket>(false).OrderBy(p => p.transform.position.Z).Last();
        var model = see.model!.GetComponentsInChildren<ShapeRenderer>(false);
        var ring = player.transform.Find(Content.PlayerCharacter.FeetRingName)!.GetComponentsInChildren<ShapeRenderer>(false);
        var ringAlpha = ring.Select(s => s.color.A).ToList();

        for (int i = 0; i < 40; i++)
        {
            player.transform.position = pail.transform.position + new Vector3(dx, 0f, dz);
            host.Step();
        }

        if (through) Assert.All(model, s => Assert.True(s.color.A < 128, $"{s.name} is drawn at {s.color.A} in front of the pail"));
        else Assert.All(model, s => Assert.Equal(255, s.color.A));
        // The feet ring is what shows where the feet stand: it is never faded.
        Assert.Equal(ringAlpha, ring.Select(s => s.color.A));
    }
}
