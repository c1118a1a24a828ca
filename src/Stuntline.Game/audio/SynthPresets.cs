using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The game's own sounds, built with the engine's synthesizer: interface clicks, pickups, effects, crash
/// sounds, the crowd, the bike's engine drone and the music loops. Each call renders a fresh clip (a few milliseconds to a second of work),
/// so callers render once at start-up and keep the clips. Output is deterministic.
/// </summary>
internal static class SynthPresets
{
    /// <summary>A short bright tick with a little body under it, for forward navigation.</summary>
    public static AudioClip Click(string name = "click")
    {
        var tone = Synth.Tone(SynthWaveform.Sine, 2200, 0.1, 1500).ExpDecay(0.025);
        var body = Synth.Tone(SynthWaveform.Triangle, 700, 0.1, 520).ExpDecay(0.03);
        var tick = Synth.Noise(0.01, 3).HighPass(3000).ExpDecay(0.002);
        return tone.MixAt(body, 0, 0.7f).MixAt(tick, 0, 0.4f).FadeIn(0.001).FadeOut(0.02).SoftClip(1.6f).Normalize(0.85f).ToClip(name);
    }

    /// <summary>A softer, lower tick for going back; its onset fades in so it does not click.</summary>
    public static AudioClip Back(string name = "back")
    {
        var tone = Synth.Tone(SynthWaveform.Triangle, 900, 0.14, 560).ExpDecay(0.04);
        return tone.LowPass(4000).FadeIn(0.003).FadeOut(0.03).SoftClip(1.6f).Normalize(0.85f).ToClip(name);
    }

    /// <summary>Two low buzzing notes for a refusal or an error.</summary>
    public static AudioClip Error(string name = "error")
    {
        var a = Synth.Tone(SynthWaveform.Square, 196, 0.13).LowPass(1800, order: 2).Envelope(new SynthEnvelope(0.005, 0.05, 0.7f, 0.03));
        var b = Synth.Tone(SynthWaveform.Square, 147, 0.22).LowPass(1500, order: 2).Envelope(new SynthEnvelope(0.005, 0.08, 0.6f, 0.08));
        return Synth.Concat(a, Synth.Silence(0.03), b).Normalize(0.33f).ToClip(name);
    }

    /// <summary>A bell: inharmonic partials that die away, higher ones first, over <paramref name="seconds"/>.</summary>
    public static AudioClip Chime(string name = "chime", double frequency = 1046.5, double seconds = 1.4)
    {
        double scale = seconds / 1.4;
        var bell = new SynthSignal(Synth.SamplesOf(seconds));
        ReadOnlySpan<(double Ratio, float Level, double Decay)> partials =
        [
            (1.0, 1.0f, 0.45), (2.0, 0.5f, 0.3), (2.76, 0.35f, 0.22), (5.4, 0.2f, 0.12), (8.93, 0.1f, 0.07),
        ];
        foreach (var (ratio, level, decay) in partials)
        {
            bell.MixAt(Synth.Tone(SynthWaveform.Sine, frequency * ratio, seconds).ExpDecay(decay * scale), 0, level);
        }

        return bell.FadeIn(0.002).FadeOut(0.05).Normalize(seconds < 1 ? 0.75f : 0.6f).ToClip(name);
    }

    /// <summary>
    /// The classic pickup: a quick step up from B5 to E6 on a square wave, its upper harmonics rolled off and the
    /// second note short, so a burst of pickups stays under the crash.
    /// </summary>
    public static AudioClip Coin(string name = "coin", float peak = 0.3f)
    {
        var first = Synth.Tone(SynthWaveform.Square, 987.8, 0.06).Envelope(new SynthEnvelope(0.002, 0.02, 0.8f, 0.005));
        var second = Synth.Tone(SynthWaveform.Square, 1318.5, 0.2).Envelope(new SynthEnvelope(0.002, 0.15, 0f, 0.04)).ExpDecay(0.06);
        return Synth.Concat(first, second).LowPass(3500, order: 3).FadeOut(0.01).Normalize(peak).ToClip(name);
    }

