// The game's single instances are process-wide statics that every new world clears, so worlds must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
