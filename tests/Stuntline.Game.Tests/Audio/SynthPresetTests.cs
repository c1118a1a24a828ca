/*
 * Checks the synthesised sounds by measuring their samples, with no playback. Single presets are
 * tested for length, level, range and repeatability, music and engine loops for a seamless join,
 * and engines for similar loudness on a small speaker. The last test goes through the finished
 * SoundBank and checks every clip in it for DC offset and clean ends.
 */
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game.Tests.Audio;

public class SynthPresetTests
{
    /// <summary>
    /// Name with the shortest and longest length allowed, in seconds. The two are equal where the
    /// length is meant to be fixed; the test adds 0.01 s on either side.
    /// </summary>
    public static TheoryData<string, double, double> Presets => new()
    {
        { "click", 0.1, 0.1 },
        { "back", 0.14, 0.14 },
        { "error", 0.3, 0.5 },
        { "chime", 1.0, 1.6 },
        { "coin", 0.25, 0.3 },
        { "whoosh", 0.5, 0.6 },
        { "explosion", 1.5, 1.7 },
        { "woodfall", 1.4, 1.6 },
        { "hit", 0.4, 0.4 },
        { "bonescrack", 0.4, 0.5 },
        { "crowdooh", 1.8, 2.0 },
        { "engine", 2.0, 2.0 },
        { "fanfare", 2.6, 2.6 },
        { "jingle", 2.1, 2.1 },
        { "music1", 14.5, 14.6 },
        { "music2", 12.8, 12.8 },
        { "music3", 19.2, 19.2 },
        { "music4", 20.0, 20.0 },
    };

