using System.Collections.Immutable;
using Deckhand.Engine;
using Levels;

namespace Deckhand.Game.Content;

/// <summary>
/// The level templates: each is a time of day, a sky and a fog. From the deck camera the sky itself is rarely seen;
/// the fog carries the mood, tinting the far sea at the top of the view and, on the big ships, the far end of the deck.
/// </summary>
public static class LevelTemplates
{
    /// <summary>
    /// A mood: the sky's colour, the fog's colour and where the fog begins and is whole, from a camera as high as the first ship's.
    /// </summary>
    public sealed record Mood(string Name, Color Sky, Color Fog, float FogStart, float FogEnd);

    /// <summary>In play order: the first is what a new player sees.</summary>
    public static readonly ImmutableArray<Mood> Moods =
    [
        new("Day", Color.FromHex(0xCFE8F2), Color.FromHex(0xC9E6EE), 24f, 140f),
        new("Dusk", Color.FromHex(0xF4C29B), Color.FromHex(0xEFA987), 9f, 50f),
        new("Dawn", Color.FromHex(0xE6DCF2), Color.FromHex(0xD9C9EC), 8f, 45f),
    ];

    public static Template[] All()
    {
        var templates = new Template[Moods.Length];
        for (int i = 0; i < Moods.Length; i++)
        {
            var mood = Moods[i];
            templates[i] = new Template("Level " + mood.Name, () => Build(mood));
        }
        return templates;
    }

    private static GameObject Build(Mood mood)
    {
        var root = new GameObject("Level " + mood.Name);
        var level = root.AddComponent<Level>();
        level.skyBox = mood.Sky;
        level.fogColor = mood.Fog;
        level.fogStartDistance = mood.FogStart;
        level.fogEndDistance = mood.FogEnd;
        return root;
    }
}