    /// <summary>Air rushing past: band-passed noise whose centre climbs and falls back, swelling and fading.</summary>
    public static AudioClip Whoosh(string name = "whoosh", double seconds = 0.55, int seed = 11)
    {
        // The centre climbs from 350 Hz to 2.2 kHz at the middle and falls back to 500 Hz.
        return Synth.Noise(seconds, seed)
            .BandPass(t => t < seconds / 2 ? Synth.SweepAt(350, 2200, t / (seconds / 2)) : Synth.SweepAt(2200, 500, (t / (seconds / 2)) - 1), 1.2)
            .Shape(t => Math.Pow(Math.Sin(Math.PI * Math.Clamp(t / seconds, 0, 1)), 1.5))
            .Normalize(0.7f)
            .ToClip(name);
    }

    /// <summary>
    /// A blast: a low thump under noise whose brightness collapses, with crackle in the first half; a few dB
    /// under the crash, which stays the loudest moment of a ride.
    /// </summary>
    public static AudioClip Explosion(string name = "explosion", int seed = 21)
    {
        const double seconds = 1.6;
        var roar = Synth.Noise(seconds, seed).LowPass(5000, 120, order: 2).ExpDecay(0.38).Gain(2.5f);
        var thump = Synth.Tone(SynthWaveform.Sine, 75, 0.8, 28).ExpDecay(0.22);
        var crackle = new SynthSignal(Synth.SamplesOf(seconds));
        var random = new SynthRandom(seed);
        var data = crackle.Samples;
        for (int i = 0; i < data.Length / 2; i++)
        {
            if (random.NextDouble() < 0.0015 * (1.0 - (i / (data.Length / 2.0))))
            {
                data[i] = random.NextSigned();
            }
        }

        crackle.HighPass(1500).Gain(2f);
        return roar.MixAt(thump, 0, 0.9f).MixAt(crackle, 0, 0.5f).FadeIn(0.003).FadeOut(0.2).SoftClip(1.2f).Normalize(0.6f).ToClip(name);
    }

    /// <summary>Planks falling: a crack, then knocks that bounce closer and softer.</summary>
    public static AudioClip WoodFall(string name = "woodfall", int seed = 31)
    {
        var result = new SynthSignal(Synth.SamplesOf(1.5));
        var random = new SynthRandom(seed);
        var crack = Synth.Noise(0.08, seed).HighPass(1200).BandPass(2400, 1.5).ExpDecay(0.015).Gain(2f);
        result.MixAt(crack, 0);
        double t = 0.09;
        double gap = 0.3;
        float level = 1f;
        for (int k = 0; k < 7 && t < 1.3; k++)
        {
            result.MixAt(Knock(random.Range(160, 260), random.Range(500, 900), seed + 100 + k), Synth.SamplesOf(t), level);
            t += gap * random.Range(0.8, 1.2);
            gap *= 0.72;
            level *= 0.7f;
        }

        return result.FadeIn(0.001).FadeOut(0.1).Normalize(0.85f).ToClip(name);
    }

    /// <summary>
    /// A hit: a thud with a body in the low mids (200–800 Hz, which a small speaker still plays) and a slap of noise.
    /// </summary>
    public static AudioClip Hit(string name = "hit", int seed = 41)
    {
        var thud = Synth.Tone(SynthWaveform.Sine, 130, 0.4, 50).ExpDecay(0.09);
        var body = Synth.Tone(SynthWaveform.Triangle, 320, 0.4, 180).ExpDecay(0.07);
        var knock = Synth.Noise(0.4, seed + 1).BandPass(450, 1.2).ExpDecay(0.08).Gain(2.5f);
        var slap = Synth.Noise(0.2, seed).LowPass(2500).ExpDecay(0.03);
        return thud.Gain(0.45f).MixAt(body, 0, 0.9f).MixAt(knock, 0, 1.1f).MixAt(slap, 0, 0.7f)
            .FadeIn(0.001).FadeOut(0.03).Normalize(1f).SoftClip(2.2f).HighPass(30).Normalize(0.9f).ToClip(name);
    }

    /// <summary>Bones cracking: a handful of sharp dry snaps a few milliseconds apart, over a dull crunch.</summary>
    public static AudioClip BonesCrack(string name = "bonescrack", int seed = 51)
    {
        var result = new SynthSignal(Synth.SamplesOf(0.45));
        var random = new SynthRandom(seed);
        double t = 0;
        for (int k = 0; k < 9; k++)
        {
            var snap = Synth.Noise(0.04, seed + k).HighPass(1200).BandPass(random.Range(1400, 3200), 2).ExpDecay(random.Range(0.004, 0.01)).Gain(3f);
            result.MixAt(snap, Synth.SamplesOf(t), (float)random.Range(0.6, 1.0));
            t += random.Range(0.012, 0.035);
        }

        var crunch = Synth.Noise(0.35, seed + 99).BandPass(700, 0.8).ExpDecay(0.07).Gain(2f);
        return result.MixAt(crunch, 0, 0.8f).FadeIn(0.0015).FadeOut(0.05).Normalize(1f).SoftClip(2.5f).HighPass(40).Normalize(0.9f).ToClip(name);
    }

