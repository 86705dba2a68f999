using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vorkana.Game.Progress;

/// <summary>
/// The record of finished games: history.jsonl in the data folder, one JSON object per line, only
/// ever added to. Read once, when first asked; a damaged line (a last line cut short by a crash,
/// garbage, a wrong type) is skipped and counted, and stays in the file as it was. A file that
/// cannot be read at all is moved aside and a new one begun.
/// </summary>
public sealed class History(string folder, Log log)
{
    public const string FileName = "history.jsonl";

    private readonly DataFile file = new(System.IO.Path.Combine(folder, FileName), log);
    private List<HistoryEntry>? entries;
    private bool failing;

    public string Path => file.Path;

    /// <summary>Lines skipped as damaged when the file was read.</summary>
    public int Skipped { get; private set; }

    /// <summary>Every finished game, oldest first; the file is read on the first call.</summary>
    public IReadOnlyList<HistoryEntry> Entries => entries ??= Load();

    /// <summary>Reads the history in <paramref name="folder"/> without keeping it.</summary>
    public static HistoryRead Read(string folder, Log log)
    {
        var history = new History(folder, log);
        return new HistoryRead(history.Entries, history.Skipped);
    }

    /// <summary>Adds a finished game to the file and to what was read; a failed write is logged and play goes on.</summary>
    public void Append(HistoryEntry entry)
    {
        var list = entries ??= Load();
        list.Add(entry);
        if (file.Held)
        {
            return;
        }
        try
        {
            AtomicFile.AppendLine(Path, Line(entry));
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once, not at every game; the next game tries again.
            if (!failing)
            {
                log.Warning($"{FileName} could not be written: {e.Message}");
            }
            failing = true;
        }
    }

    private List<HistoryEntry> Load()
    {
        byte[]? bytes;
        try
        {
            bytes = file.Read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.KeepAside(e.Message);
            return [];
        }
        var list = new List<HistoryEntry>();
        if (bytes is null)
        {
            return list;
        }
        var skipped = 0;
        foreach (var raw in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0)
            {
                continue;
            }
            if (Parse(line) is { } entry)
            {
                list.Add(entry);
            }
            else
            {
                skipped++;
            }
        }
        Skipped = skipped;
        if (skipped > 0)
        {
            log.Warning($"{FileName}: {skipped} damaged line(s) skipped, {list.Count} read");
        }
        return list;
    }

    /// <summary>One line as an entry, or null when it is not a whole object with the fields of the right types.</summary>
    public static HistoryEntry? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            return new HistoryEntry
            {
                Date = o.GetProperty("date").GetString() ?? "",
                Kind = o.TryGetProperty("kind", out var kind) ? kind.GetString() ?? HistoryEntry.Normal : HistoryEntry.Normal,
                Seed = o.GetProperty("seed").GetInt32(),
                Score = NonNegative(o, "score"),
                Best = NonNegative(o, "best"),
                Moves = NonNegative(o, "moves"),
                Merges = NonNegative(o, "merges"),
                Chain = NonNegative(o, "chain"),
                Seconds = Math.Max(0, o.GetProperty("seconds").GetDouble()),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }

    private static int NonNegative(JsonElement o, string name) =>
        o.GetProperty(name).GetInt32() is var n and >= 0 ? n : throw new FormatException($"{name} is negative");

    /// <summary>The entry as its line, without the line's end.</summary>
    public static byte[] Line(HistoryEntry e)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("date", e.Date);
            w.WriteString("kind", e.Kind);
            w.WriteNumber("seed", e.Seed);
            w.WriteNumber("score", e.Score);
            w.WriteNumber("best", e.Best);
            w.WriteNumber("moves", e.Moves);
            w.WriteNumber("merges", e.Merges);
            w.WriteNumber("chain", e.Chain);
            w.WriteNumber("seconds", Math.Round(e.Seconds, 1));
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Now, local, as the history writes dates.</summary>
    public static string Now() => DateTimeOffset.Now.ToString("yyyy-MM-ddTHH:mm:sszzz", CultureInfo.InvariantCulture);
}
