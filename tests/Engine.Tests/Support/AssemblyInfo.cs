// Engines and the console log are process-wide; tests that drive them must not interleave.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
