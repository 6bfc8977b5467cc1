// The game keeps a few class-wide singletons (wave director, wallet, screen-layout manager), so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
