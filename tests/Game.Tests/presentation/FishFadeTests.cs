/*
 * Holds a fish at chosen window pixels and checks the alpha of its shapes, first under the money
 * counter and then at the middle of the window.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Presentation;
using UI;

namespace Deckhand.Game.Tests.Presentation;

/// <summary>The fish in the sea never read as part of the heads-up display.</summary>
public class FishFadeTests
{
    [Fact]
    public void A_fish_swimming_under_the_money_counter_fades_there_and_shows_again_away_from_it()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 3);
        using var _ = host;
        using var __ = sdk;
        // Set before the counter is measured, since its pixel rectangle depends on the window
        // size.
        host.SetScreen(1280, 720);
        host.Step();
        var world = host.World;
        var fish = world.FindObjectsOfType<FadeUnderHud>(false).First();
        var shapes = fish.GetComponentsInChildren<ShapeRenderer>(false);
        var counter = Drawn.Widget(world.FindByName(MoneyCounterLayout.PanelName)!.GetComponent<RectTransform>()!);
        var camera = Camera.main!;
        Vector3 OnTheSea(Vector2 pixel)
        {
            var ray = camera.ScreenPointToRay(pixel);
            // Stretches the ray to sea height: from Y 10 down to 0 with direction Y -0.5, the
            // factor is 20.
            return ray.origin + ray.direction * ((SeaLife.SeaLevel - ray.origin.Y) / ray.direction.Y);
        }

        // Held under the counter for a while, against its own swimming.
        void HoldAt(Vector2 pixel)
        {
            for (int i = 0; i < 40; i++)
            {
                // Set again before every step because the fish swims on; the 40 frames give the
                // fade time to finish.
                fish.transform.position = OnTheSea(pixel);
                host.Step();
            }
        }
        HoldAt(counter.Centre);
        Assert.All(shapes, s => Assert.True(s.color.A < 80, $"{s.name} is drawn at {s.color.A} under the counter"));
        // The middle of the 1280 by 720 window.
        HoldAt(new Vector2(640f, 360f));
        Assert.All(shapes, s => Assert.Equal(255, s.color.A));
    }
}
