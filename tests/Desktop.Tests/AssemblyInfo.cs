// Windows open one after the other: each brings its own software-rendered screen, and several at once would
// starve each other of processor time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
