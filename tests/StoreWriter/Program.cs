using Deckhand.Engine;
using Deckhand.StoreWriter;

// Usage: StoreWriter DIR [MS]. Goes on from the frame the store holds, printing "committed N" once frame N is handed
// to the store (its writer may still hold it), every MS milliseconds or as fast as the store takes them.
int pause = 0;
if (args.Length is < 1 or > 2 ||
    (args.Length == 2
     && !int.TryParse(args[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out pause)))
{
    Console.Error.WriteLine("usage: StoreWriter DIR [MS]");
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
    if (pause > 0) Thread.Sleep(pause);
}
