using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Vorkana.Game.Services;

/// <summary>
/// Analytics that stay on this computer: one JSON object per line in analytics.jsonl in the data
/// folder, with the time (UTC), the event's name and its parameters.
/// </summary>
public sealed class AnalyticsLog : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly Log log;
    private readonly Func<DateTimeOffset> now;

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
            using var s = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            // A line cut short by a crash gets its end, so the new line stays a line of its own.
            if (s.Length > 0)
            {
                s.Seek(-1, SeekOrigin.End);
                if (s.ReadByte() != '\n')
                {
                    s.WriteByte((byte)'\n');
                }
            }
            s.Seek(0, SeekOrigin.End);
            s.Write(json);
            s.WriteByte((byte)'\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName} could not be written: {e.Message}");
        }
    }
}
