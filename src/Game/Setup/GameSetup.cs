using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Content.Sample;
using Deckhand.Sdk;

namespace Deckhand.Game;

/// <summary>What a run is started with: the desktop's command line, or a test's choice.</summary>
public sealed record GameOptions
{
    /// <summary>
    /// Folder for the run's files (the event log; the desktop opens the preference store there). Empty: nothing goes to
    /// disk.
    /// </summary>
    public string DataDir { get; init; } = "";

    /// <summary>Seed of the random source; null keeps the world's own seed.</summary>
    public int? Seed { get; init; }

    /// <summary>A remote-configuration document to use instead of the built-in one.</summary>
    public string? RemoteConfigPath { get; init; }

    /// <summary>Start as a fresh install: every stored preference is deleted first.</summary>
    public bool Reset { get; init; }

    /// <summary>The scene to start in: a launch starts in the loading scene; tests may start elsewhere.</summary>
    public int FirstScene { get; init; } = ScenesContent.LoadingSceneIndex;

    /// <summary>The ad network's application key and fill.</summary>
    public AdSettings Ads { get; init; } = new();

    /// <summary>A new game begins on this ship (<see cref="ShipStart"/>); only for a store that holds no game yet.</summary>
    public int? StartShip { get; init; }

    /// <summary>The names the content gives the objects a player made of code looks for.</summary>
    public SceneNames Names { get; init; } = SceneNames.Default;
}

/// <summary>Sets a world up to play the game: the outside-service stand-ins, content, the build scene list, the first scene.</summary>
/// <remarks>The desktop and the tests both start a run through here, so a run in a test is a run on the desktop.</remarks>
public static class GameSetup
{
    /// <summary>Sets the world up and loads the first scene; dispose what it returns when the run ends (it closes the event log).</summary>
    public static SdkServices Configure(World world, GameOptions options)
    {
        world.MakeCurrent();
        SceneNames.Current = options.Names;
        if (options.Seed is int seed) world.Reseed(seed);
        if (options.Reset)
        {
            world.Prefs.DeleteAll();
            world.Prefs.Commit();
        }
        if (options.StartShip is int ship && !ShipStart.HoldsAGame(world.Prefs)) ShipStart.Seed(ship);

        var services = SdkSetup.Install(world, new SdkOptions
        {
            RemoteConfigPath = options.RemoteConfigPath,
            BuiltInRemoteConfig = RemoteDefaults.Json,
            DataDirectory = string.IsNullOrEmpty(options.DataDir) ? null : options.DataDir,
            Ads = options.Ads,
        });

        RegisterContent(world.Resources);
        ScenesContent.Register(world);
        world.LoadSceneNow(options.FirstScene);
        return services;
    }

    private static void RegisterContent(ResourceRegistry resources)
    {
        SampleScene.RegisterContent(resources);
    }
}