    /// <summary>
    /// A crowd going "ooh": a dozen voices (saws at scattered pitches with vibrato, sliding down) and breath,
    /// through the formants of the vowel "oo".
    /// </summary>
    public static AudioClip CrowdOoh(string name = "crowdooh", int seed = 61)
    {
        const double seconds = 1.9;
        var random = new SynthRandom(seed);
        var voices = new SynthSignal(Synth.SamplesOf(seconds));
        for (int v = 0; v < 14; v++)
        {
            double pitch = v % 2 == 0 ? random.Range(110, 170) : random.Range(200, 290);
            double rate = random.Range(4.5, 6.5);
            double phase = random.Range(0, 2 * Math.PI);
            double onset = random.Range(0, 0.18);
            double fall = random.Range(0.8, 0.9);
            var voice = Synth.Oscillate(
                SynthWaveform.Saw,
                seconds - onset,
                t => pitch * (1 + (0.08 * Math.Exp(-t * 6))) * Synth.SweepAt(1, fall, Math.Clamp(t / (seconds - onset), 0, 1)) * (1 + (0.015 * Math.Sin((2 * Math.PI * rate * t) + phase))),
                seed + v);
            voices.MixAt(voice, Synth.SamplesOf(onset), (float)random.Range(0.6, 1.0));
        }

        voices.MixAt(Synth.Noise(seconds, seed + 50), 0, 0.35f);
        var formants = Synth.Mix(
            voices.Clone().BandPass(320, 6).Gain(1f),
            voices.Clone().BandPass(800, 8).Gain(0.45f),
            voices.Clone().BandPass(2300, 10).Gain(0.12f));
        return formants.LowPass(3000)
            .Envelope(new SynthEnvelope(0.22, 0.3, 0.75f, 0.9))
            .Normalize(0.8f)
            .ToClip(name);
    }

    /// <summary>Number of bike engines <see cref="EngineDrone"/> offers.</summary>
    public const int EngineCount = 4;

    /// <summary>Length of an engine loop in seconds: long enough that its firing irregularity never sounds like a pattern.</summary>
    public const double EngineLoopSeconds = 2.0;

