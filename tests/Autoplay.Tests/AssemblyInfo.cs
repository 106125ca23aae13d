// One current world per process: the tests of this project run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
