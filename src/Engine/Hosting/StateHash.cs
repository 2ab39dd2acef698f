using System.Security.Cryptography;

namespace Deckhand.Engine;

/// <summary>
/// A hash of what a world holds, to tell whether two runs ended in the same state: the clocks of the run (frames,
/// fixed steps, game and real time, the time scale, whether time is held), how many random numbers were drawn, the
/// scene, the routines and tweens running, every key of the store with its kind and value, and every live object in
/// creation order (name, tag, layer, whether it is active, its world position, rotation and scale, the text of its
/// text widget and the fill of its image). Numbers go in as their exact bits, texts as UTF-8, keys in ordinal order:
/// the same state hashes the same on every machine and in every run.
/// </summary>
public static class StateHash
{
    /// <summary>SHA-256 of the world's state, as 64 hex digits.</summary>
    public static string Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var w = new HashWriter(hash);

        w.Int(world.FrameCount);
        w.Long(world.FixedStepCount);
        w.Double(world.GameTime);
        w.Double(world.UnscaledTime);
        w.Float(world.TimeScale);
        w.Bool(world.TimeFrozen);
        w.Long(world.Rng.Draws);
        w.Int(world.ActiveScene?.buildIndex ?? -1);
        w.Int(world.RoutineCount);
        w.Int(world.Tweens.Count);

        w.Store(RunRecord.Snapshot(world.Prefs));

        var objects = world.Objects;
        int live = 0;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed) live++;
        w.Int(live);
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed) continue;
            w.Text(go.name);
            w.Text(go.tag);
            w.Int(go.layer);
            w.Bool(go.activeSelf);
            var t = go.transform;
            w.Vector(t.position);
            w.Quaternion(t.rotation);
            w.Vector(t.lossyScale);
            w.Text(go.GetComponent<Text>() is { } text ? text.Chars : "");
            w.Float(go.GetComponent<Image>()?.fillAmount ?? -1f);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }
}
