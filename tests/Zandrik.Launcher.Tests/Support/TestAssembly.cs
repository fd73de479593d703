using Xunit;

// The launcher's settings are process-wide statics, and every test class here touches them (a content
// stage resets them on entry and exit, even for the kill tests whose launcher runs in a child process):
// tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
