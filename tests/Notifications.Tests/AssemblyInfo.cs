// One engine host per process at a time: tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// D-Bus over Unix sockets: Linux only.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
