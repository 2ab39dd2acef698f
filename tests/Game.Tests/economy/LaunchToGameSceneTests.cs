using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;

namespace Deckhand.Game.Tests.Economy;

public sealed class LaunchToGameSceneTests
{
    [Fact]
    public void A_first_launch_reaches_the_game_scene_with_the_seeded_balance_on_the_counter_and_no_errors()
    {
        using var host = new HeadlessHost(seed: 4);
        using var sdk = SdkSetup.Install(host.World, new SdkOptions { BuiltInRemoteConfig = RemoteDefaults.Json });
        ScenesContent.Register(host.World);
        host.LoadScene(ScenesContent.LoadingSceneIndex);

        Assert.True(host.StepUntil(() => host.World.ActiveScene?.buildIndex == ScenesContent.GameSceneIndex, maxFrames: 60 * 20));
        host.Step(2);

        var counter = host.World.FindByName(MoneyCounterLayout.TextName)!.GetComponent<Text>()!;
        Assert.Equal(Tools.NumberFormat.General(BuiltInData.StartingMoney), counter.text);
        Assert.Empty(host.World.Log.Errors);
    }
}
