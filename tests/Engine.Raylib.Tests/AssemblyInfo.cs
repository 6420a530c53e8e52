// engine state is process-wide and the window is one per process: tests of this assembly run one at a time
[assembly: CollectionBehavior(DisableTestParallelization = true)]
