// Each test runs several game processes on loopback ports: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
