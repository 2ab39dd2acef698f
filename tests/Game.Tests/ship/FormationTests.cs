/*
 * Checks where Formation sends a list of transforms, as a layered block or as a line. Both layouts
 * move items by tween, so each test steps the host before reading positions.
 */
using System.Numerics;
using Collectables;
using Deckhand.Engine;

namespace Deckhand.Game.Tests.Ship;

public class FormationTests
{
    /// <summary>
    /// Puts every item at the same spot away from the tested slots, so a correct final position
    /// proves that it was moved there.
    /// </summary>
    private static List<Transform> Items(ShipRig rig, int count, Transform? parent = null)
    {
        rig.World.MakeCurrent();
        var items = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            var go = parent is null ? new GameObject($"Item {i}") : new GameObject($"Item {i}", parent);
            go.transform.position = new Vector3(-7f, 3f, 2f);
            items.Add(go.transform);
        }
        return items;
    }

    // A 2 × 3 block: x runs fastest, then z, and a full x-z layer starts the next one above.
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 1, 0, 0)]
    [InlineData(2, 0, 0, 1)]
    [InlineData(5, 1, 0, 2)]
    [InlineData(6, 0, 1, 0)]
    [InlineData(7, 1, 1, 0)]
    [InlineData(8, 0, 1, 1)]
    public void The_square_block_fills_x_then_z_then_layers_upwards(int index, int x, int y, int z)
    {
        using var rig = new ShipRig();
        var items = Items(rig, 9);
        var centre = new Vector3(10f, 1f, -4f);
        // The slot follows from index = x + 2z + 6y: index 7 is one full layer of 6 with 1 left
        // over, giving x 1, y 1, z 0.
        Formation.SquareFormation(items, centre, maxXLine: 2, maxZLine: 3, space: 0.5f);
        // At 0.1 s the item must still be moving; by 0.25 s in total it must have arrived.
        rig.Host.StepSeconds(0.1f);
        Assert.True(Tweens.IsTweening(items[index]));
        rig.Host.StepSeconds(0.15f);
        Assert.Equal(centre + new Vector3(x, y, z) * 0.5f, items[index].position, new Vec3Comparer(1e-4f));
    }

    [Theory]
    [InlineData(WorldType.Local)]
    [InlineData(WorldType.Global)]
    public void A_line_lays_items_along_the_axis_in_local_or_world_coordinates(WorldType world)
    {
        using var rig = new ShipRig();
        rig.World.MakeCurrent();
        var parent = new GameObject("Parent");
        // The parent is shifted by 4 so the two modes differ: item 1 belongs at x = 2, which in
        // local mode is x = 6 in the world.
        parent.transform.position = new Vector3(4f, 0f, 0f);
        var items = Items(rig, 3, parent.transform);
        var centre = new Vector3(0f, 1f, 0f);

        Formation.LineFormation(items, centre, world, Vector3.UnitX, 2f);
        rig.Host.StepSeconds(0.25f);

        for (int i = 0; i < items.Count; i++)
        {
            var slot = centre + Vector3.UnitX * (i * 2f);
            var at = world == WorldType.Local ? items[i].localPosition : items[i].position;
            Assert.Equal(slot, at, new Vec3Comparer(1e-4f));
        }
    }
}
