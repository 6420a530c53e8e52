// round trips open packages in the engine's process-wide list: tests of this assembly run one at a time
[assembly: CollectionBehavior(DisableTestParallelization = true)]
