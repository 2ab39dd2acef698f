using Deckhand.Engine;
using Deckhand.Game.Content.Sample;

namespace Deckhand.Game.Content;

/// <summary>The build list: the loading scene first (a launch loads index 0), the game scene at index 2.</summary>
public static class ScenesContent
{
    public const int LoadingSceneIndex = 0;
    public const int SampleSceneIndex = 1;
    public const int GameSceneIndex = 2;

    public static void Register(World world)
    {
        // The templates the game loads by resource path.
        ShipTemplates.Register(world.Resources);
        FishTemplates.Register(world.Resources, BuiltInData.Fish().fishDataObjects);
        RewardShipContent.RegisterIcons(world.Resources);

        world.BuildScenes.Clear();
        world.BuildScenes.Add(new SceneRecipe("Loading", LoadingScene.Build));
        world.BuildScenes.Add(SampleScene.Recipe);
        world.BuildScenes.Add(new SceneRecipe(GameSceneContent.SceneName, GameSceneContent.Build));
    }
}
