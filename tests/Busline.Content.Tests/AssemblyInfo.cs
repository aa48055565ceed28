// Game scripts keep process-wide values in static fields, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
