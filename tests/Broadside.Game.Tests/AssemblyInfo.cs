// The engine keeps one current runtime (and its clock) per process, so tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
