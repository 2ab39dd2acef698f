/*
 * Checks that the seed fixes how a run ends. Yard builds a world whose Spawner draws positions,
 * tweens and destroys from Random, Run steps it 150 frames and returns the placement hash, and the
 * tests compare hashes across seeds and across worlds stepped in turn. An extra or reordered draw
 * in the Spawner shifts the numbers that later draws get, in its routine and in Update alike.
 */
using System.Collections;
using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

public sealed class DeterminismTests
{
    /// <summary>Every few frames drops a crate at a random spot, jumps it somewhere random, and clears old ones.</summary>
    private sealed class Spawner : Behaviour
    {
        private static readonly Template Crate = new("Crate", () => new GameObject("Crate"));
        private readonly Queue<GameObject> _spawned = new();
        private int _n;

        protected internal override void Start() => StartCoroutine(Spawn());

        private IEnumerator Spawn()
        {
            var wait = new WaitForSeconds(0.1f);
            while (true)
            {
                var go = Instantiate(Crate, new Vector3(Random.Range(-5f, 5f), 0, Random.Range(-5f, 5f)), Quaternion.Identity);
                go.name = $"Crate {_n++}";
                var to = new Vector3(Random.Range(-5f, 5f), 0, Random.Range(-5f, 5f));
                go.transform.TweenJump(to, Random.Range(0.5f, 2f), Random.Range(1, 4), Random.Range(0.2f, 0.9f));
                go.transform.TweenRotate(new Vector3(0, Random.Range(0f, 360f), 0), 0.5f).SetEase(Ease.OutBounce);
                _spawned.Enqueue(go);
                // The count is tested first, so with six crates or fewer no number is drawn here;
                // beyond that the oldest goes about half the time.
                if (_spawned.Count > 6 && Random.value < 0.5f) Destroy(_spawned.Dequeue());
                yield return wait;
            }
        }

        protected internal override void Update()
        {
            if (Random.Range(0, 10) == 0) transform.position += new Vector3(Random.Range(-1f, 1f), 0, 0);
        }
    }

    private static HeadlessHost Yard(int seed)
    {
        var host = new HeadlessHost(seed);
        host.World.BuildScenes.Add(new SceneRecipe("Yard", () => new GameObject("Spawner").AddComponent<Spawner>()));
        host.LoadScene(0);
        return host;
    }

    private static string Run(int seed)
    {
        using var host = Yard(seed);
        host.Step(150);
        // Guards against an empty run: worlds where nothing spawned could hash alike and prove
        // nothing.
        Assert.True(host.World.Objects.Count > 6);
        Assert.Empty(host.World.Log.Errors);
        return host.PlacementHash();
    }

    [Fact]
    public void Two_runs_with_the_same_seed_end_in_the_same_placement_and_another_seed_does_not()
    {
        Assert.Equal(Run(42), Run(42));
        Assert.NotEqual(Run(42), Run(43));
    }

    [Fact]
    public void Two_worlds_stepped_in_turn_on_one_thread_do_not_disturb_each_other()
    {
        string alone = Run(7);
        using var a = Yard(7);
        using var b = Yard(7);
        // Both worlds are alive at once and take turns frame by frame, so random numbers or time
        // shared between them would move a or b off the hash of the lone run.
        for (int i = 0; i < 150; i++)
        {
            a.Step();
            b.Step();
        }
        Assert.Equal(alone, a.PlacementHash());
        Assert.Equal(alone, b.PlacementHash());
    }
}
