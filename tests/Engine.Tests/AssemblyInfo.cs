<<<<<<< HEAD
// Engine state is static (one engine per process), so tests of this assembly run one at a time.
=======
// Engine state is static: tests that run frames must not overlap.
>>>>>>> views
[assembly: CollectionBehavior(DisableTestParallelization = true)]
