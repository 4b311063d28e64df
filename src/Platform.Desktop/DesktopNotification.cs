namespace Platform.Desktop;

/// <summary>One desktop notification, as sent by <see cref="DesktopNotifier.NotifyAsync"/>.</summary>
public sealed record DesktopNotification
{
    /// <summary>Name of the sending app, shown by some notification servers.</summary>
    public string AppName { get; init; } = "";

    /// <summary>
    /// The id an earlier <see cref="DesktopNotifier.NotifyAsync"/> returned, to replace that
    /// notification in place; 0 for a new one.
    /// </summary>
    public uint ReplacesId { get; init; }

    /// <summary>The app's (small) icon: an absolute file path or an icon-theme name; null for none.</summary>
    public string? AppIcon { get; init; }

    /// <summary>The title. Plain text.</summary>
    public string Summary { get; init; } = "";

    /// <summary>The text. Plain text: characters that are markup to the server are escaped.</summary>
    public string? Body { get; init; }

    /// <summary>
    /// Actions as pairs of key and label; the key "default" is what a click on the notification
    /// itself invokes. A click is reported by <see cref="DesktopNotifier.ActionInvoked"/>.
    /// </summary>
    public IReadOnlyList<(string Key, string Label)> Actions { get; init; } = Array.Empty<(string, string)>();

    /// <summary>The "category" hint, for example "im.received"; null to leave it out.</summary>
    public string? Category { get; init; }

    /// <summary>The large image ("image-path" hint): an absolute file path or an icon-theme name.</summary>
    public string? ImagePath { get; init; }

    /// <summary>
    /// The "desktop-entry" hint: the sending app's desktop entry, named without ".desktop" (for
    /// example "jp.co.tarne.Tarne"), so the desktop shows the notification under that entry's name
    /// and icon; null to leave it out.
    /// </summary>
    public string? DesktopEntry { get; init; }

    /// <summary>The "urgency" hint: 0 low, 1 normal, 2 critical.</summary>
    public byte Urgency { get; init; } = 1;

    /// <summary>Milliseconds until the notification expires; -1 lets the server decide, 0 never.</summary>
    public int ExpireTimeout { get; init; } = -1;

    /// <summary>
    /// Asks the server to keep the notification until the user or the sender removes it (the
    /// "resident" hint), also after its action was invoked. Sent only to a server that has the
    /// "persistence" capability, the only kind the hint means anything to.
    /// </summary>
    public bool Resident { get; init; }
}
