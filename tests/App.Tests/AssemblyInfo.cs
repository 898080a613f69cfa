// Tests run in parallel: each makes its own loop, and every service lives in its loop.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
