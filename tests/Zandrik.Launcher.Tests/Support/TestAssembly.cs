using Xunit;

// The launcher's settings are process-wide statics: tests that start a launcher must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
