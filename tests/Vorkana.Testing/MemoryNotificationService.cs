/*
 * Stands in for the device's notifications: Schedule turns a delay into a due time on the settable
 * clock and puts the result in a list the tests read back, provided Permission allows it.
 */
namespace Vorkana.Testing;

/// <summary>Local notifications kept in memory only, on a clock the tests set.</summary>
public sealed class MemoryNotificationService : INotificationService
{
    private readonly List<LocalNotification> scheduled = [];

    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    public NotificationPermission Permission { get; set; }

    public IReadOnlyList<LocalNotification> Scheduled => scheduled;

    public void SetPermission(bool allowed) => Permission = allowed ? NotificationPermission.Authorized : NotificationPermission.Denied;

    public void Schedule(string identifier, string title, string body, TimeSpan delay)
    {
        // Without permission the request is dropped with no error, and allowing it later does not
        // bring it back.
        if (Permission is NotificationPermission.Authorized or NotificationPermission.Provisional)
        {
            LocalNotification.Put(scheduled, new LocalNotification(identifier, title, body, UtcNow() + delay));
        }
    }

    public void CancelAll() => scheduled.Clear();
}
