using System.Buffers.Binary;
using Vorkana.Game.Core;
using Vorkana.Game.Progress;

namespace Vorkana.Tests;

/// <summary>Damaged save files never crash or hang the game: each one loads whole, is repaired with its original kept aside, or is kept aside as it was.</summary>
public sealed class SaveFuzzTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly string dir = Directory.CreateTempSubdirectory("vorkana-fuzz-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private string Scratch() => Directory.CreateTempSubdirectory("vorkana-fuzz-case-").FullName;

    /// <summary>Checks one file on a worker, so a hang shows as a failure instead of a stuck run.</summary>
    private static string? Verdict(byte[] bytes, string scratch, ref int loaded, ref int refused)
    {
        var task = Task.Run(() => (why: SaveFuzzer.Check(bytes, scratch, out var verdict), verdict));
        try
        {
            if (!task.Wait(Patience))
            {
                return $"still reading after {Patience.TotalSeconds} s";
            }
        }
        catch (AggregateException e)
        {
            return $"crashed: {e.InnerException}";
        }
        // A repaired file was taken too: what matters here is that the game played on from it.
        if (task.Result.verdict != SaveVerdict.Refused)
        {
            loaded++;
        }
        else
        {
            refused++;
        }
        return task.Result.why;
    }

    [Fact]
    public void Two_thousand_damaged_saves_load_whole_are_repaired_or_are_kept_aside_untouched()
    {
        var fuzzer = new SaveFuzzer(SaveFuzzer.RealSaves(dir), seed: 11);
        var scratch = Scratch();
        int loaded = 0, refused = 0;
        var failures = new List<string>();
        for (var i = 0; i < 2000; i++)
        {
            var (how, bytes) = fuzzer.Next();
            if (Verdict(bytes, scratch, ref loaded, ref refused) is { } why)
            {
                failures.Add($"case {i} ({how}, {bytes.Length} bytes): {why}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
        // Both ways were taken, or the cases were too tame (or too wild) to mean anything.
        Assert.True(loaded > 50 && refused > 1000, $"{loaded} loaded, {refused} refused");
    }

    [Fact]
    public void A_huge_value_in_any_length_count_or_string_length_is_refused_or_read_whole()
    {
        var scratch = Scratch();
        int loaded = 0, refused = 0;
        var failures = new List<string>();
        foreach (var save in SaveFuzzer.RealSaves(dir))
        {
            var (records, lengths, strings) = SaveFuzzer.Parse(save);
            // The walk covers the whole file, record after record.
            Assert.Equal(save.Length, records.Sum(r => r.length));
            Assert.True(records.Count >= 8 && lengths.Count >= 5, $"{records.Count} records, {lengths.Count} lengths");
            foreach (var at in lengths)
            {
                foreach (var huge in (int[])[int.MaxValue, -1, 1 << 20, (1 << 16) + 1, 0x40000000])
                {
                    var bytes = (byte[])save.Clone();
                    BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), huge);
                    if (Verdict(bytes, scratch, ref loaded, ref refused) is { } why)
                    {
                        failures.Add($"{huge} at {at}: {why}");
                    }
                }
            }
            // A string claiming up to 2 GB, or a length prefix that never ends.
            foreach (var (at, width) in strings)
            {
                foreach (var prefix in (byte[][])[[0xFF, 0xFF, 0xFF, 0xFF, 0x07], [0xFF, 0xFF, 0xFF, 0xFF, 0x0F], [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]])
                {
                    byte[] bytes = [.. save.AsSpan(0, at), .. prefix, .. save.AsSpan(at + width)];
                    if (Verdict(bytes, scratch, ref loaded, ref refused) is { } why)
                    {
                        failures.Add($"string length {Convert.ToHexString(prefix)} at {at}: {why}");
                    }
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
    }
}
