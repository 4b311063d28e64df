// One engine host per process at a time, and the stand-ins are process-wide: tests run one by one.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
