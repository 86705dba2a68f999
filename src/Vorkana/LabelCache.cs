using System.Numerics;
using System.Text;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// Each label's measured lines and their UTF-8 bytes, kept until its text, size or box changes,
/// so drawing unchanged text measures and allocates nothing.
/// </summary>
public sealed class LabelCache
{
    /// <summary>Draws between sweeps for labels that have been destroyed.</summary>
    private const int SweepEvery = 600;

    private readonly Dictionary<TextLabel, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextLabel> dead = [];
    private int draws;

    public int Count => entries.Count;

    public Entry Get(TextLabel label, GlyphWidths glyphs, int generation)
    {
        if (!entries.TryGetValue(label, out var e))
        {
            e = new Entry();
            entries.Add(label, e);
        }
        if (e.Generation != generation || e.Size != label.FontSize || e.Box != label.Box
            || !string.Equals(e.Text, label.Text, StringComparison.Ordinal))
        {
            e.Fill(label.Text, label.FontSize, label.Box, glyphs, generation);
        }
        return e;
    }

    /// <summary>Once per drawn frame: now and then forgets labels whose objects are gone.</summary>
    public void EndFrame()
    {
        if (++draws < SweepEvery)
        {
            return;
        }
        draws = 0;
        foreach (var label in entries.Keys)
        {
            if (label.Destroyed)
            {
                dead.Add(label);
            }
        }
        foreach (var label in dead)
        {
            entries.Remove(label);
        }
        dead.Clear();
    }

    public void Clear() => entries.Clear();

    public sealed class Entry
    {
        public string Text { get; private set; } = "";

        public float Size { get; private set; } = float.NaN;

        public Vector2 Box { get; private set; }

        public int Generation { get; private set; } = -1;

        public TextLayout Layout { get; private set; } = null!;

        /// <summary>Each line as NUL-terminated UTF-8, as raylib reads text.</summary>
        public byte[][] Utf8 { get; private set; } = [];

        internal void Fill(string text, float size, Vector2 box, GlyphWidths glyphs, int generation)
        {
            Text = text;
            Size = size;
            Box = box;
            Generation = generation;
            Layout = TextLayout.Fit(text, size, box, glyphs);
            var lines = Layout.Lines;
            Utf8 = new byte[lines.Count][];
            for (var i = 0; i < lines.Count; i++)
            {
                var bytes = new byte[Encoding.UTF8.GetByteCount(lines[i]) + 1];
                Encoding.UTF8.GetBytes(lines[i], bytes);
                Utf8[i] = bytes;
            }
        }
    }
}
