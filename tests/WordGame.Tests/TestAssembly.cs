using Xunit;

// The launcher's font, material and canvas size are process-wide statics, and so is the word list.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
