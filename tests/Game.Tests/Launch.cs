using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;

namespace Deckhand.Game.Tests;

/// <summary>A first launch of the real game, from the loading scene into the game scene, and walking it with the stick.</summary>
internal static class Launch
{
    public static (HeadlessHost Host, SdkServices Sdk) ToGameScene(int seed, IPreferenceStore? prefs = null)
    {
        var host = new HeadlessHost(seed, prefs);
        var sdk = SdkSetup.Install(host.World, new SdkOptions { BuiltInRemoteConfig = RemoteDefaults.Json });
        ScenesContent.Register(host.World);
        host.LoadScene(ScenesContent.LoadingSceneIndex);
        Assert.True(host.StepUntil(() => host.World.ActiveScene?.buildIndex == ScenesContent.GameSceneIndex, maxFrames: 60 * 20));
        host.Step(2);
        return (host, sdk);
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
}
