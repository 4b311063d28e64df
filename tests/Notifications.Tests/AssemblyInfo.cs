// One engine host runs in a process at a time, and the log its tests read (Log.Written, Log.Filter)
// is the process's: the tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