    /// <summary>
    /// A bike's engine as a seamless loop, to be pitched by the game. It is built from the firing pulses of the
    /// bike's own engine (a run of them per crank cycle, each with a little jitter in time and strength), each
    /// pulse a ringing of the exhaust and a breath of noise, through the bike's filter; every rate repeats a
    /// whole number of times in the loop, the pulses wrap round its end, and its DC is taken out.
    /// The game rides with the pitch near its top (about 1.75) most of the time, so each engine is voiced to
    /// sound right there: the firing rates below are heard about 1.75 times higher.
    /// An index outside 0..3 wraps round.
    /// </summary>
    public static AudioClip EngineDrone(int bike, string? name = null)
    {
        bike = ((bike % EngineCount) + EngineCount) % EngineCount;
        name ??= "engine" + (bike + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var recipe = bike switch
        {
            // Rookie: a small single, light and buzzy.
            0 => new EngineRecipe(42, [0.0], [1f], Ring: 230, RingDecay: 0.006, Cutoff: 1300, Jitter: 0.08f, Breath: 0.25f, Seed: 71),

            // Scout: a parallel twin, even and round.
            1 => new EngineRecipe(30, [0.0, 0.5], [1f, 0.85f], Ring: 180, RingDecay: 0.007, Cutoff: 1000, Jitter: 0.05f, Breath: 0.2f, Seed: 72),

            // Viper: a four that revs high, smooth and bright.
            2 => new EngineRecipe(28, [0.0, 0.25, 0.5, 0.75], [1f, 0.9f, 0.95f, 0.88f], Ring: 340, RingDecay: 0.004, Cutoff: 1900, Jitter: 0.03f, Breath: 0.15f, Seed: 73),

            // Titan: a big V-twin, deep, with its uneven beat and some roughness.
            _ => new EngineRecipe(22, [0.0, 0.375], [1f, 0.75f], Ring: 150, RingDecay: 0.012, Cutoff: 800, Jitter: 0.12f, Breath: 0.3f, Seed: 74),
        };

        return Engine(recipe).ToClip(name);
    }

    private static SynthSignal Engine(EngineRecipe r)
    {
        const double seconds = EngineLoopSeconds;
        int n = Synth.SamplesOf(seconds);
        var loop = new SynthSignal(n);
        var data = loop.Samples;
        var random = new SynthRandom(r.Seed);
        int cycles = (int)Math.Round(r.CycleRate * seconds);
        double period = seconds / cycles;
        int pulseLength = Synth.SamplesOf(r.RingDecay * 8);
        double ring = 2 * Math.PI * r.Ring / Synth.SampleRate;
        double thump = 2 * Math.PI * r.CycleRate * r.Offsets.Length / Synth.SampleRate * 1.5;
        double decay = Math.Exp(-1.0 / (r.RingDecay * Synth.SampleRate));
        double thumpDecay = Math.Exp(-1.0 / (r.RingDecay * 2.5 * Synth.SampleRate));
        // The loop starts between two firings, half way into the first gap, so no pulse straddles its ends.
        double shift = (r.Offsets.Length > 1 ? r.Offsets[1] : 1.0) / 2;
        for (int c = 0; c < cycles; c++)
        {
            for (int p = 0; p < r.Offsets.Length; p++)
            {
                double at = (c + shift + r.Offsets[p] + (random.NextSigned() * r.Jitter * 0.1)) * period;
                float strength = r.Levels[p] * (1f + (random.NextSigned() * r.Jitter));
                int start = ((int)Math.Round(at * Synth.SampleRate) % n + n) % n;
                double g = 1;
                double gt = 1;
                for (int i = 0; i < pulseLength; i++)
                {
                    double x = (Math.Sin(ring * i) * g) + (0.8 * Math.Sin(thump * i) * gt) + (r.Breath * random.NextSigned() * g);
                    data[(start + i) % n] += (float)(x * strength);
                    g *= decay;
                    gt *= thumpDecay;
                }
            }
        }

        loop.LowPass(r.Cutoff, order: 2, wrap: true).HighPass(35, wrap: true).Normalize(1f).SoftClip(1.3f);

        // The pulses push one way and the saturation bends them unevenly: what is left over is taken out last.
        double mean = 0;
        foreach (float x in data)
        {
            mean += x;
        }

        mean /= n;
        for (int i = 0; i < n; i++)
        {
            data[i] -= (float)mean;
        }

        loop.Normalize(0.65f);
        BalancePresence(loop);
        return loop;
    }

    /// <summary>The level every engine has above 300 Hz as ridden (dB RMS of the clip above <see cref="PresenceCutoff"/>).</summary>
    public const double PresenceLevel = -20.0;

    /// <summary>300 Hz heard at the riding pitch of about 1.75, in the clip's own frequencies.</summary>
    public const double PresenceCutoff = 300 / 1.75;

    /// <summary>The clip's level above <paramref name="cutoff"/> (a steep high-pass), in dB of RMS.</summary>
    public static double LevelAbove(SynthSignal signal, double cutoff)
    {
        ArgumentNullException.ThrowIfNull(signal);
        var band = signal.Clone().HighPass(cutoff, order: 4, wrap: true);
        double sum = 0;
        foreach (float x in band.Samples)
        {
            sum += x * (double)x;
        }

        return 10 * Math.Log10(Math.Max(1e-12, sum / Math.Max(1, band.Samples.Length)));
    }

    /// <summary>
    /// Laptop speakers play little under 300 Hz: each engine's part above it is brought to one level (a shelf
    /// of its own upper band, added or taken away), so the deep Titan is heard as well as the bright Viper while
    /// each keeps its own firing beat and low end. A peak pushed past 0.9 is rounded off gently.
    /// </summary>
    private static void BalancePresence(SynthSignal loop)
    {
        var data = loop.Samples;
        for (int pass = 0; pass < 6; pass++)
        {
            double level = LevelAbove(loop, PresenceCutoff);
            if (Math.Abs(level - PresenceLevel) < 0.25)
            {
                break;
            }

            // The upper band as what a low-pass run forwards and backwards leaves: no phase turn, so adding
            // it back in is a true shelf.
            float shelf = (float)(Math.Pow(10, (PresenceLevel - level) / 20) - 1);
            var lower = loop.Clone().LowPass(PresenceCutoff, order: 2, wrap: true).Samples;
            lower.Reverse();
            var back = new SynthSignal(lower, loop.SampleRate).LowPass(PresenceCutoff, order: 2, wrap: true).Samples;
            back.Reverse();
            for (int i = 0; i < data.Length; i++)
            {
                data[i] += shelf * (data[i] - back[i]);
            }
        }

        float peak = loop.Peak();
        if (peak > 0.9f)
        {
            // c·tanh(x/c) keeps quiet samples as they are and bends the loud ones; c puts the peak at 0.9.
            double lo = 0.9;
            double hi = 64.0;
            for (int i = 0; i < 60; i++)
            {
                double c = (lo + hi) / 2;
                if (c * Math.Tanh(peak / c) > 0.9)
                {
                    hi = c;
                }
                else
                {
                    lo = c;
                }
            }

            float bend = (float)lo;
            double mean = 0;
            for (int i = 0; i < data.Length; i++)
            {
                data[i] = bend * MathF.Tanh(data[i] / bend);
                mean += data[i];
            }

            // The bend is uneven where the pulses are: the DC it leaves is taken out.
            mean /= data.Length;
            for (int i = 0; i < data.Length; i++)
            {
                data[i] -= (float)mean;
            }
        }
    }

    /// <summary>Length of <see cref="Fanfare"/>, its held chord's tail included.</summary>
    public const double FanfareSeconds = 2.6;

    /// <summary>Length of <see cref="Jingle"/>, its echoes included.</summary>
    public const double JingleSeconds = 2.1;

    /// <summary>A fanfare for a finished level: rising brass over a snare roll, ending on a held chord.</summary>
    public static AudioClip Fanfare(string name = "fanfare")
    {
        var brass = SynthInstrument.Brass();
        var snare = SynthInstrument.Snare(0.25f);
        var seq = new SynthSequencer(140, 6, seed: 5);
        seq.Pattern(brass, "G4 G4 G4 C5 - - E5 G5 - C6 - - - - - -", stepsPerBeat: 3, repeat: false)
            .Pattern(brass, ". . . . . . . . . E5 - - - - - -", stepsPerBeat: 3, repeat: false, velocity: 0.7f)
            .Pattern(brass, ". . . . . . . . . G4 - - - - - -", stepsPerBeat: 3, repeat: false, velocity: 0.7f)
            .Pattern(snare, "x x x X . . x x X . . . X", stepsPerBeat: 3, repeat: false);
        return seq.Render(loop: false).Resize(FanfareSeconds).FadeIn(0.002).FadeOut(0.05).Normalize(0.8f).ToClip(name);
    }

    /// <summary>A short happy jingle: an arpeggio up with a chime on top.</summary>
    public static AudioClip Jingle(string name = "jingle")
    {
        var pluck = SynthInstrument.Tone("pluck", SynthWaveform.Triangle, SynthEnvelope.Pluck(0.25), 0.4f);
        var seq = new SynthSequencer(180, 4, seed: 9);
        seq.Pattern(pluck, "C5 E5 G5 C6 - - . .", stepsPerBeat: 2, repeat: false);
        var s = seq.Render(loop: false);
        return s.Echo(0.11, 0.3f, 0.25f).Resize(JingleSeconds).FadeOut(0.05).Normalize(0.7f).ToClip(name);
    }

    /// <summary>Number of music loops <see cref="MusicLoop"/> offers.</summary>
    public const int MusicLoopCount = 4;

    /// <summary>
    /// One of <see cref="MusicLoopCount"/> seamless music loops: 0 to 2 drive along for riding, 3 is calmer, for
    /// menus. The drums' peaks are rounded off before the loop is set to its level, so the music is not held
    /// down by its kick. An index outside the range wraps round.
    /// </summary>
    public static AudioClip MusicLoop(int index, string? name = null)
    {
        index = ((index % MusicLoopCount) + MusicLoopCount) % MusicLoopCount;
        name ??= "music" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The menu plays its loop at full volume where a ride plays its music at half: the menu loop is made
        // that much quieter, so both sit the same few dB under the sounds played over them.
        float peak = index == 3 ? 0.32f : 0.75f;
        return BuildMusic(index).Render(loop: true).Normalize(1f).SoftClip(2f).Normalize(peak).ToClip(name);
    }

    /// <summary>The sequence behind <see cref="MusicLoop"/>, for tools that render it differently.</summary>
    public static SynthSequencer BuildMusic(int index)
    {
        var kick = SynthInstrument.Kick(0.6f);
        var snare = SynthInstrument.Snare();
        var hat = SynthInstrument.HiHat();
        var openHat = SynthInstrument.HiHat(0.12f, open: true);
        var bass = Bass();
        var lead = SynthInstrument.Tone("lead", SynthWaveform.Square, new SynthEnvelope(0.01, 0.1, 0.5f, 0.08), 0.12f, cutoff: 3500, detuneCents: 7);
        var pad = SynthInstrument.Tone("pad", SynthWaveform.Saw, new SynthEnvelope(0.25, 0.5, 0.7f, 0.3), 0.07f, cutoff: 1400, detuneCents: 12);
        var pluck = SynthInstrument.Tone("pluck", SynthWaveform.Triangle, SynthEnvelope.Pluck(0.3), 0.22f);

        switch (index)
        {
            case 0:
                {
                    // Driving rock in A minor, 132 bpm.
                    var seq = new SynthSequencer(132, 32, seed: 100);
                    seq.Pattern(kick, "X . . . x . . . X . x . x . . .")
                        .Pattern(snare, ". . . . X . . . . . . . X . . x")
                        .Pattern(hat, "x x x x x x x x x x x x x x x X")
                        .Pattern(bass, "A1 . A1 A2 . A1 G1 . | A1 . A1 A2 . C2 D2 . | F1 . F1 F2 . F1 E1 . | G1 . G1 G2 . G1 B1 .", stepsPerBeat: 2)
                        .Pattern(pad, "A3+C4+E4 - - - - - - - | A3+C4+E4 - - - - - - - | F3+A3+C4 - - - - - - - | G3+B3+D4 - - - - - - -", stepsPerBeat: 2, startBeat: 0)
                        .Pattern(lead, ". . . . . . . . . . . . . . . . | E5 . D5 E5 - . C5 D5 | E5 - G5 - E5 D5 C5 . | A4 . C5 D5 - . E5 . | D5 - C5 - B4 - G4 .", stepsPerBeat: 2, startBeat: 0);
                    return seq;
                }

            case 1:
                {
                    // Fast and bright in E minor, 150 bpm.
                    var seq = new SynthSequencer(150, 32, seed: 200);
                    seq.Pattern(kick, "X . . x X . . . X . . x X . x .")
                        .Pattern(snare, ". . . . X . . . . . . . X . . .")
                        .Pattern(hat, "x . x . x . x . x . x . x . x .")
                        .Pattern(openHat, ". . . . . . . x . . . . . . . x")
                        .Pattern(bass, "E2 E2 E3 E2 D2 D2 D3 D2 | C2 C2 C3 C2 D2 D2 D3 B1", stepsPerBeat: 2)
                        .Pattern(pluck, "E4 G4 B4 E5 G4 B4 D5 B4 | C5 G4 E4 G4 D5 A4 F#4 A4", stepsPerBeat: 2)
                        .Pattern(lead, ". . . . . . . . | . . . . . . . . | B5 - A5 G5 - - E5 - | G5 - F#5 - D5 - - - | E5 - - B4 - - E5 F#5 | G5 - A5 - B5 - - - | C6 - B5 A5 - - G5 - | F#5 - D5 - E5 - - -", stepsPerBeat: 2);
                    return seq;
                }

            case 2:
                {
                    // Heavy half-time groove in D minor, 100 bpm: a first section, then an answer that climbs
                    // and falls back, with a fill into the top of the loop.
                    var seq = new SynthSequencer(100, 32, seed: 300);
                    seq.Pattern(kick, "X . . . . . x . X . . . . . . .")
                        .Pattern(snare, ". . . . . . . . X . . . . . . .", startBeat: 0, repeat: false)
                        .Pattern(snare, ". . . . . . . . X . . . . . . .", startBeat: 4, repeat: false)
                        .Pattern(snare, ". . . . . . . . X . . . . . . .", startBeat: 8, repeat: false)
                        .Pattern(snare, ". . . . . . . . X . . . . . . .", startBeat: 12, repeat: false)
                        .Pattern(snare, ". . . . . . . . X . . . . . . .", startBeat: 16, repeat: false)
                        .Pattern(snare, ". . . . . . . . X . . . . . . .", startBeat: 20, repeat: false)
                        .Pattern(snare, ". . . . . . . . X . . . . . . .", startBeat: 24, repeat: false)
                        .Pattern(snare, ". . . . . . . . X . . x . x x X", startBeat: 28, repeat: false)
                        .Pattern(hat, "x . x x x . x . x . x x x . x x")
                        .Pattern(bass, "D2 - - D2 . . F2 - | G2 - - . A2 - C3 A2 | D2 - - D2 . . F2 - | Bb1 - - . A1 - - -", stepsPerBeat: 2, repeat: false)
                        .Pattern(bass, "Bb1 - - Bb1 . . D2 - | C2 - - . C2 - E2 G2 | D2 - - D2 . . A2 - | A1 - - . A1 - C#2 E2", stepsPerBeat: 2, startBeat: 16, repeat: false)
                        .Pattern(pad, "D3+F3+A3 - - - - - - - | G3+Bb3+D4 - - - - - - - | D3+F3+A3 - - - - - - - | Bb2+D3+F3 - - - A2+C#3+E3 - - -", stepsPerBeat: 2, repeat: false)
                        .Pattern(pad, "Bb2+D3+F3 - - - - - - - | C3+E3+G3 - - - - - - - | D3+F3+A3 - - - - - - - | A2+C#3+E3 - - - - - - -", stepsPerBeat: 2, startBeat: 16, repeat: false)
                        .Pattern(lead, "A4 - - - D5 - C5 - | Bb4 - A4 - G4 - - - | A4 - - - F5 - E5 - | D5 - - - C#5 - - -", stepsPerBeat: 2, repeat: false)
                        .Pattern(lead, "F5 - - - D5 - F5 - | G5 - - - E5 - C5 - | A5 - G5 - F5 - E5 - | E5 - - - - - . .", stepsPerBeat: 2, startBeat: 16, repeat: false);
                    return seq;
                }

            default:
                {
                    // Menu: relaxed, in C major, 96 bpm.
                    var seq = new SynthSequencer(96, 32, seed: 400);
                    seq.Pattern(kick, "X . . . . . . . x . . . . . . .")
                        .Pattern(hat, ". . x . . . x . . . x . . . x x")
                        .Pattern(bass, "C2 - - - . . G1 . | A1 - - - . . E1 . | F1 - - - . . C2 . | G1 - - - . . G1 .", stepsPerBeat: 2)
                        .Pattern(pad, "C4+E4+G4 - - - - - - - | A3+C4+E4 - - - - - - - | F3+A3+C4 - - - - - - - | G3+B3+D4 - - - - - - -", stepsPerBeat: 2)
                        .Pattern(pluck, "C5 E5 G5 E5 C6 G5 E5 G5 | A4 C5 E5 C5 A5 E5 C5 E5 | F4 A4 C5 A4 F5 C5 A4 C5 | G4 B4 D5 B4 G5 D5 B4 D5", stepsPerBeat: 2, velocity: 0.8f);
                    return seq;
                }
        }
    }

    // A saw bass with a quiet square an octave up, so the line is still heard where a small speaker gives up.
    private static SynthInstrument Bass()
    {
        var envelope = new SynthEnvelope(0.005, 0.12, 0.6f, 0.04);
        return new SynthInstrument("bass", note =>
        {
            double seconds = note.Seconds + envelope.Release;
            var low = Synth.Tone(SynthWaveform.Saw, note.Frequency, seconds, seed: note.Seed).LowPass(1800, order: 2);
            var bite = Synth.Tone(SynthWaveform.Square, note.Frequency * 2, seconds, seed: note.Seed + 1).LowPass(2500, order: 2);
            return low.MixAt(bite, 0, 0.35f).Envelope(envelope).Gain(0.3f * note.Velocity);
        });
    }

    private static SynthSignal Knock(double tone, double band, int seed)
    {
        var body = Synth.Tone(SynthWaveform.Sine, tone, 0.3).ExpDecay(0.06);
        var grain = Synth.Noise(0.12, seed).BandPass(band, 3).ExpDecay(0.03).Gain(3f);
        return body.MixAt(grain, 0, 0.8f).FadeIn(0.001);
    }

    private readonly record struct EngineRecipe(double CycleRate, double[] Offsets, float[] Levels, double Ring, double RingDecay, double Cutoff, float Jitter, float Breath, int Seed);
}