    /// <summary>
    /// Names not listed fall through to the music loops, whose index is the last digit less one:
    /// "music3" gives 2. A new preset needs its own arm, or it would be taken for music.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "click" => SynthPresets.Click(),
        "back" => SynthPresets.Back(),
        "error" => SynthPresets.Error(),
        "chime" => SynthPresets.Chime(),
        "coin" => SynthPresets.Coin(),
        "whoosh" => SynthPresets.Whoosh(),
        "explosion" => SynthPresets.Explosion(),
        "woodfall" => SynthPresets.WoodFall(),
        "hit" => SynthPresets.Hit(),
        "bonescrack" => SynthPresets.BonesCrack(),
        "crowdooh" => SynthPresets.CrowdOoh(),
        "engine" => SynthPresets.EngineDrone(0, "engine"),
        "fanfare" => SynthPresets.Fanfare(),
        "jingle" => SynthPresets.Jingle(),
        _ => SynthPresets.MusicLoop(name[^1] - '1'),
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_preset_has_its_length_is_audible_stays_in_range_and_renders_the_same_every_time(string name, double minSeconds, double maxSeconds)
    {
        var clip = Make(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds - 0.01, maxSeconds + 0.01);
        // An RMS floor catches a clip that has the right length but hardly any sound in it.
        Assert.True(new SynthSignal(clip.Samples).Rms() > 0.02f, $"{name} is nearly silent");
        foreach (float x in clip.Samples)
        {
            Assert.InRange(x, -1f, 1f);
        }

        // Made a second time and compared sample by sample, so any noise in a preset has to come
        // from a repeatable source.
        Assert.True(clip.Samples.SequenceEqual(Make(name).Samples));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_music_loop_is_the_music_played_on_and_on(int index)
    {
        var seq = SynthPresets.BuildMusic(index);
        var loop = seq.Render(loop: true);
        // Two passes in a row give 2n samples; the slice from n to 2n is the second pass.
        var played = seq.RenderRepeated(2);
        int n = seq.LoopSamples;

        Assert.Equal(n, loop.Length);

        // The second pass has the tails of the first flowing into it, as the loop has its own.
        var middle = played.Samples.Slice(n, n);
        float worst = 0;
        for (int i = 0; i < n; i++)
        {
            worst = Math.Max(worst, Math.Abs(middle[i] - loop.Samples[i]));
        }

        Assert.True(worst < 1e-4f, $"loop differs from continuous play by {worst}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_engine_joins_end_to_start_as_smoothly_as_it_runs_inside(int bike)
    {
        // A seam shows as a kink: a second difference across the join far above those inside the loop.
        var s = SynthPresets.EngineDrone(bike).Samples.ToArray();
        int n = s.Length;
        // The second difference is 0 on a straight line and grows with a sudden bend. The indices
        // wrap, so at i = 0 it uses the last sample, the first and the second.
        float Kink(int i) => Math.Abs(s[(i + 1) % n] - (2 * s[i % n]) + s[(i + n - 1) % n]);
        var kinks = new float[n];
        for (int i = 0; i < n; i++)
        {
            kinks[i] = Kink(i);
        }

        // Only the triples centred on the first and the last sample reach across the join.
        float join = Math.Max(Kink(0), Kink(n - 1));
        Array.Sort(kinks);
        // After sorting, this entry is the 99th percentile: the join may be no rougher than the
        // roughest hundredth of the loop itself.
        Assert.True(join <= kinks[(int)(n * 0.99)], $"kink at the join {join} vs 99th percentile {kinks[(int)(n * 0.99)]}");
    }

    /// <summary>
    /// What a small speaker plays of an engine as ridden: the level above 300 Hz at the riding pitch (the
    /// clip pitched up 1.75 times, so 300 Hz heard is 171 Hz in the clip), in dB of RMS.
    /// </summary>
    private static double LevelAbove300AtRidingPitch(int bike) =>
        SynthPresets.LevelAbove(new SynthSignal(SynthPresets.EngineDrone(bike).Samples), 300 / 1.75);

    [Fact]
    public void Every_engine_is_within_6_dB_of_the_others_above_300_Hz_as_ridden()
    {
        // The spread between loudest and quietest is tested, so no engine serves as the reference.
        // 6 dB is about a factor of two in amplitude.
        var levels = Enumerable.Range(0, SynthPresets.EngineCount).Select(LevelAbove300AtRidingPitch).ToArray();
        string shown = string.Join(", ", levels.Select(l => l.ToString("0.0", CultureInfo.InvariantCulture)));
        Assert.True(levels.Max() - levels.Min() <= 6.0, $"levels above 300 Hz: {shown} dB");
    }

    [Fact]
    public void Every_clip_of_the_game_is_made_at_its_declared_length_without_DC_and_one_shots_start_and_end_near_silence()
    {
        var bank = SoundBank.Get();
        // The clips are made in the background, so wait before reading them; a failed one shows up
        // in Faults.
        bank.WaitUntilMade();
        Assert.Empty(bank.Faults);
        // Loops are told by name and are exempt from the silence check below, since their end runs
        // on into their start.
        var loops = new HashSet<AudioClip>(bank.All.Where(c => c.Name.StartsWith("music", StringComparison.Ordinal) || c.Name.StartsWith("engine", StringComparison.Ordinal)));
        Assert.Equal(3 + 1 + 4, loops.Count);
        foreach (var clip in bank.All)
        {
            var s = clip.Samples;
            // The DC offset is the mean of the samples, summed in double so that long clips do not
            // lose precision.
            double dc = 0;
            foreach (float x in s)
            {
                dc += x;
            }

            dc /= s.Length;
            Assert.True(Math.Abs(dc) < 0.005, $"{clip.Name} has a DC of {dc:0.0000}");
            if (!loops.Contains(clip))
            {
                // A one-shot that begins or ends away from zero would be heard as a click.
                Assert.True(Math.Abs(s[0]) < 0.02f && Math.Abs(s[^1]) < 0.02f, $"{clip.Name} starts at {s[0]:0.000} and ends at {s[^1]:0.000}");
            }
        }
    }
}
