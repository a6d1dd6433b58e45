// Engine state is static (one engine per process), so tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
