/*
 * Builds a pooled water splash from plain spheres under one ParticleBurst, and lists it by name in
 * All, which the scene's particle manager takes as its data.
 */
using System.Numerics;
using Deckhand.Engine;
using Sound;

namespace Deckhand.Game.Content;

/// <summary>The particle effects the game plays by name.</summary>
public static class Effects
{
    /// <summary>
    /// The key that All files the splash under; the template's own name has a space, so the two
    /// strings don't match.
    /// </summary>
    public const string WaterSplashName = "WaterSplash";

    private static readonly Color Foam = Color.FromHex(0xFFFFFF);
    private static readonly Color Spray = Color.FromHex(0x7FE3F0);

    /// <summary>A handful of white and cyan drops thrown up and out, gone in about 0.6 s.</summary>
    public static readonly Template WaterSplash = new("Water Splash", () =>
    {
        var root = new GameObject("Water Splash");
        var burst = root.AddComponent<ParticleBurst>();
        burst.lifetime = 0.6f;
        burst.speed = 2.2f;
        burst.rise = 3.2f;
        const int drops = 8;
        for (int i = 0; i < drops; i++)
        {
            var drop = new GameObject($"Splash Drop {i + 1}", root.transform);
            // Even drops are white at 0.2 and odd ones cyan at 0.14, so eight drops split four and
            // four.
            float size = i % 2 == 0 ? 0.2f : 0.14f;
            drop.AddComponent<ShapeRenderer>().Set(ShapeKind.Sphere, i % 2 == 0 ? Foam : Spray, new Vector3(size));
        }
        return root;
    })
    { Pooled = true };

    public static ParticleData[] All() =>
    [
        new ParticleData { name = WaterSplashName, particleObj = [WaterSplash] },
    ];
}
