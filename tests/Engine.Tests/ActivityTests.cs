using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

/// <summary>activeInHierarchy, which objects keep between changes, against a walk up the parents after every change.</summary>
public sealed class ActivityTests : RigTests
{
    private static bool Walk(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Switching_objects_and_moving_them_under_other_parents_is_seen_at_once_by_every_descendant(int seed)
    {
        var objects = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            objects.Add(_rig.Make($"O{i}", i > 0 && i % 3 != 0 ? objects[i - 1] : null));
        }
        var random = new System.Random(seed);
        for (int step = 0; step < 300; step++)
        {
            // Asked before the change, so every object holds an answer that the change must make stale.
            foreach (var go in objects) _ = go.activeInHierarchy;
            var target = objects[random.Next(objects.Count)];
            if (random.Next(2) == 0)
            {
                target.SetActive(!target.activeSelf);
            }
            else
            {
                var parent = random.Next(4) == 0 ? null : objects[random.Next(objects.Count)].transform;
                bool loop = false;
                for (var p = parent; p is not null; p = p.parent) loop |= p == target.transform;
                if (!loop) target.transform.SetParent(parent, worldPositionStays: random.Next(2) == 0);
            }
            foreach (var go in objects) Assert.Equal(Walk(go), go.activeInHierarchy);
        }

        // The frame loop goes by the same answers: exactly the active ones are updated.
        _rig.Log.Clear();
        _rig.Host.Step();
        var updated = _rig.Log.Only("Update").Select(w => w["Update:".Length..]).ToHashSet();
        foreach (var go in objects) Assert.Equal(Walk(go), updated.Contains(go.name));
    }

    [Fact]
    public void Objects_made_under_an_inactive_parent_and_trees_cut_off_by_a_destroy_give_the_answer_of_their_new_place()
    {
        var closed = _rig.Make("Closed");
        closed.SetActive(false);
        var made = _rig.Make("Made", closed);
        _rig.World.MakeCurrent();
        var tree = EngineObject.Instantiate(Rig.Tree("T"), closed.transform);
        var inner = tree.transform.Find("TB")!.gameObject;
        Assert.False(made.activeInHierarchy);
        Assert.False(tree.activeInHierarchy);
        Assert.False(inner.activeInHierarchy);

        _rig.Log.Clear();
        _rig.Step();
        Assert.Empty(_rig.Log.Only("Update"));

        // Opening the parent reaches the grandchildren; the inactive child of the tree stays out.
        closed.SetActive(true);
        Assert.True(inner.activeInHierarchy);
        Assert.False(tree.transform.Find("TC")!.gameObject.activeInHierarchy);
        closed.SetActive(false);

        // A destroyed tree leaves its parent: what it answers afterwards comes from itself, as the walk says.
        EngineObject.Destroy(tree);
        _rig.Step();
        Assert.Null(tree.transform.parent);
        Assert.Equal(Walk(tree), tree.activeInHierarchy);
        Assert.Equal(Walk(inner), inner.activeInHierarchy);
        Assert.True(inner.activeInHierarchy);
    }
}
