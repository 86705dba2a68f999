/*
 * Renders the effects and music tracks to sample arrays and measures their peak, level, length and
 * spectrum, then drives the audio manager through a headless TestGame. In those tests g.Sound
 * records what was started, played or given a volume, and g.Host advances game time. The manager
 * is reached through the static AudioManager.THIS, so each such test creates its game first. Clips
 * are mono arrays, while tracks render interleaved left and right samples, and Position and Length
 * count frames, not floats. The helpers at the end turn samples into levels and feature vectors
 * that the tests compare.
 */
using System.Numerics;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Services;

namespace Vorkana.Tests;

/// <summary>The synthesised effects and music, and the audio manager's rules, headless.</summary>
public sealed class AudioTests
{
    private const int Rate = Synth.SampleRate;

    /// <summary>-3 dBFS: no clip may peak above it.</summary>
    private static readonly float Ceiling = MathF.Pow(10, -3 / 20f);

    /// <summary>
    /// Rendered on first use and shared by the clip tests, which only read the arrays; writing to
    /// one would change what the other tests measure.
    /// </summary>
    private static readonly Lazy<Dictionary<string, float[]>> Clips = new(SoundBank.RenderAll);

    [Fact]
    public void Every_sound_the_game_plays_has_a_clip()
    {
        string[] table =
        [
            "Popup", "Unlock", "Fall", "Collision", "Merge", "MergeSpecial", "Lose", "Booster",
            "Transition", "Click", "Cash", "CoinsUnlocked", "CoinsCollision", "Link", "Skip", "Undo",
            "No",
        ];
        // Both sides are sorted, so the order of SoundBank.Names is free, but a missing, extra or
        // repeated name fails.
        Assert.Equal(table.Order(), SoundBank.Names.Order());
        Assert.All(table, n => Assert.NotNull(SoundBank.Render(n)));
        Assert.Null(SoundBank.Render("NoSuchSound"));
    }

    [Fact]
    public void Every_clip_is_short_audible_unclipped_and_ends_in_silence()
    {
        foreach (var (name, clip) in Clips.Value)
        {
            var seconds = clip.Length / (double)Rate;
            Assert.True(seconds is >= 0.04 and <= 1.5, $"{name} lasts {seconds:0.000} s");
            var peak = clip.Max(MathF.Abs);
            // Ceiling works out at about 0.708, so a peak of 0.70 passes and 0.71 fails.
            Assert.True(peak <= Ceiling, $"{name} peaks at {Db(peak):0.0} dBFS");
            Assert.True(peak >= 0.2f, $"{name} is nearly silent: peak {Db(peak):0.0} dBFS");
            Assert.True(Rms(clip) > 0.01, $"{name} has almost no energy");
            Assert.All(clip, s => Assert.True(float.IsFinite(s), $"{name} has a sample that is not a number"));
            // The end is held tighter than the start: the last sample must be under 0.001, while
            // the first may reach 0.05, which leaves room for a sharp attack.
            Assert.True(MathF.Abs(clip[^1]) < 1e-3f && MathF.Abs(clip[0]) < 0.05f, $"{name} starts or ends with a click");
        }
    }

    [Fact]
    public void The_clips_are_about_equally_loud()
    {
        // 20 times the base-10 logarithm turns loudness into decibels, so the 6 dB allowed below
        // means the loudest clip has at most about twice the loudness value of the quietest.
        var loudness = Clips.Value.ToDictionary(c => c.Key, c => 20 * Math.Log10(ClipBuilder.Loudness([.. c.Value.Select(s => (double)s)])));
        var (quiet, loud) = (loudness.MinBy(l => l.Value), loudness.MaxBy(l => l.Value));
        Assert.True(loud.Value - quiet.Value <= 6, $"{quiet.Key} at {quiet.Value:0.0} dB against {loud.Key} at {loud.Value:0.0} dB");
    }

    [Fact]
    public void Every_clip_sounds_different_from_every_other()
    {
        var features = Clips.Value.ToDictionary(c => c.Key, c => Features(c.Value));
        var names = features.Keys.ToArray();
        for (var i = 0; i < names.Length; i++)
        {
            // Starting at i + 1 compares each pair once and no clip with itself; 17 names give 136
            // pairs.
            for (var j = i + 1; j < names.Length; j++)
            {
                // Feature values are not negative, so the distance runs from 0 for the same shape
                // to 1 for nothing in common.
                var distance = 1 - Cosine(features[names[i]], features[names[j]]);
                Assert.True(distance > 0.05, $"{names[i]} and {names[j]} are nearly alike (distance {distance:0.000})");
            }
        }
    }

