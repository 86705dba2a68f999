using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Vorkana.Game.Services;

/// <summary>
/// A track's identity: a 64-bit hash of what makes its sound, the composition code's version,
/// the sample rate, the track's number and length, and every value of its style (tempo, chords,
/// sections, instruments, mix), walked field by field. A cached render whose identity differs
/// is of other music and is made again.
/// </summary>
internal static class MusicIdentity
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    // Kept for the walk below in a trimmed native build too, so both builds agree on a track's identity.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicProperties, typeof(MusicStyle))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicProperties, typeof(MusicChord))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicProperties, typeof(MusicSection))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicProperties, typeof(MusicTimbre))]
    public static ulong Of(MusicTrack track)
    {
        var h = Offset;
        Add(ref h, MusicTrack.CompositionVersion);
        Add(ref h, Synth.SampleRate);
        Add(ref h, MusicTrack.Block);
        Add(ref h, track.Number);
        Add(ref h, track.Length);
        Walk(ref h, track.Style);
        return h;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The style's types are used directly by the game, so their properties are kept.")]
    private static void Walk(ref ulong h, object? value)
    {
        switch (value)
        {
            case null:
                Add(ref h, -1);
                return;
            case int i:
                Add(ref h, i);
                return;
            case long l:
                Add(ref h, l);
                return;
            case float f:
                Add(ref h, BitConverter.SingleToInt32Bits(f));
                return;
            case double d:
                Add(ref h, BitConverter.DoubleToInt64Bits(d));
                return;
            case bool b:
                Add(ref h, b ? 1 : 0);
                return;
            case string s:
                foreach (var c in s)
                {
                    Add(ref h, c);
                }
                return;
            case Array a:
                Add(ref h, a.Length);
                foreach (var item in a)
                {
                    Walk(ref h, item);
                }
                return;
        }
        // A style, a chord, a section or an instrument: each public value, in name order.
        foreach (var p in value.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            if (p.GetIndexParameters().Length == 0)
            {
                foreach (var c in p.Name)
                {
                    Add(ref h, c);
                }
                Walk(ref h, p.GetValue(value));
            }
        }
    }

    private static void Add(ref ulong h, long v)
    {
        for (var k = 0; k < 8; k++)
        {
            h = (h ^ (byte)(v >> (8 * k))) * Prime;
        }
    }
}
