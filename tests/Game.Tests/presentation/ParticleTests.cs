/*
 * Exercises ParticleManager.PlayParticle: how long a splash stays visible, where it is placed and
 * parented, and how a template is picked. The first two tests use the game scene's own effect,
 * while the third builds a manager with three named templates so that the picks can be counted by
 * name.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Sound;

namespace Deckhand.Game.Tests.Presentation;

public sealed class ParticleTests
{
    /// <summary>
    /// A drop counts as visible when it is not fully transparent and its drawn width, scale times
    /// size, exceeds 0.01. A drop shrunk to nothing is therefore gone although its object still
    /// exists.
    /// </summary>
    private static List<ShapeRenderer> VisibleDrops(GameObject splash) =>
        splash.GetComponentsInChildren<ShapeRenderer>()
            .Where(s => s.color.A > 0 && s.transform.lossyScale.X * s.size.X > 0.01f).ToList();

    [Fact]
    public void A_water_splash_shows_drops_that_fly_outwards_and_are_gone_after_its_lifetime()
    {
        using var rig = GameSceneRig.Load();
        rig.Host.Step();
        var splash = ParticleManager.PlayParticle(Effects.WaterSplashName);
        Assert.True(splash.activeInHierarchy);
        Assert.True(VisibleDrops(splash).Count >= 3);

        rig.Host.StepSeconds(0.2f);
        var drops = VisibleDrops(splash);
        Assert.True(drops.Count >= 3);
        Assert.All(drops, d => Assert.True(new Vector2(d.transform.localPosition.X, d.transform.localPosition.Z).Length() > 0.2f));

        rig.Host.StepSeconds(0.5f);
        Assert.Empty(VisibleDrops(splash));
        // The caller removes the effect, not the manager.
        Assert.False(splash.IsDestroyed);
    }

    [Fact]
    public void A_splash_can_be_placed_and_parented()
    {
        using var rig = GameSceneRig.Load();
        rig.Host.Step();
        var bucket = new GameObject("Fish Bucket");
        bucket.transform.position = new Vector3(2f, 0f, 3f);
        var at = new Vector3(2.5f, 1f, 3f);

        var placed = ParticleManager.PlayParticle(Effects.WaterSplashName, at, Quaternion.Identity);
        var child = ParticleManager.PlayParticle(Effects.WaterSplashName, at, Quaternion.Identity, bucket.transform);

        Assert.Equal(at, placed.transform.position);
        Assert.Null(placed.transform.parent);
        Assert.Same(bucket.transform, child.transform.parent);
        // Compared with a tolerance because the position passes through the parent's transform:
        // the bucket at (2, 0, 3) plus a local offset of (0.5, 1, 0).
        Assert.True(Vector3.Distance(at, child.transform.position) < 1e-4f);
        Assert.Throws<KeyNotFoundException>(() => ParticleManager.PlayParticle("Fireworks"));
    }

    [Fact]
    public void Each_of_three_templates_is_picked_about_a_third_of_the_time()
    {
        var names = new[] { "Splash A", "Splash B", "Splash C" };
        using var rig = new FixtureRig(seed: 11).Load(() =>
        {
            var manager = new GameObject("Particle Manager").AddComponent<ParticleManager>();
            manager.particleData =
            [
                new ParticleData
                {
                    name = "WaterSplash", particleObj = names.Select(n => new Template(n, () => new GameObject(n))).ToArray(),
                },
            ];
        });
        // Starting each name at zero lets a template that is never picked fail the range check.
        var counts = names.ToDictionary(n => n, _ => 0);
        for (int i = 0; i < 300; i++)
        {
            var made = ParticleManager.PlayParticle("WaterSplash");
            counts[made.name]++;
            rig.World.DestroyImmediate(made);
        }
        // An even pick gives about 100 each. The range allows 30 either way, more than three
        // standard deviations of roughly 8.
        Assert.All(counts.Values, c => Assert.InRange(c, 70, 130));
    }
}
