// The engine keeps one current world per process: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
