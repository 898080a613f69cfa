// The client tests drive one engine loop and the process-wide debug log; run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
