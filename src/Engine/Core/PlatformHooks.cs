namespace Engine;

/// <summary>
/// Opens an address with the system, for <see cref="Application.OpenURL"/>. The program registers
/// the platform's implementation with the host's services; without one, opening is logged as an error.
/// </summary>
public interface IUrlOpener
{
    /// <summary>Hands <paramref name="url"/> to the system; refusals and failures are the implementation's to log. Main thread; must not block.</summary>
    void Open(string? url);
}

/// <summary>
/// Keeps the screen awake or lets it sleep, for <see cref="Screen.sleepTimeout"/>. The program
/// registers the platform's implementation with the host's services; without one the value is only kept.
/// </summary>
public interface IScreenSleep
{
    /// <summary>Applies a new <see cref="Screen.sleepTimeout"/> (<see cref="SleepTimeout.NeverSleep"/> or <see cref="SleepTimeout.SystemSetting"/>). Main thread; must not block.</summary>
    void Apply(int sleepTimeout);
}
