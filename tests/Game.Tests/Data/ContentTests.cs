/*
 * Checks the content that ships with the game: the default remote document, the built-in tables
 * and the registered scenes. The table tests read BuiltInData directly and look for rules between
 * entries, such as unique ids and rising prices. The scene tests start a HeadlessHost, register
 * the scenes in its world before loading one, and then search that world for the expected objects.
 */
using System.Text.Json;
using Controllers;
using DataModels.ScriptableDataObjects.Rewards;
using Deckhand.Engine;
using Deckhand.Game.Content;

namespace Deckhand.Game.Tests.Data;

public class ContentTests
{
    [Fact]
    public void Remote_defaults_hold_every_remote_key_with_its_kind()
    {
        using var doc = JsonDocument.Parse(RemoteDefaults.Json);
        var members = doc.RootElement.EnumerateObject().ToDictionary(m => m.Name, m => m.Value.ValueKind);
        // One boolean, one number and eleven strings make up the thirteen, so adding or dropping a
        // remote key means changing this count too.
        Assert.Equal(13, members.Count);
        Assert.Equal(JsonValueKind.False, members[RemoteDataManager.IsClearAllDataKey]);
        Assert.Equal(JsonValueKind.Number, members[RemoteDataManager.AdInterWaitTimeKey]);
        Assert.All(members.Where(m => m.Key is not RemoteDataManager.IsClearAllDataKey and not RemoteDataManager.AdInterWaitTimeKey),
            m => Assert.Equal(JsonValueKind.String, m.Value));
    }

