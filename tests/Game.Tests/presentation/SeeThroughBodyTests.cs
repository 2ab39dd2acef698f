using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Presentation;
using Fishing.Collectable;

namespace Deckhand.Game.Tests.Presentation;

/// <summary>A pail just ahead of the player, which the camera would see only through the body, shows through it.</summary>
public class SeeThroughBodyTests
{
    /// <summary>The first ship with every station open, drawn at 1280×720.</summary>
    private sealed class Deck : IDisposable
    {
        private readonly Deckhand.Sdk.SdkServices _sdk;

        public Deck()
        {
            (Host, _sdk) = Launch.ToGameScene(seed: 3, before: Launch.OpenEveryStation);
            Host.SetScreen(1280, 720);
            Host.Step();
            Player = Host.World.FindWithTag("Player")!;
        }

        public HeadlessHost Host { get; }
        public GameObject Player { get; }

        public void Dispose()
        {
            _sdk.Dispose();
            Host.Dispose();
        }
    }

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
        using var deck = new Deck();
        var (host, world, player) = (deck.Host, deck.Host.World, deck.Player);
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

    [Fact]
    public void A_rods_spot_behind_the_body_leaves_it_solid_as_its_sign_shows_over_the_head()
    {
        using var deck = new Deck();
        var (host, world, player) = (deck.Host, deck.Host.World, deck.Player);
        var model = player.GetComponent<SeeThroughBody>()!.model!.GetComponentsInChildren<ShapeRenderer>(false);
        var spot = world.FindObjectsOfType<Fishing.FishingRodUpgrade>(false).OrderBy(p => p.transform.position.Z).Last();
        for (int i = 0; i < 40; i++)
        {
            player.transform.position = spot.transform.position + new Vector3(0f, 0f, -0.7f);
            host.Step();
        }
        // Nothing else small behind it here (the rod's tray is under the feet, its pail behind the camera's side).
        bool pailOrTray = world.FindObjectsOfType<FishBaitBucket>(false).Cast<Component>()
            .Concat(world.FindObjectsOfType<FishingRodCollectables>(false))
            .Any(c => Vector3.Distance(c.transform.position, player.transform.position) < 2f
                      && c.transform.position.Z > player.transform.position.Z + 0.3f);
        Assert.False(pailOrTray, "the probe stands with a pail or a tray behind it");
        Assert.All(model, s => Assert.Equal(255, s.color.A));
    }
}
