using Xunit;

// The launcher's settings are process-wide statics, and every test class here either touches them or
// starts a host (Host.Current falls back to the last host started): tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
