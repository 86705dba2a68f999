namespace Vorkana.Game.Platform;

/// <summary>
/// The platform's local notifications: a permission the player gives or refuses, reminders
/// scheduled by identifier (scheduling an identifier again replaces it), and cancelling them all.
/// </summary>
public interface INotificationService
{
    NotificationPermission Permission { get; }

    /// <summary>The reminders still to come, soonest first.</summary>
    IReadOnlyList<LocalNotification> Scheduled { get; }

    /// <summary>Keeps the player's answer to the permission prompt.</summary>
    void SetPermission(bool allowed);

    /// <summary>Schedules a reminder <paramref name="delay"/> from now; without permission it does nothing.</summary>
    void Schedule(string identifier, string title, string body, TimeSpan delay);

    void CancelAll();
}
