// The font tests run headless frames, and engine state is static: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
