using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Ads;

namespace Deckhand.Game.Tests.Unlock;

/// <summary>The wood machine and the upgrade box work from every side that faces the open deck, reached with the stick.</summary>
public class ApproachTests
{
    public static TheoryData<int, string, int> Sides()
    {
        var data = new TheoryData<int, string, int>();
        for (int level = 1; level < BuiltInData.ShipCount; level++)
        {
            for (int side = 0; side < 4; side++) data.Add(level, "Wood Machine", side);
            // The box stands against the stern rail: its back is not open deck.
            foreach (int side in new[] { 0, 1, 3 }) data.Add(level, "Upgrade Box", side);
        }
        return data;
    }

    /// <summary>Steers at a deck point, easing off near it as a player would, so the turn does not carry the player round it.</summary>
    private static bool WalkTo(HeadlessHost host, Transform player, Vector3 point)
    {
        for (int i = 0; i < 600; i++)
        {
            var d = point - player.position with { Y = 0f };
            float distance = d.Length();
            if (distance < 0.25f)
            {
                host.ReleaseJoystick();
                return true;
            }
            float push = Math.Clamp(distance, 0.35f, 1f) / distance;
            host.SetJoystick(d.X * push, d.Z * push);
            host.Step();
        }
        host.ReleaseJoystick();
        return false;
    }

    private static readonly Vector3[] Directions = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX];

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_station_of_the_wood_trade_serves_a_player_who_walks_up_to_it_from_any_open_side(int level, string station, int side)
    {
        var (host, sdk) = Launch.ToGameScene(seed: 1, before: () =>
        {
            Launch.OpenEveryStation();
            AdsRig.StoreShip(level);
        });
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var player = w.FindWithTag("Player")!.transform;
        var area = w.FindObjectsOfType<CollectableTransferBase>(false).Single(a => a.name == station);
        var centre = Launch.AreaCentre(area) with { Y = 0f };
        var caption = area.GetComponent<global::UI.UICaptionLift>()!.caption!;
        float rest = caption.localPosition.Y;
        // Just outside the trigger: the box's back is near the port rail, so its west side leaves little room.
        float away = station == "Upgrade Box" ? 1.6f : 1.8f;
        var start = centre + Directions[side] * away;

        // Round the station by its bow side to the starting point, then straight at it until the body stops the player. The
        // box's bow side is a passage between it and the bait machine, entered from the middle of the deck.
        float edge = ShipTemplates.DeckSize(level).X / 2f - 0.7f;
        Vector3 Clamp(Vector3 p) => p with { X = Math.Clamp(p.X, -edge, edge) };
        float north = station == "Upgrade Box" ? away : 2.6f;
        var route = new List<Vector3> { new(0f, 0f, centre.Z + north), Clamp(centre + new Vector3(2.6f, 0f, north)) };
        switch (side)
        {
            case 0:
                route.Add(Clamp(centre + new Vector3(0f, 0f, north)));
                break;
            case 1:
                route.Add(Clamp(centre + new Vector3(2.6f, 0f, 0f)));
                break;
            case 2:
                route.Add(Clamp(centre + new Vector3(2.6f, 0f, -away)));
                break;
            case 3:
                route.Add(Clamp(centre + new Vector3(0f, 0f, north)));
                route.Add(Clamp(centre + new Vector3(-away, 0f, north)));
                break;
        }
        route.Add(start);
        foreach (var point in route)
            Assert.True(WalkTo(host, player, point), $"the player never got to {point} on the way to side {side}, stopped at {player.position}");
        Assert.True(Launch.WalkTo(host, player, centre, () => area.HolderDatas.Count > 0, 240), $"{station} never noticed the player from side {side}");
        Assert.Equal(player.GetComponent<CollectableHolder>(), area.HolderDatas[0].holder);

        // Seen from the camera the player on the far side stands behind the station: its caption rises above the player
        // (LabelClearanceTests checks that no caption is drawn over the player from any side).
        host.StepSeconds(1f);
        // On the farther cameras of the big ships it would have to rise too far, and hides instead.
        bool shown = caption.GetComponent<Canvas>()!.enabled;
        if (side == 0) Assert.True(caption.localPosition.Y > rest + 1f || !shown, $"the caption stayed at {caption.localPosition.Y}");
        else Assert.True(caption.localPosition.Y >= rest);
    }
}