    /// <summary>
    /// No clip hisses: above 16 kHz, where a few of them once left white noise through, each
    /// keeps under a hundred-thousandth of its energy (-50 dB), printed for all of them at once.
    /// </summary>
    [Fact]
    public void No_clip_has_a_hiss_above_16_kHz()
    {
        var shares = Clips.Value.ToDictionary(c => c.Key, c => EnergyAbove(c.Value, 16000));
        var hissing = shares.Where(s => s.Value > 1e-5).Select(s => $"{s.Key} {10 * Math.Log10(s.Value):0.0} dB").ToArray();
        Assert.True(hissing.Length == 0, "energy above 16 kHz: " + string.Join(", ", hissing));
    }

    [Fact]
    public void Rendering_a_clip_twice_gives_the_same_samples()
    {
        // Made all together the clips share buffers, made alone they don't: each must start from
        // silence, whatever a longer clip made before left in the same memory.
        var first = Clips.Value;
        // Going backwards and then forwards renders each clip after two different neighbours, so
        // leftovers from either would show. The comparison is exact, with no tolerance.
        foreach (var name in SoundBank.Names.Reverse().Concat(SoundBank.Names))
        {
            Assert.True(first[name].AsSpan().SequenceEqual(SoundBank.Render(name)), $"{name} came out different made again");
        }
    }

    [Theory]
    [InlineData(1, 130)]
    [InlineData(2, 235)]
    [InlineData(3, 156)]
    public void Each_track_lasts_exactly_its_seconds(int number, int seconds)
    {
        var track = new MusicTrack(number);
        Assert.Equal(number, track.Number);
        Assert.Equal(seconds * (long)Rate, track.Length);
        // Tracks are numbered from 1 but this table is indexed from 0. The table and the rendered
        // length must agree, or the sequence would cut a track short or leave a gap after it.
        Assert.Equal(seconds, AudioManager.MusicSeconds[number - 1]);
    }

    [Fact]
    public void Each_track_is_audible_and_unclipped_throughout_and_silent_after_its_end()
    {
        // The upper bound is exclusive, so this runs tracks 1, 2 and 3. Each run has its own
        // track, buffer and counters, so the threads share no changing state.
        Parallel.For(1, 4, number =>
        {
            var track = new MusicTrack(number);
            var buffer = new float[8192];
            var frames = buffer.Length / 2;
            var peak = 0f;
            var quietSeconds = 0;
            var second = 0.0;
            var inSecond = 0;
            var last = 0f;
            while (track.Position < track.Length)
            {
                var at = track.Position;
                track.Render(buffer);
                // Counts the floats that still belong to the track. With 1000 frames left, n is
                // 2000 and the other 6192 floats of the buffer must be zero.
                var n = (int)Math.Min(frames, track.Length - at) * 2;
                for (var i = 0; i < n; i++)
                {
                    var s = buffer[i];
                    Assert.True(float.IsFinite(s), $"track {number} has a sample that is not a number at {at + i / 2}");
                    peak = MathF.Max(peak, MathF.Abs(s));
                    second += s * s;
                    // inSecond counts floats, and a second of stereo holds 2 * Rate of them, so
                    // both sides go into one level.
                    if (++inSecond == 2 * Rate)
                    {
                        // The ends fade; in between, every second has something to hear.
                        var t = (at + i / 2) / Rate;
                        // The divisions are whole-number ones, so t is the index of the second
                        // just finished. For a track of 130 seconds, seconds 4 to 125 are checked.
                        if (t > 3 && t < track.Length / Rate - 4 && Math.Sqrt(second / (2 * Rate)) < 0.01)
                        {
                            quietSeconds++;
                        }
                        (second, inSecond) = (0, 0);
                    }
                    // Stays within the first n floats, so after the loop it holds the track's own
                    // final sample and not the zeros behind it.
                    last = s;
                }
                for (var i = n; i < buffer.Length; i++)
                {
                    // The buffer is reused, so Render has to write these zeros itself; otherwise
                    // samples from the previous pass would still be here.
                    Assert.Equal(0f, buffer[i]);
                }
            }
            Assert.True(peak <= 0.6f, $"track {number} peaks at {Db(peak):0.0} dBFS");
            Assert.True(peak >= 0.1f, $"track {number} is too quiet: {Db(peak):0.0} dBFS");
            Assert.True(quietSeconds == 0, $"track {number} has {quietSeconds} nearly silent seconds");
            Assert.True(MathF.Abs(last) < 1e-3f, $"track {number} does not fade out to silence");
            var after = new float[4096];
            track.Render(after);
            Assert.All(after, s => Assert.Equal(0f, s));
        });
    }