    [Fact]
    public void Built_in_fish_are_the_thirteen_species_with_only_the_first_unlocked_and_rising_prices()
    {
        var fish = BuiltInData.Fish().fishDataObjects;
        // Ids run from 0 without gaps and match the list positions. The FishNames[f.id] lookup
        // below and the index loop both rely on that.
        Assert.Equal(Enumerable.Range(0, 13), fish.Select(f => f.id));
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, 12)), fish.Select(f => f.isActive));
        Assert.All(fish, f => Assert.Equal((BuiltInData.FishNames[f.id], BuiltInData.FishNames[f.id]), (f.prefabName, f.iconName)));
        Assert.Equal("Bait", fish[12].prefabName);
        // Starts at 1 because each fish is compared with the one before it. Equal prices fail as
        // well, since the comparison is strict.
        for (int i = 1; i < fish.Count; i++)
        {
            Assert.True(fish[i].sellPrice > fish[i - 1].sellPrice);
            Assert.True(fish[i].initialUnlockPrice > fish[i - 1].initialUnlockPrice);
            Assert.Equal(fish[i].initialUnlockPrice, fish[i].currentUnlockPrice);
        }
        // The first fish is unlocked from the start, so it has nothing to pay.
        Assert.Equal(0f, fish[0].currentUnlockPrice);
    }

    [Fact]
    public void Built_in_ships_rods_areas_and_boosters_are_consistent()
    {
        var ships = BuiltInData.Ships().shipDataList;
        Assert.Equal(Enumerable.Range(1, 6), ships.Select(s => s.level));
        Assert.Equal(new[] { "Ship1", "Ship2", "Ship3", "Ship4", "Ship5", "Ship6" }, ships.Select(s => s.shipName));
        // A sorted list may still hold equal costs; together with the distinct count below, the
        // costs must rise strictly.
        Assert.Equal(ships.Select(s => s.initialCost).Order(), ships.Select(s => s.initialCost));
        Assert.Equal(ships.Count, ships.Select(s => s.initialCost).Distinct().Count());
        Assert.Single(ships, s => s.isActive);
        Assert.True(ships[0].isActive);

        var rods = BuiltInData.Rods().fishingRodsSources.Select(r => r.id).ToList();
        Assert.Equal(rods.Count, rods.Distinct().Count());
        // Assert.Subset takes the superset first: the five named ids must be among the rods, and
        // further rods are allowed.
        Assert.Subset(rods.ToHashSet(), new HashSet<string?> { "rod-1", "rod-2", "rod-auto-1", "ship2-rod-1", "ship6-rod-auto-2" });

        var areas = BuiltInData.UnlockAreas().unlockAreaList;
        Assert.Equal(areas.Count, areas.Select(a => a.id).Distinct().Count());
        Assert.Equal(areas.Count, areas.Select(a => a.areaName).Distinct().Count());
        Assert.All(areas, a => Assert.True(Guid.TryParse(a.id, out _)));
        // Nothing has been paid off yet in the built-in data, so the remaining price equals the
        // initial one.
        Assert.All(areas, a => Assert.Equal(a.initialUnlockPrice, a.unlockPrice));
        // A new player must be able to afford the first two areas together, so raising either
        // price may call for more starting money.
        Assert.True(BuiltInData.StartingMoney >= areas[0].unlockPrice + areas[1].unlockPrice);

        var rewards = BuiltInData.Rewards();
        // The order counts here as well as the classes, because the sequences are compared entry
        // by entry.
        Assert.Equal(
            new[]
            {
                typeof(IncomeIncreaseReward), typeof(IncreaseFishPriceReward), typeof(MoneyOfferReward), typeof(PlayerCrewSpeedReward),
            },
            rewards.rewardsData.Select(r => r.GetType()));
        Assert.All(rewards.rewardsData, r => Assert.True(r.minValue <= r.maxValue));
        Assert.True(rewards.spawnRewardShipTime > 0f && rewards.rewardShipStayTime > 0f);
    }

    [Fact]
    public void Loading_screen_shows_the_title_a_rounded_bar_and_the_caption_inside_the_reference_canvas()
    {
        using var host = new HeadlessHost();
        ScenesContent.Register(host.World);
        Assert.Equal(3, host.World.BuildScenes.Count);
        host.LoadScene(ScenesContent.LoadingSceneIndex);

        var loading = host.World.FindObjectOfType<LoadingController>(false)!;
        var texts = host.World.FindObjectsOfType<Text>(false).Select(t => t.text).ToList();
        Assert.Contains("Deckhand", texts);
        Assert.Contains("Loading…", texts);
        Assert.Equal(LoadingScene.DelayTime, loading.delayTime);
        Assert.Equal((ImageFill.Horizontal, 0f), (loading.progressImage.fillMethod, loading.progressImage.fillAmount));
        // The fill image is a child of the bar, and the rounding is checked on that parent.
        var bar = loading.progressImage.transform.parent!.gameObject.GetComponent<Image>()!;
        Assert.True(bar.roundness > 0f);
        Assert.Equal(RenderMode.ScreenSpace, loading.GetComponent<Canvas>()!.renderMode);

        // Layout is computed at the reference size, so the rectangles are in reference units and
        // do not depend on a real window.
        var size = new System.Numerics.Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        foreach (var rt in host.World.FindObjectsOfType<RectTransform>(false))
        {
            var r = UILayout.CanvasRect(rt, size);
            // Touching the edge is allowed. The name is passed as the message so that a failure
            // tells which element sticks out.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= size.X && r.Bottom <= size.Y, rt.name);
        }
        var fill = UILayout.CanvasRect(loading.progressImage.GetComponent<RectTransform>()!, size);
        Assert.True(fill.Width >= 600f && fill.Height >= 30f);
    }

    /// <summary>
    /// The scenes are loaded one after another in the same world, so the null checks also show that
    /// a load removes the previous scene's objects. Each load is followed by a step before the
    /// world is searched.
    /// </summary>
    [Fact]
    public void Loading_build_index_0_shows_the_loading_screen_1_the_sample_deck_and_2_the_game_on_the_first_ship()
    {
        using var host = new HeadlessHost();
        ScenesContent.Register(host.World);

        SceneManager.LoadScene(0);
        host.Step();
        Assert.NotNull(host.World.FindObjectOfType<LoadingController>(false));
        Assert.Null(host.World.FindWithTag("Player"));

        SceneManager.LoadScene(1);
        host.Step();
        Assert.Null(host.World.FindObjectOfType<LoadingController>(false));
        Assert.NotNull(Camera.main);
        Assert.NotNull(host.World.FindByName("Deckhand"));

        // Where the loading screen goes when it is done: the game, with the player on the first ship.
        SceneManager.LoadScene(LoadingController.GameSceneIndex);
        host.Step(2);
        Assert.Equal(2, host.World.ActiveScene!.buildIndex);
        Assert.NotNull(host.World.FindWithTag("Player"));
        // Level 1 is the first ship, the only one active in the built-in data.
        Assert.Equal(BuiltInData.ShipName(1),
            host.World.FindObjectOfType<Player.PlayerUpgradeShipController>(false)!.CurrentShipObject!.name);
        Assert.NotNull(host.World.FindObjectOfType<Collectables.FishSellStand>(false));
    }
}
