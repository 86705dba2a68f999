using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Vorkana.Game.Services;

/// <summary>
/// Analytics that stay on this computer: one JSON object per line in analytics.jsonl in the data
/// folder, with the time (UTC), the event's name and its parameters. Only ever added to, never
/// through a link, and no more once the file reaches the data folder's cap.
/// </summary>
public sealed class AnalyticsLog : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly Log log;
    private readonly Func<DateTimeOffset> now;

    /// <summary>The last event could not be written.</summary>
    private bool failing;

    public AnalyticsLog(string dataDirectory, Log log, Func<DateTimeOffset>? now = null)
    {
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        this.log = log;
        this.now = now ?? (static () => DateTimeOffset.UtcNow);
    }

    public string Path { get; }

    public void Send(string name, IReadOnlyDictionary<string, object> parameters)
    {
        var line = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(line))
        {
            w.WriteStartObject();
            w.WriteString("time", now().ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                switch (value)
                {
                    case int i:
                        w.WriteNumber(key, i);
                        break;
                    case long l:
                        w.WriteNumber(key, l);
                        break;
                    case double d when double.IsFinite(d):
                        w.WriteNumber(key, d);
                        break;
                    case bool b:
                        w.WriteBoolean(key, b);
                        break;
                    default:
                        w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        Append(line.WrittenSpan);
    }

    private void Append(ReadOnlySpan<byte> json)
    {
        try
        {
            AtomicFile.AppendLine(Path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once, not at every event; the next event tries again.
            if (!failing)
            {
                log.Warning($"{FileName} could not be written: {e.Message}");
            }
            failing = true;
            return;
        }
        failing = false;
    }
}
