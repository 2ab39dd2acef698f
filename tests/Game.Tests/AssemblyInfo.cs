// Every run keeps its single instances and static events in its own world, so test classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = -1)]
