/*
 * Keeps the player's notification answer and pending reminders in memory and mirrors them to a
 * JSON file. The constructor loads that file; from then on SetPermission, Schedule and CancelAll
 * change the fields first and call Save, which writes the whole state again. Nothing here displays
 * a reminder or removes one that has come due. A failed write is only logged, so memory can be
 * ahead of the disk until a later Save succeeds.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorkana.Game.Platform;

/// <summary>
/// The desktop's local notifications: the player's permission and the scheduled reminders with
/// their due times, kept in one JSON file in the data folder and written whole after each change.
/// A file that cannot be read is moved aside (or, when it cannot be moved, left as it is and not
/// written this run) and counts as never asked, with nothing scheduled.
/// </summary>
public sealed partial class FileNotificationService : INotificationService
{
    public const string FileName = "reminders.json";

    [JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true)]
    [JsonSerializable(typeof(Stored))]
    private sealed partial class RemindersJson : JsonSerializerContext;

    private readonly List<LocalNotification> scheduled = [];
    private readonly Func<DateTime> utcNow;
    private readonly Log log;
    private readonly DataFile file;

    public FileNotificationService(string dataDirectory, Log log, Func<DateTime>? utcNow = null)
    {
        this.log = log;
        this.utcNow = utcNow ?? (static () => DateTime.UtcNow);
        file = new DataFile(System.IO.Path.Combine(dataDirectory, FileName), log);
        try
        {
            if (file.Read() is not { } bytes)
            {
                // No file yet: the list stays empty and Permission keeps its enum's default.
                return;
            }
            var stored = JsonSerializer.Deserialize(bytes, RemindersJson.Default.Stored) ?? throw new JsonException("empty");
            // The string enum converter also accepts bare numbers, so a value such as 99 would
            // deserialize without complaint; this check turns it into a damaged file.
            if (!Enum.IsDefined(stored.Permission))
            {
                throw new JsonException($"unknown permission {(int)stored.Permission}");
            }
            foreach (var r in stored.Reminders ?? [])
            {
                if (string.IsNullOrEmpty(r.Identifier))
                {
                    throw new JsonException("a reminder without an identifier");
                }
                // Missing texts become empty strings, while a missing identifier rejects the whole
                // file. A due time written without a zone is taken as local time by
                // ToUniversalTime.
                LocalNotification.Put(scheduled, new LocalNotification(r.Identifier, r.Title ?? "", r.Body ?? "", r.Due.ToUniversalTime()));
            }
            Permission = stored.Permission;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            // The loop may have added some reminders before a later one failed, so the half-read
            // list is dropped.
            scheduled.Clear();
            Permission = NotificationPermission.NotDetermined;
            file.KeepAside(e.Message);
        }
    }

    public string Path => file.Path;

    public NotificationPermission Permission { get; private set; }

    /// <summary>
    /// The live list, not a snapshot: later calls on the service show through it.
    /// </summary>
    public IReadOnlyList<LocalNotification> Scheduled => scheduled;

    /// <summary>
    /// Reminders already scheduled stay in the list after a refusal; only later Schedule calls are
    /// turned away.
    /// </summary>
    public void SetPermission(bool allowed)
    {
        Permission = allowed ? NotificationPermission.Authorized : NotificationPermission.Denied;
        Save();
    }

    public void Schedule(string identifier, string title, string body, TimeSpan delay)
    {
        if (Permission is not (NotificationPermission.Authorized or NotificationPermission.Provisional))
        {
            return;
        }
        // The delay becomes a fixed UTC time here, so the reminder keeps its due time across
        // restarts.
        LocalNotification.Put(scheduled, new LocalNotification(identifier, title, body, utcNow() + delay));
        Save();
    }

    public void CancelAll()
    {
        // An empty list means the file would not change, so no write is made.
        if (scheduled.Count == 0)
        {
            return;
        }
        scheduled.Clear();
        Save();
    }

    private void Save()
    {
        var stored = new Stored
        {
            Permission = Permission,
            Reminders = [.. scheduled.Select(static n => new StoredReminder { Identifier = n.Identifier, Title = n.Title, Body = n.Body, Due = n.Due })],
        };
        try
        {
            // If the constructor left the file held, Write throws an IOException, which ends as
            // the warning below.
            file.Write(JsonSerializer.SerializeToUtf8Bytes(stored, RemindersJson.Default.Stored));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reminders are a courtesy: a folder that cannot be written must not stop the game.
            log.Warning($"{FileName} could not be written: {e.Message}");
        }
    }

    /// <summary>
    /// The file's shape. The members are nullable because the JSON may lack them; the constructor
    /// fills in or rejects what is missing.
    /// </summary>
    private sealed class Stored
    {
        public NotificationPermission Permission { get; set; }

        public List<StoredReminder>? Reminders { get; set; }
    }

    private sealed class StoredReminder
    {
        public string? Identifier { get; set; }

        public string? Title { get; set; }

        public string? Body { get; set; }

        public DateTime Due { get; set; }
    }
}
