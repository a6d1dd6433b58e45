// Engine state is static: tests that drive the engine must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