    [Fact]
    public void A_track_renders_the_same_samples_in_any_slice_sizes()
    {
        var whole = new float[Rate * 3 * 2];
        new MusicTrack(2).Render(whole);
        var sliced = new float[whole.Length];
        var track = new MusicTrack(2);
        for (var at = 0; at < sliced.Length;)
        {
            // Doubling keeps each slice a whole number of frames, and the remainder changes its
            // size: 1554 floats at 0, then 1562 at 1554, then 1556 at 3116.
            var n = Math.Min(2 * (777 + at % 5), sliced.Length - at);
            track.Render(sliced.AsSpan(at, n));
            at += n;
        }
        // Vector and single-sample paths split differently; they agree far below hearing.
        for (var i = 0; i < whole.Length; i++)
        {
            Assert.True(MathF.Abs(whole[i] - sliced[i]) < 1e-5f, $"sample {i}: {whole[i]} against {sliced[i]}");
        }
    }

    /// <summary>
    /// Each track's level as it was in mono, over its first minute: the RMS of a side and the
    /// peak. The stereo image may move a voice to a side, not make the music louder or quieter.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0788, 0.418)]
    [InlineData(2, 0.0644, 0.418)]
    [InlineData(3, 0.0833, 0.402)]
    public void The_music_is_stereo_its_sides_differ_but_stay_alike_and_at_the_mono_level(int number, double rms, double peak)
    {
        var frames = new float[60 * Rate * 2];
        new MusicTrack(number).Render(frames);
        var (left, right) = (Side(frames, 0), Side(frames, 1));
        double ll = 0, rr = 0, lr = 0;
        for (var i = 0; i < left.Length; i++)
        {
            (ll, rr, lr) = (ll + left[i] * left[i], rr + right[i] * right[i], lr + left[i] * right[i]);
        }
        // Identical sides would give 1 and unrelated ones about 0, so the range below rejects both
        // plain mono and an image too wide to hold together.
        var correlation = lr / Math.Sqrt(ll * rr);
        Assert.InRange(correlation, 0.6, 0.97);
        var (l, r) = (Rms(left), Rms(right));
        // The difference is taken relative to the sum: 0.08 against 0.07 gives 0.067 and passes,
        // 0.08 against 0.06 gives 0.143 and fails.
        Assert.True(Math.Abs(l - r) / (l + r) < 0.08, $"track {number} leans to one side: left {l:0.0000}, right {r:0.0000}");
        // Averages the power of the two sides, so equal sides give back their own RMS and the
        // result can be set against the mono figure. For track 1 the 5% margin allows about 0.0749
        // to 0.0827.
        var level = Math.Sqrt((l * l + r * r) / 2);
        Assert.True(Math.Abs(level / rms - 1) < 0.05, $"track {number} is at RMS {level:0.0000} against {rms} in mono");
        var top = frames.Max(MathF.Abs);
        Assert.True(Math.Abs(top / peak - 1) < 0.1, $"track {number} peaks at {top:0.000} against {peak} in mono");
    }

    [Fact]
    public void A_track_renders_only_whole_frames()
    {
        var track = new MusicTrack(1);
        // Three floats are a frame and a half. The refused call must not move the track, since the
        // position checked below counts only the three frames of the second call.
        Assert.Throws<ArgumentException>(() => track.Render(new float[3]));
        track.Render(new float[6]);
        Assert.Equal(3, track.Position);
    }

