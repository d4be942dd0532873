// The application keeps class-wide state (selection, profiles), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
