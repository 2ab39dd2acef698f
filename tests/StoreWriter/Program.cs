using Deckhand.Engine;
using Deckhand.StoreWriter;

// Usage: StoreWriter DIR. Goes on from the frame the store holds, printing "committed N" after each commit.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreWriter DIR");
    return 2;
}
using var store = SqlitePreferenceStore.Open(args[0], line => Console.Error.WriteLine(line));
var stdout = Console.Out;
for (int n = store.GetInt(FrameValues.FrameKey) + 1; ; n++)
{
    FrameValues.Write(store, n);
    store.Commit();
    stdout.WriteLine($"committed {n}");
    stdout.Flush();
}