    [Fact]
    public void The_three_tracks_differ_in_character()
    {
        var spectra = Enumerable.Range(1, 3).Select(n =>
        {
            var track = new MusicTrack(n);
            track.Seek(40L * Rate);
            var samples = new float[Rate * 20 * 2];
            track.Render(samples);
            // The loudness part of Features stops after 30 steps of 40 ms, so it covers the first
            // 1.2 seconds of this slice, while the spectrum part covers all 20.
            return Features(Side(samples, 0));
        }).ToArray();
        for (var i = 0; i < 3; i++)
        {
            for (var j = i + 1; j < 3; j++)
            {
                var distance = 1 - Cosine(spectra[i], spectra[j]);
                Assert.True(distance > 0.02, $"tracks {i + 1} and {j + 1} sound alike (distance {distance:0.000})");
            }
        }
    }

    [Fact]
    public void A_track_can_resume_mid_way_fading_in_without_a_click()
    {
        var track = new MusicTrack(1);
        track.Seek(60L * Rate + 123);
        // Rate * 2 floats are one second of stereo, which is why the position ends one second
        // after the point sought.
        var samples = new float[Rate * 2];
        track.Render(samples);
        // Both sides must start near zero, because a jump into the middle of the music would
        // otherwise begin at whatever level the waveform has there.
        Assert.True(MathF.Abs(samples[0]) < 1e-3f && MathF.Abs(samples[1]) < 1e-3f, $"first frame after the jump is {samples[0]}, {samples[1]}");
        Assert.True(Rms(samples) > 0.01, "nothing to hear after the jump");
        Assert.Equal(61L * Rate + 123, track.Position);
    }

    [Fact]
    public void The_music_stream_plays_the_track_last_started_and_keeps_its_volumes()
    {
        var stream = new MusicStream();
        Assert.Null(stream.Current);
        Assert.False(stream.Audible);
        var silence = new float[256];
        stream.Read(silence);
        Assert.All(silence, s => Assert.Equal(0f, s));

        stream.Play("Music_2", 1f);
        Assert.Equal(2, stream.Current!.Number);
        Assert.True(stream.Audible);
        // Read counts floats and Skip counts frames: 2000 floats are 1000 frames, and 500 skipped
        // make the 1500 expected below.
        stream.Read(new float[2000]);
        stream.Skip(500);
        Assert.Equal(1500, stream.Current.Position);

        stream.SetVolume("Music_2", 0f);
        // A track is still current here; a volume of zero alone is enough to make the stream
        // inaudible.
        Assert.False(stream.Audible);
        Assert.Equal(0f, stream.Volume);
        stream.SetVolume("Music_3", 0.5f);
        // Starting another track replaces the current one and begins at frame 0, though Music_2
        // had already reached 1500.
        stream.Play("Music_3", 0.5f);
        Assert.Equal(3, stream.Current!.Number);
        Assert.Equal(0, stream.Current.Position);
        Assert.Equal(0.5f, stream.Volume);

        // An unknown name is ignored and the current track stays.
        stream.Play("Music_9", 1f);
        Assert.Equal(3, stream.Current!.Number);
    }

    [Fact]
    public void The_music_plays_1_2_3_1_back_to_back_each_for_its_length()
    {
        using var g = new TestGame(play: false);
        Assert.Equal(["Music_1"], g.Sound.MusicStarted);
        var starts = new List<(string Name, double At)>();
        // Music_1 is already in the list, so counting from here leaves only the later starts in
        // starts.
        var seen = g.Sound.MusicStarted.Count;
        var first = g.Scene.Clock.Time;
        // Coarse frames: the sequence runs on game time, whatever the frame length.
        const float dt = 0.05f;
        // The three tracks take 130 + 235 + 156 = 521 seconds, so 530 reaches the second start of
        // Music_1 and ends long before the next change.
        while (g.Scene.Clock.Time < first + 530)
        {
            g.Host.Step(dt);
            // The tracks are far longer than one step, so a step adds at most one start and the
            // last entry is the new one.
            if (g.Sound.MusicStarted.Count != seen)
            {
                seen = g.Sound.MusicStarted.Count;
                starts.Add((g.Sound.MusicStarted[^1], g.Scene.Clock.Time));
            }
        }
        Assert.Equal(["Music_2", "Music_3", "Music_1"], starts.Select(s => s.Name));
        // Track 1 started on the first frame; each later one starts its predecessor's length after it.
        const double frame1 = GameHost.FrameTime;
        // A change happens on the first step at or after its due time, so it may come up to dt
        // late but not early; the 0.01 absorbs rounding.
        Assert.InRange(starts[0].At, 130 + frame1 - 0.01, 130 + frame1 + dt + 0.01);
        Assert.InRange(starts[1].At - starts[0].At, 235 - 0.01, 235 + dt + 0.01);
        Assert.InRange(starts[2].At - starts[1].At, 156 - 0.01, 156 + dt + 0.01);
        Assert.Equal(1, AudioManager.THIS.currMusic);
    }

