// Window runs share one virtual screen; keep them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
