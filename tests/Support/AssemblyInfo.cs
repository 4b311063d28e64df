// Unix sockets, file modes, D-Bus and /proc: Linux only.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
