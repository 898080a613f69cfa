// Tests run in parallel: each makes its own loop and its own server, and every service lives in its loop.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