    [Fact]
    public void A_new_game_always_starts_with_track_1_at_the_music_settings_volume()
    {
        using var on = new TestGame(play: false);
        Assert.Equal("Music_1", on.Sound.MusicStarted.Single());
        Assert.All(on.Sound.MusicVolumes.Values, v => Assert.Equal(1f, v));
        Assert.Equal(["Music_1", "Music_2", "Music_3"], AudioManager.THIS.music.Select(m => m.Name));

        var dir = Directory.CreateTempSubdirectory("vorkana-test-").FullName;
        try
        {
            // A first run writes a new record, which turns music on; the setting is changed after it.
            using (new TestGame(play: false, dataDir: dir))
            {
            }
            new PreferenceStore(dir, new Log(static (_, _) => { })).SetInt("music", 0);
            // Declared inside the try, so this game is disposed before the finally block deletes
            // its folder.
            using var off = new TestGame(play: false, dataDir: dir);
            // With music off the track is started all the same, only at volume zero, which keeps
            // the sequence running.
            Assert.Equal("Music_1", off.Sound.MusicStarted.Single());
            Assert.Equal(3, off.Sound.MusicVolumes.Count);
            Assert.All(off.Sound.MusicVolumes.Values, v => Assert.Equal(0f, v));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Turning_music_off_mutes_every_track_without_stopping_the_sequence()
    {
        using var g = new TestGame(play: false);
        var effects = AudioManager.THIS.sounds.Select(s => s.Volume).ToArray();
        g.Data.SetMusicState();
        // The default given is 1, so reading 0 proves that the setting was really stored.
        Assert.Equal(0, g.Data.Prefs.GetInt("music", 1));
        Assert.All(AudioManager.THIS.music, m => Assert.Equal(0f, m.Volume));
        Assert.All(g.Sound.MusicVolumes.Values, v => Assert.Equal(0f, v));
        Assert.Equal(effects, AudioManager.THIS.sounds.Select(s => s.Volume));
        Assert.Equal(["Music_1"], g.Sound.MusicStarted);

        // Muted, the sequence still moves on to track 2.
        g.Host.Run(131, 0.1f);
        // 131 seconds is just past the 130 of track 1 and well short of the end of track 2, so
        // exactly one start is added.
        Assert.Equal(["Music_1", "Music_2"], g.Sound.MusicStarted);
        Assert.Equal(2, AudioManager.THIS.currMusic);

        g.Data.SetMusicState();
        Assert.All(g.Sound.MusicVolumes.Values, v => Assert.Equal(1f, v));
        // Unmuting resumes the track under way: nothing is started again.
        Assert.Equal(["Music_1", "Music_2"], g.Sound.MusicStarted);
    }

    [Fact]
    public void With_sound_effects_off_nothing_plays_and_link_keeps_its_pitch()
    {
        using var g = new TestGame(play: false);
        var link = AudioManager.THIS.sounds.Single(s => s.Name == "Link");
        var pitch = link.Pitch;
        g.Data.Prefs.SetInt("sfx", 0);
        g.Sound.Played.Clear();
        foreach (var name in SoundBank.Names)
        {
            AudioManager.THIS.PlaySound(name);
        }
        Assert.Empty(g.Sound.Played);
        // Playing Link sets a new pitch on its source, so an unchanged pitch shows that the muted
        // call stopped before that step.
        Assert.Equal(pitch, link.Pitch);
    }

    [Fact]
    public void Turning_sound_on_clicks_and_turning_it_off_is_silent()
    {
        using var g = new TestGame(play: false);
        g.Sound.Played.Clear();
        // The setting toggles and effects are on at first, so this call turns them off and the
        // next turns them on. The click is heard only if the setting changes before it is played.
        g.Data.SetSoundState();
        Assert.DoesNotContain("Click", g.Sound.Played);
        g.Data.SetSoundState();
        Assert.Equal(["Click"], g.Sound.Played);
    }

    [Fact]
    public void Link_plays_at_a_random_pitch_from_065_to_09_and_other_sounds_keep_theirs()
    {
        using var g = new TestGame(play: false);
        g.Sound.Playbacks.Clear();
        for (var i = 0; i < 200; i++)
        {
            AudioManager.THIS.PlaySound("Link");
            // Playing Merge in between shows that Link's changing pitch does not reach other
            // sounds.
            AudioManager.THIS.PlaySound("Merge");
        }
        var links = g.Sound.Playbacks.Where(p => p.Name == "Link").Select(p => p.Pitch).ToArray();
        Assert.Equal(200, links.Length);
        Assert.All(links, p => Assert.InRange(p, AudioManager.LinkPitchMin, AudioManager.LinkPitchMax));
        Assert.True(links.Distinct().Count() > 150, "the pitch should vary");
        // If draws are spread evenly from 0.65 to 0.9, each of these end zones takes 12% of them,
        // so 200 draws all miss one with a chance of about one in a hundred billion.
        Assert.True(links.Min() < 0.68f && links.Max() > 0.87f, "the pitch should span the range");
        // The pitch is kept on the source itself, so the source shows that of the latest playback.
        Assert.Equal(links[^1], AudioManager.THIS.sounds.Single(s => s.Name == "Link").Pitch);
        Assert.All(g.Sound.Playbacks.Where(p => p.Name == "Merge"), p => Assert.Equal(1f, p.Pitch));
    }

    [Fact]
    public void A_sound_name_with_no_source_plays_nothing()
    {
        using var g = new TestGame(play: false);
        g.Sound.Played.Clear();
        AudioManager.THIS.PlaySound("NoSuchSound");
        // The lookup is case-sensitive: Merge exists, merge does not.
        AudioManager.THIS.PlaySound("merge");
        AudioManager.THIS.PlaySound("");
        Assert.Empty(g.Sound.Played);
    }

    [Fact]
    public void Every_sound_source_plays_through_the_output_by_its_name()
    {
        using var g = new TestGame(play: false);
        g.Sound.Played.Clear();
        foreach (var name in SoundBank.Names)
        {
            AudioManager.THIS.PlaySound(name);
        }
        Assert.Equal(SoundBank.Names, g.Sound.Played);
        Assert.All(g.Sound.Playbacks, p => Assert.Equal(1f, p.Volume));
    }

    /// <summary>The share of a clip's energy above a frequency, from windowed FFTs over the whole clip.</summary>
    private static double EnergyAbove(float[] clip, double hz)
    {
        const int size = 2048;
        double above = 0, total = 0;
        // Frames overlap by half, because the window fades each frame's edges and the neighbouring
        // frame makes up for what is lost there.
        for (var start = 0; start < clip.Length; start += size / 2)
        {
            var frame = new Complex[size];
            for (var i = 0; i < size; i++)
            {
                var s = start + i < clip.Length ? clip[start + i] : 0f;
                // The Hann window tapers the frame to zero at both ends. Without it the cut edges
                // would spread energy into high bins and look like hiss.
                frame[i] = s * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1)));
            }
            Fft(frame);
            // Bin 0 is the constant offset and is left out. For real input the upper half of the
            // bins mirrors the lower, so half of them suffice.
            for (var k = 1; k < size / 2; k++)
            {
                var e = frame[k].Magnitude * frame[k].Magnitude;
                total += e;
                if (k * (double)Rate / size >= hz)
                {
                    above += e;
                }
            }
        }
        // The lower bound makes a silent clip give 0 instead of dividing zero by zero.
        return above / Math.Max(1e-30, total);
    }

    /// <summary>One side of stereo frames: 0 left, 1 right.</summary>
    private static float[] Side(float[] frames, int side)
    {
        var one = new float[frames.Length / 2];
        for (var i = 0; i < one.Length; i++)
        {
            // From left 0, right 0, left 1, right 1, side 1 picks the two right samples at indexes
            // 1 and 3.
            one[i] = frames[2 * i + side];
        }
        return one;
    }

    private static double Rms(float[] s) => Math.Sqrt(s.Sum(x => (double)x * x) / s.Length);

    /// <summary>
    /// Full scale, 1.0, gives 0 dB, 0.5 gives about -6 dB, and 0 gives negative infinity.
    /// </summary>
    private static double Db(float amplitude) => 20 * Math.Log10(amplitude);

    /// <summary>
    /// Dividing by both lengths removes scale, so only the shape of the vectors counts. b must be
    /// at least as long as a, which holds for two results of Features. A vector of zeros gives NaN,
    /// which fails the callers' greater-than checks.
    /// </summary>
    private static double Cosine(double[] a, double[] b)
    {
        double dot = 0, na = 0, nb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            dot += a[i] * b[i];
            na += a[i] * a[i];
            nb += b[i] * b[i];
        }
        return dot / Math.Sqrt(na * nb);
    }

    /// <summary>
    /// What a clip sounds like, as one vector: its share of energy in 24 bands a third of an
    /// octave apart (from a windowed FFT), then its loudness over time in 40 ms steps.
    /// </summary>
    private static double[] Features(float[] clip)
    {
        const int size = 2048;
        const int bands = 24;
        var spectrum = new double[size / 2];
        // The lower bound of 1 gives even a clip shorter than half a frame one pass, padded with
        // zeros. For longer clips the loop stops once a frame has reached the end.
        for (var start = 0; start < Math.Max(1, clip.Length - size / 2); start += size / 2)
        {
            var frame = new Complex[size];
            for (var i = 0; i < size; i++)
            {
                var s = start + i < clip.Length ? clip[start + i] : 0f;
                frame[i] = s * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1)));
            }
            Fft(frame);
            for (var k = 0; k < spectrum.Length; k++)
            {
                spectrum[k] += frame[k].Magnitude * frame[k].Magnitude;
            }
        }
        var energy = new double[bands];
        for (var k = 1; k < spectrum.Length; k++)
        {
            var hz = k * (double)Rate / size;
            // Three bands per octave counted from 100 Hz: 200 Hz falls in band 3, 400 Hz in 6 and
            // 1000 Hz in 9. The clamp puts everything below 100 Hz in band 0 and everything from
            // about 20.3 kHz up in band 23.
            var band = (int)Math.Floor(3 * Math.Log2(hz / 100));
            energy[Math.Clamp(band, 0, bands - 1)] += spectrum[k];
        }
        var total = energy.Sum();
        var step = Rate / 25;
        // Rounds up so that a partial last step counts: a clip of half a second has 13 steps.
        // Anything after 30 steps is left out.
        var envelope = new double[Math.Min(30, (clip.Length + step - 1) / step)];
        for (var f = 0; f < envelope.Length; f++)
        {
            var sum = 0.0;
            for (var i = f * step; i < Math.Min(clip.Length, (f + 1) * step); i++)
            {
                sum += clip[i] * clip[i];
            }
            // Divides by the full step even when the clip ends inside it, so a short tail reads as
            // quieter.
            envelope[f] = Math.Sqrt(sum / step);
        }
        var peak = Math.Max(1e-9, envelope.Max());
        // Shares of the total and division by the clip's own peak take its volume out of the
        // result. The zeros at the end bring each vector to 24 + 30 = 54 values, so that two clips
        // of different length line up.
        return [.. energy.Select(e => Math.Sqrt(e / total)), .. envelope.Select(e => e / peak), .. Enumerable.Repeat(0.0, 30 - envelope.Length)];
    }

    /// <summary>
    /// Transforms in place, and the length must be a power of two; both callers pass 2048. The
    /// result is not scaled, which does no harm because the callers use only ratios of energy.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            // Moves j to the next index in bit-reversed order, carrying from the top bit down. For
            // n = 8, j runs 4, 2, 6, 1 as i goes from 1 to 4.
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            // Swaps each pair once; without the test the later index would swap the two values
            // back.
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }
        // Joins finished transforms of half the length into ones of len, so the sizes must grow
        // from 2 to n in this order.
        for (var len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    // u and v are both taken before either slot is written, since each output
                    // needs both inputs.
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wk *= w;
                }
            }
        }
    }
}
