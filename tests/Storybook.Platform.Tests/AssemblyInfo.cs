using Xunit;

// One engine runs at a time, and the program's components keep static handles: run tests one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
