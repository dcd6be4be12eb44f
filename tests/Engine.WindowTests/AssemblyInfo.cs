// The engine and the SDK keep process-wide state (time, input, resources, the data store), so the
// suite runs one test class at a time; it stays quick.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

