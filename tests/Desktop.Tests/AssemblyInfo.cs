// These tests drive Unix sockets, file modes, D-Bus and xdg-utils: Linux only.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
