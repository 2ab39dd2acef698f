using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Storage;

namespace Deckhand.Game.Tests;

/// <summary>A launch of the real game, from the loading scene into the game scene, and walking it with the stick.</summary>
internal static class Launch
{
    /// <summary>
    /// Starts the game on <paramref name="prefs"/> (a fresh store when none: a first launch; the store of an earlier
    /// launch: a relaunch). <paramref name="before"/> runs on the new world before the loading scene, to store things.
    /// Ads end at once without an overlay unless <paramref name="options"/> say otherwise.
    /// </summary>
    public static (HeadlessHost Host, SdkServices Sdk) ToGameScene(int seed, IPreferenceStore? prefs = null, Action? before = null,
        GameOptions? options = null)
    {
        var host = new HeadlessHost(seed, prefs);
        host.World.MakeCurrent();
        before?.Invoke();
        var sdk = GameSetup.Configure(host.World, options ?? new GameOptions { Ads = new AdSettings { Fill = AdFill.Instant } });
        Assert.True(host.StepUntil(() => host.World.ActiveScene?.buildIndex == ScenesContent.GameSceneIndex, maxFrames: 60 * 20));
        host.Step(2);
        return (host, sdk);
    }

    /// <summary>
    /// Stores every unlock area of every ship as paid, as a player who has bought everything would have it: for tests
    /// of the stations themselves, which a fresh game keeps behind their unlock pads. Run it before the launch.
    /// </summary>
    public static void OpenEveryStation()
    {
        var areas = BuiltInData.UnlockAreas().unlockAreaList;
        foreach (var area in areas)
        {
            area.unlockPrice = 0f;
            area.isUnlockComplete = true;
        }
        new StorageManager().SaveData(StorageAreaKey.UnlockArea, areas);
    }

    /// <summary>
    /// Stores every tutorial step as done, as a player past the first ship has it (the reward boat waits for that). Run
    /// it before the launch.
    /// </summary>
    public static void FinishTutorial()
    {
        foreach (var step in TutorialContent.Steps) PlayerPrefsController.SetTutorialStatus(step.Name);
    }

    /// <summary>The middle of an area's trigger volume, where a character stands to use it.</summary>
    public static Vector3 AreaCentre(Component area)
    {
        var box = area.GetComponent<BoxCollider>()!;
        return area.transform.TransformPoint(box.center);
    }

    /// <summary>
    /// Puts the player at a deck point as if it had walked there: in a dozen frames from where it stands, so the camera
    /// follows it as far along the ship as its limits let it (a jump straight past a limit would leave the camera behind).
    /// </summary>
    public static void Carry(HeadlessHost host, Transform player, Vector3 to)
    {
        var from = player.position;
        const int frames = 12;
        for (int i = 1; i <= frames; i++)
        {
            player.position = Vector3.Lerp(from, to, i / (float)frames);
            host.Step();
        }
    }

    /// <summary>Steers with the stick straight at a deck point until the condition holds.</summary>
    public static bool WalkTo(HeadlessHost host, Transform player, Vector3 target, Func<bool> until, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) { host.ReleaseJoystick(); return true; }
            var d = target - player.position;
            d.Y = 0f;
            if (d.Length() < 0.1f) host.ReleaseJoystick();
            else host.SetJoystick(d.X / d.Length(), d.Z / d.Length());
            host.Step();
        }
        host.ReleaseJoystick();
        return until();
    }

    /// <summary>Walks into the area and stays there until the condition holds.</summary>
    public static bool WalkInto(HeadlessHost host, Transform player, Component area, Func<bool> until, int maxFrames = 900) =>
        WalkTo(host, player, AreaCentre(area), until, maxFrames);
}
