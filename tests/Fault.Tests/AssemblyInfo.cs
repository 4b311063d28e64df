// The in-process shell keeps process-wide state (the browser, the key-value store, the scenes): one case at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
