using System.Numerics;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Ads;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Unlock;

/// <summary>
/// A station with a solid body that opens under the player's feet leaves the player on the deck beside it: never
/// inside it, and never pushed out over the rail behind a station that stands against it.
/// </summary>
public class OpeningTests
{
    public static TheoryData<int> Ships() => new(Enumerable.Range(1, BuiltInData.ShipCount));

    private static bool Solid(BoxCollider box) => !box.isTrigger && box.gameObject.layer == Layers.Obstacle;

    [Theory]
    [MemberData(nameof(Ships))]
    public void A_station_that_opens_under_the_player_at_its_pads_far_corner_leaves_the_player_on_deck_beside_it(int level)
    {
        // The pads that hide a station with a solid body, as the ship is built.
        List<string> names;
        using (var probe = new HeadlessHost())
        {
            ScenesContent.Register(probe.World);
            names = ShipTemplates.Build(level).GetComponentsInChildren<UnlockAreaController>(true)
                .Where(p => !p.IsRewardArea && p.targetObject is { } hidden && hidden.GetComponentsInChildren<BoxCollider>(true).Any(Solid))
                .Select(p => p.name).ToList();
        }
        Assert.NotEmpty(names);

        // Everything else open, and money for all of them.
        var (host, sdk) = Launch.ToGameScene(seed: 1, before: () =>
        {
            var areas = BuiltInData.UnlockAreas().unlockAreaList;
            foreach (var area in areas)
            {
                bool locked = names.Any(n => area.areaName == $"Ship{level} {n}");
                area.isUnlockComplete = !locked;
                if (!locked) area.unlockPrice = 0f;
            }
            var storage = new StorageManager();
            storage.SaveData(StorageAreaKey.UnlockArea, areas);
            storage.SaveData(StorageAreaKey.Currency,
                new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = 1e7f }, new WoodCurrencyObject() });
            AdsRig.StoreShip(level);
        });
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var player = w.FindWithTag("Player")!.transform;
        var half = ShipTemplates.DeckSize(level) / 2f;
        float r = PlayerCharacter.CapsuleRadius;
        float inX = half.X - ShipTemplates.RailThickness - r, inZ = half.Y - ShipTemplates.RailThickness - r;

        var opened = new List<string>();
        var failures = new List<string>();
        for (int round = 0; round < names.Count; round++)
        {
            var pad = w.FindObjectsOfType<UnlockAreaController>(false).FirstOrDefault(p => names.Contains(p.name) && p.IsOffered);
            if (pad is null) break;
            // Inside the station's body, at the middle of its side nearest a rail: the shortest way out of it is over that rail.
            var solid = pad.targetObject!.GetComponentsInChildren<BoxCollider>(true).First(Solid);
            var (lo, hi) = Parts.OnDeck(solid);
            var centre = (lo + hi) / 2f;
            float farX = MathF.Max(MathF.Abs(lo.X), MathF.Abs(hi.X)), farZ = MathF.Max(MathF.Abs(lo.Y), MathF.Abs(hi.Y));
            var feetAt = half.X - farX < half.Y - farZ
                ? new Vector2(MathF.CopySign(farX - 0.05f, centre.X), centre.Y)
                : new Vector2(centre.X, MathF.CopySign(farZ - 0.05f, centre.Y));
            player.position = new Vector3(Math.Clamp(feetAt.X, -inX, inX), player.position.Y, Math.Clamp(feetAt.Y, -inZ, inZ));
            if (player.GetComponent<Rigidbody>() is { } body) body.velocity = Vector3.Zero;

            Assert.True(host.StepUntil(() => pad.unlockAreaModel.isUnlockComplete, maxFrames: 60 * 30), $"{pad.name} did not open");
            host.Step(10);
            opened.Add(pad.name);
            var feet = player.position;
            bool onDeck = MathF.Abs(feet.X) <= inX + 0.05f && MathF.Abs(feet.Z) <= inZ + 0.05f;
            bool clear = Physics.OverlapSphere(feet + new Vector3(0f, PlayerCharacter.CapsuleHeight / 2f, 0f), r - 0.03f,
                LayerMask.Of(Layers.Obstacle)).Count == 0;
            if (!onDeck || !clear)
                failures.Add($"ship {level}: after {pad.name} the player stands at {feet} (on deck {onDeck}, clear {clear})");
        }

        Assert.Equal(names.Order(), opened.Order());
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
