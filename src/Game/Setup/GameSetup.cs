using Deckhand.Engine;
using Deckhand.Game.Content.Sample;

namespace Deckhand.Game;

/// <summary>What a run is started with: the desktop's command line, or a test's choice.</summary>
public sealed record GameOptions
{
    /// <summary>Folder for the run's files (preferences, event log). Empty: nothing goes to disk.</summary>
    public string DataDir { get; init; } = "";

    /// <summary>Seed of the random source; null keeps the world's own seed.</summary>
    public int? Seed { get; init; }

    /// <summary>A remote-configuration document to use instead of the built-in one.</summary>
    public string? RemoteConfigPath { get; init; }

    /// <summary>Start as a fresh install: every stored preference is deleted first.</summary>
    public bool Reset { get; init; }
}

/// <summary>Sets a world up to play the game: content, the build scene list, the first scene.</summary>
/// <remarks>The desktop and the tests both start a run through here, so a run in a test is a run on the desktop.</remarks>
public static class GameSetup
{
    public static void Configure(World world, GameOptions options)
    {
        world.MakeCurrent();
        if (options.Seed is int seed) world.Reseed(seed);
        if (options.Reset)
        {
            world.Prefs.DeleteAll();
            world.Prefs.Commit();
        }

        RegisterContent(world.Resources);

        world.BuildScenes.Clear();
        world.BuildScenes.Add(SampleScene.Recipe); // 0
        world.LoadSceneNow(0);
    }

    private static void RegisterContent(ResourceRegistry resources)
    {
        SampleScene.RegisterContent(resources);
    }
}
