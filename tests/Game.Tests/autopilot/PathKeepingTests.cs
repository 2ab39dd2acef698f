using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Players;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Autopilots;

/// <summary>
/// The paths the steering keeps when the deck's grid is laid again, and the search's early answer for a goal out of
/// reach: each must give what a search on the grid as it now lies gives.
/// </summary>
public class PathKeepingTests
{
    private static (HeadlessHost Host, Deckhand.Sdk.SdkServices Sdk, Vector3 Player, List<Collider> Colliders) OnShip(int level)
    {
        var (host, sdk) = Launch.ToGameScene(seed: 2, before: () =>
        {
            var ships = BuiltInData.Ships();
            foreach (var s in ships.shipDataList) s.isActive = s.level == level;
            new StorageManager().SaveData(StorageAreaKey.ShipsData, ships);
        });
        var player = host.World.FindWithTag("Player")!;
        var ship = player.GetComponent<PlayerUpgradeShipController>()!.CurrentShipObject!;
        return (host, sdk, player.transform.position, ship.GetComponentsInChildren<Collider>(true).ToList());
    }

    private static Collider Wall(Vector3 centre, Vector3 size)
    {
        var wall = new GameObject("Test Wall") { layer = Layers.Obstacle };
        wall.transform.position = centre;
        var box = wall.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>Plans a trip from <paramref name="from"/> into <paramref name="area"/>; the path found.</summary>
    private static Vector3[] Trip(AutopilotSteering steering, Collider area, Vector3 from)
    {
        steering.ClearGoal();
        steering.SetGoal(area, isPad: false);
        steering.Steer(from, 1f / 60f);
        return steering.Path.ToArray();
    }

    private static List<Collider> Areas(List<Collider> colliders) =>
        colliders.Where(c => c.isTrigger && c.gameObject.layer == Layers.Area && c.isActiveAndEnabled).ToList();

    /// <summary>Where a wall goes, as a share of the way along the first trip's path (a blocked path, or a change beside it).</summary>
    public static TheoryData<float, float> Walls() => new()
    {
        { 0.5f, 0f },
        { 0.25f, 0f },
        { 0.5f, 1.5f },
        { 0.75f, -3f },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void After_a_wall_is_laid_into_the_grid_every_trip_goes_as_a_fresh_search_sends_it(float along, float aside)
    {
        var (host, sdk, at, colliders) = OnShip(2);
        using var _ = host;
        using var __ = sdk;
        var kept = new AutopilotSteering();
        kept.Rebuild(colliders);
        var areas = Areas(colliders);
        Assert.True(areas.Count > 3);
        var before = areas.Select(a => Trip(kept, a, at)).ToList();

        // Across the longest trip, where it runs (or a little to its side).
        var longest = before.OrderByDescending(p => p.Length).First();
        Assert.True(longest.Length > 8);
        var point = longest[(int)(longest.Length * along)];
        var wall = Wall(point + new Vector3(aside, 0.6f, 0f), new Vector3(0.3f, 1.2f, 2.5f));
        colliders.Add(wall);
        kept.Rebuild(colliders);
        Assert.True(kept.Grid.SameFrame);
        var fresh = new AutopilotSteering();
        fresh.Rebuild(colliders);

        for (int i = 0; i < areas.Count; i++)
        {
            var expected = Trip(fresh, areas[i], at);
            Assert.Equal(expected, Trip(kept, areas[i], at));
            Assert.All(expected, p => Assert.True(kept.Grid.IsFree(kept.Grid.CellOf(p)), $"{areas[i].name}: a path over the wall"));
        }
        // The wall taken away again: back to the first paths.
        colliders.Remove(wall);
        kept.Rebuild(colliders);
        for (int i = 0; i < areas.Count; i++) Assert.Equal(before[i], Trip(kept, areas[i], at));
    }

    [Fact]
    public void A_goal_walled_in_is_out_of_reach_until_a_gap_is_opened_or_the_pen_is_taken_away()
    {
        var (host, sdk, at, colliders) = OnShip(1);
        using var _ = host;
        using var __ = sdk;
        var open = new NavGrid();
        open.Build(colliders);
        int start = open.NearestFree(at);
        // A spot on open deck some way off, and a small goal round it.
        var spot = open.CentreOf(open.NearestFree(at + new Vector3(2.5f, 0f, 2.5f)));
        var lo = new Vector2(spot.X - 0.2f, spot.Z - 0.2f);
        var hi = new Vector2(spot.X + 0.2f, spot.Z + 0.2f);
        var path = new List<Vector3>();
        Assert.True(open.FindPath(start, lo, hi, path));

        var west = Wall(spot + new Vector3(-1.4f, 0.6f, 0f), new Vector3(0.2f, 1.2f, 3f));
        Collider[] pen =
        [
            Wall(spot + new Vector3(0f, 0.6f, 1.4f), new Vector3(3f, 1.2f, 0.2f)),
            Wall(spot + new Vector3(0f, 0.6f, -1.4f), new Vector3(3f, 1.2f, 0.2f)),
            Wall(spot + new Vector3(1.4f, 0.6f, 0f), new Vector3(0.2f, 1.2f, 3f)),
        ];
        // Laid with the pen from the first: then opened up bit by bit.
        var grid = new NavGrid();
        grid.Build([.. colliders, .. pen, west]);
        Assert.True(grid.IsFree(grid.CellOf(spot)));
        Assert.False(grid.FindPath(start, lo, hi, path));
        Assert.Empty(path);
        // From inside the pen the spot is still there to be walked to.
        Assert.True(grid.FindPath(grid.CellOf(spot + new Vector3(0.5f, 0f, 0.5f)), lo, hi, path));

        // The west wall, on the player's side, half gone: in through the gap.
        west.gameObject.SetActive(false);
        var half = Wall(spot + new Vector3(-1.4f, 0.6f, 0.9f), new Vector3(0.2f, 1.2f, 1.2f));
        grid.Build([.. colliders, .. pen, west, half]);
        Assert.True(grid.SameFrame);
        Assert.True(grid.FindPath(start, lo, hi, path));
        Assert.Contains(path, p => p.X < spot.X - 1.2f && p.Z < spot.Z);

        grid.Build(colliders);
        Assert.True(grid.FindPath(start, lo, hi, path));
        Assert.Equal(open.RegionOf(start), grid.RegionOf(grid.CellOf(spot)));
    }

    public static TheoryData<int> Ships() => new(Enumerable.Range(1, BuiltInData.ShipCount));

    /// <summary>Two cells share a piece of deck exactly when steps of the search (no corner cut past a blocked cell) join them.</summary>
    [Theory]
    [MemberData(nameof(Ships))]
    public void The_pieces_of_deck_are_what_the_search_can_walk_between(int level)
    {
        var (host, sdk, _, colliders) = OnShip(level);
        using var __ = host;
        using var ___ = sdk;
        var grid = new NavGrid();
        grid.Build(colliders);
        int w = grid.Columns, h = grid.Rows;
        var component = new int[w * h];
        Array.Fill(component, -1);
        var seen = new Dictionary<int, int>();
        int pieces = 0;
        for (int seed = 0; seed < w * h; seed++)
        {
            if (!grid.IsFree(seed) || component[seed] >= 0) continue;
            var queue = new Queue<int>([seed]);
            component[seed] = pieces;
            while (queue.Count > 0)
            {
                int c = queue.Dequeue();
                int cx = c % w, cz = c / w;
                for (int dz = -1; dz <= 1; dz++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = cx + dx, nz = cz + dz;
                        if ((dx == 0 && dz == 0) || nx < 0 || nz < 0 || nx >= w || nz >= h) continue;
                        int n = nz * w + nx;
                        if (!grid.IsFree(n) || component[n] >= 0) continue;
                        if (dx != 0 && dz != 0 && (!grid.IsFree(cz * w + nx) || !grid.IsFree(nz * w + cx))) continue;
                        component[n] = pieces;
                        queue.Enqueue(n);
                    }
                }
            }
            pieces++;
        }
        Assert.True(pieces > 0);
        for (int i = 0; i < w * h; i++)
        {
            if (component[i] < 0)
            {
                Assert.Equal(-1, grid.RegionOf(i));
                continue;
            }
            // One region per piece, and no region shared by two pieces.
            Assert.True(seen.TryAdd(grid.RegionOf(i), component[i]) || seen[grid.RegionOf(i)] == component[i], $"cell {i}");
        }
        Assert.Equal(pieces, seen.Count);
    }
}
