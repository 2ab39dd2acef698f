namespace Deckhand.Engine;

/// <summary>
/// Static state that belongs to one run of the game (single instances, static events).
/// A class registers how to clear its statics, once, from its static constructor; every new world clears them all,
/// so a second run in the same process (a test) starts as a fresh launch would.
/// </summary>
public static class StaticReset
{
    private static readonly List<Action> Resets = new();
    private static readonly Lock Gate = new();

    public static void Register(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    internal static void RunAll()
    {
        Action[] all;
        lock (Gate) all = Resets.ToArray();
        foreach (var r in all) r();
    }
}
