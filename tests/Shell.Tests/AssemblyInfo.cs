// Engine state is static: tests that run frames must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
