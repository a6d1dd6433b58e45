<<<<<<< HEAD
// Engine state is static: tests that drive the engine must not run side by side.
=======
// Engine state is static (one engine per process), so tests of this assembly run one at a time.
>>>>>>> main
[assembly: CollectionBehavior(DisableTestParallelization = true)]
