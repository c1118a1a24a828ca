using System.Globalization;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.TestDoubles;

namespace Stuntline.Benchmarks;

/// <summary>
/// What a ride sounds like: plays rides headless, mixes them through <see cref="AudioMixer"/> with the game's own
/// volumes tick by tick, writes each mix to a WAV file and prints its figures: integrated and loudest-400-ms
/// loudness (LUFS), the share of samples where the limiter works (above its 0.8 knee, before it), the loudest
/// moment of each kind of sound alone (coins, crash, finish, voices, music, engine, the riding bed of music and
/// engine), and the DC of the engine and of every clip.
/// Rides: the given replay files, or the first level's reference ride and a crash on the first level (the
/// throttle and the lean back held until the rider goes over).
/// Figures at commit c862ba3 (the clips and the mixer before the rework), the first level's reference ride:
/// integrated −14.4 LUFS, loudest 400 ms −7.1, 0.236% of samples above 0.8; loudest 400 ms of each kind alone:
/// coins −7.5, finish −8.3 (its cues doubled), voices −13.3, riding bed −17.0 (music −24.4, engine −18.6;
/// integrated −25.6 and −19.0); the crash ride's crash −12.5; engine clips' DC +0.029.
/// After it: integrated −17.1, loudest 400 ms −12.1, 0.001% above 0.8; coins −15.2, finish −13.2, voices −17.3,
/// riding bed −17.2 (music −19.4, engine −22.1; integrated −20.7 and −22.4); crash −8.6; largest DC of any clip 0.002;
/// the engine's largest step between two samples 0.062 before, 0.026 after.
/// </summary>
public static class RideSoundRun
{
    public const string Command = "ride-sound";

    private const int SampleRate = AudioClip.DefaultSampleRate;
    private const int SamplesPerTick = SampleRate / 60;

    private static readonly string[] Kinds = ["coins", "crash", "finish", "voices", "other", "music", "engine", "bed"];

    public static int Run(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string wavFolder = Path.Combine(Path.GetTempPath(), "stuntline-sound");
        var replays = new List<string>();
        bool clips = false;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--wav" && i + 1 < args.Count)
            {
                wavFolder = args[++i];
            }
            else if (args[i] == "--clips")
            {
                clips = true;
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"{Command}: unknown option '{args[i]}' (options: [REPLAY...] --wav FOLDER --clips)");
                return 2;
            }
            else
            {
                replays.Add(args[i]);
            }
        }

        Directory.CreateDirectory(wavFolder);

        // The game makes its clips in the background and plays silence until they come: here they must all sound.
        SoundBank.Get().WaitUntilMade();
        var rides = new List<RideMix>();
        if (replays.Count == 0)
        {
            rides.Add(MixReplay(Path.Combine(AppContext.BaseDirectory, "content", "replays", "m1-l01.replay")));
            rides.Add(MixCrash());
        }
        else
        {
            rides.AddRange(replays.Select(MixReplay));
        }

        foreach (var ride in rides)
        {
            string wav = Path.Combine(wavFolder, ride.Name + ".wav");
            WriteWav(wav, ride.Heard);
            Print(ride, wav);
        }

        PrintVerdict(rides);
        if (clips)
        {
            PrintClips();
        }

        return 0;
    }

    private static RideMix MixReplay(string path)
    {
        var replay = ReplayFile.Load(path);
        using var engine = NewEngine(replay.Seed + 1, RideSetup.FromReplay(replay, path).Select);
        var player = engine.AddSubsystem(new ReplayPlayer(replay, SceneIndex.Gameplay));
        player.QuitAfterRunOutSeconds = 8;
        return Mix(engine, Path.GetFileNameWithoutExtension(path), (replay.TickCount / 60.0) + 9);
    }

    private static RideMix MixCrash()
    {
        using var engine = NewEngine(12345, p =>
        {
            p.SetInt(PrefKeys.modeindex, 0);
            p.SetInt(PrefKeys.SpawnerKey(0)!, 0);
            p.SetInt(PrefKeys.LevelNumberKey(0)!, 0);
        });
        engine.AddSubsystem(new WheelieOver());
        return Mix(engine, "m1-l01-crash", 20);
    }

    private static GameEngine NewEngine(int seed, Action<PrefsStore> prefs)
    {
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog(null, writeToConsole: false), Device = new FakeDeviceServices(), RandomSeed = seed });
        prefs(engine.Prefs);
        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        return engine;
    }

    private static RideMix Mix(GameEngine engine, string name, double maxSeconds)
    {
        var report = engine.AddSubsystem(new RideReport());
        engine.LoadSceneNow(SceneIndex.Gameplay);
        var audio = engine.Audio();
        var heard = new AudioMixer(SampleRate);
        var raw = new AudioMixer(SampleRate) { Limiter = false };
        var stems = Kinds.Select(k => new AudioMixer(SampleRate) { Limiter = false, Filter = v => Is(k, v.Clip.Name) }).ToArray();
        var ride = new RideMix(name, Kinds.Length);
        var buffer = new float[SamplesPerTick];
        long limit = (long)(maxSeconds * 60);
        for (long t = 0; t < limit && !engine.QuitRequested; t++)
        {
            engine.Tick();
            heard.Mix(audio, buffer);
            ride.Heard.AddRange(buffer);
            raw.Mix(audio, buffer);
            ride.Raw.AddRange(buffer);
            for (int k = 0; k < stems.Length; k++)
            {
                stems[k].Mix(audio, buffer);
                ride.Stems[k].AddRange(buffer);
            }
        }

        ride.Finished = report.Finished;
        ride.Crashes = report.Crashes;
        ride.Merged = heard.MergedCount;
        return ride;
    }

    private static bool Is(string kind, string clip) => kind switch
    {
        "coins" => clip == "coin",
        "crash" => clip is "bonescrack" or "hit" or "crowdooh",
        "finish" => clip is "finishtrigger" or "completeeffect",
        "voices" => clip.StartsWith("male-", StringComparison.Ordinal) || clip.StartsWith("female-", StringComparison.Ordinal),
        "music" => clip.StartsWith("music", StringComparison.Ordinal),
        "engine" => clip.StartsWith("engine", StringComparison.Ordinal),
        "bed" => Is("music", clip) || Is("engine", clip),
        _ => !Kinds.Where(k => k != "other" && k != "bed").Any(k => Is(k, clip)),
    };

    private static void Print(RideMix ride, string wav)
    {
        var all = new Loudness(ride.Heard.ToArray(), SampleRate);
        var (max, at) = all.MaxMomentary();
        long over = ride.Raw.Count(x => MathF.Abs(x) > AudioMixer.LimiterKnee);
        Console.WriteLine(Invariant($"{ride.Name}: {ride.Heard.Count / (double)SampleRate:0.0} s, finished {ride.Finished}, crashes {ride.Crashes}, doubled starts heard once {ride.Merged}, wav {wav}"));
        Console.WriteLine(Invariant($"  mix: integrated {all.Integrated():0.0} LUFS, loudest 400 ms {max:0.0} LUFS at {at:0.0} s, above 0.8: {100.0 * over / Math.Max(1, ride.Raw.Count):0.000}% of samples, peak {ride.Raw.Max(MathF.Abs):0.00} before the limiter"));
        Console.Write("  loudest 400 ms alone (integrated):");
        for (int k = 0; k < Kinds.Length; k++)
        {
            var stem = new Loudness(ride.Stems[k].ToArray(), SampleRate);
            var (m, a) = stem.MaxMomentary();
            if (double.IsNegativeInfinity(m))
            {
                continue;
            }

            Console.Write(Invariant($" {Kinds[k]} {m:0.0} at {a:0.0} s ({stem.Integrated():0.0});"));
        }

        Console.WriteLine();
        var engineStem = ride.Stems[Array.IndexOf(Kinds, "engine")];
        var steps = new float[Math.Max(0, engineStem.Count - 1)];
        for (int i = 1; i < engineStem.Count; i++)
        {
            steps[i - 1] = MathF.Abs(engineStem[i] - engineStem[i - 1]);
        }

        float largest = steps.Length > 0 ? steps.Max() : 0f;

        // A click of the engine (its start, its stop, a pitch jump) is a jump between two samples.
        Console.WriteLine(Invariant($"  engine DC in the mix: {Math.Round(engineStem.Average(), 4):+0.0000;-0.0000;0.0000}, largest step between two samples {largest:0.0000}"));
    }

    private static void PrintVerdict(List<RideMix> rides)
    {
        double Max(string kind) => rides.Select(r => new Loudness(r.Stems[Array.IndexOf(Kinds, kind)].ToArray(), SampleRate).MaxMomentary().Lufs).Max();
        double Integrated(RideMix r, string kind) => new Loudness(r.Stems[Array.IndexOf(Kinds, kind)].ToArray(), SampleRate).Integrated();
        var first = rides[0];
        long over = first.Raw.Count(x => MathF.Abs(x) > AudioMixer.LimiterKnee);
        double crash = Max("crash");
        string[] rivals = ["coins", "finish", "voices", "other"];
        var loudestRival = rivals.Select(k => (Kind: k, Lufs: Max(k))).MaxBy(x => x.Lufs);
        double music = Integrated(first, "music");
        double engineLoudness = Integrated(first, "engine");
        double dc = SoundBank.Get().All.Max(c => Math.Abs(Dc(c.Samples)));
        Console.WriteLine("targets:");
        Console.WriteLine(Invariant($"  {first.Name} above 0.8: {100.0 * over / Math.Max(1, first.Raw.Count):0.000}% (under 0.050%)"));
        Console.WriteLine(Invariant($"  crash {crash:0.0} LUFS, loudest other effect {loudestRival.Kind} {loudestRival.Lufs:0.0} (crash loudest), coins {crash - Max("coins"):0.0} dB under the crash (at least 3)"));
        Console.WriteLine(Invariant($"  {first.Name} music {music:0.0} LUFS, engine {engineLoudness:0.0} LUFS: {Math.Abs(music - engineLoudness):0.0} dB apart (within 3)"));
        Console.WriteLine(Invariant($"  largest DC of any clip: {dc:0.0000} (under 0.005)"));
    }

    private static void PrintClips()
    {
        Console.WriteLine("clips (alone at full volume): name, seconds, peak, RMS dBFS, loudest 400 ms LUFS, DC, first and last sample, share of energy under 200 Hz / 200-800 / 800-4k / over 4k");
        foreach (var clip in SoundBank.Get().All)
        {
            var s = clip.Samples;
            double sum = 0;
            foreach (float x in s)
            {
                sum += x * (double)x;
            }

            double rms = Math.Sqrt(sum / Math.Max(1, s.Length));
            float peak = 0;
            foreach (float x in s)
            {
                peak = Math.Max(peak, Math.Abs(x));
            }

            // A short sound is measured in a 400 ms window of its own.
            var padded = new float[Math.Max(s.Length, (int)(0.4 * SampleRate))];
            s.CopyTo(padded);
            var loud = new Loudness(padded, SampleRate).MaxMomentary().Lufs;
            Console.WriteLine(Invariant($"  {clip.Name,-16} {clip.Length,6:0.00} {peak,5:0.00} {20 * Math.Log10(rms),6:0.0} {loud,6:0.0} {Math.Round(Dc(s), 4),8:+0.0000;-0.0000;0.0000} {s[0],7:0.000} {s[^1],7:0.000}  {Bands(s)}"));
        }
    }

    // Rough bands from one-pole filters (second order each side): enough to see where a sound's energy sits.
    private static string Bands(ReadOnlySpan<float> s)
    {
        double Energy(SynthSignal x)
        {
            double e = 0;
            foreach (float v in x.Samples)
            {
                e += v * (double)v;
            }

            return e;
        }

        var signal = new SynthSignal(s);
        double low = Energy(signal.Clone().LowPass(200, order: 2));
        double lowMid = Energy(signal.Clone().HighPass(200, order: 2).LowPass(800, order: 2));
        double mid = Energy(signal.Clone().HighPass(800, order: 2).LowPass(4000, order: 2));
        double high = Energy(signal.Clone().HighPass(4000, order: 2));
        double all = Math.Max(1e-12, low + lowMid + mid + high);
        return Invariant($"{100 * low / all,3:0}/{100 * lowMid / all,3:0}/{100 * mid / all,3:0}/{100 * high / all,3:0}");
    }

    private static double Dc(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s)
        {
            sum += x;
        }

        return sum / Math.Max(1, s.Length);
    }

    private static void WriteWav(string path, List<float> samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Count * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (float x in samples)
        {
            w.Write((short)Math.Clamp(Math.Round(x * 32767), -32768, 32767));
        }
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private sealed class RideMix(string name, int kinds)
    {
        public string Name { get; } = name;

        public List<float> Heard { get; } = new();

        public List<float> Raw { get; } = new();

        public List<float>[] Stems { get; } = Enumerable.Range(0, kinds).Select(_ => new List<float>()).ToArray();

        public bool Finished { get; set; }

        public int Crashes { get; set; }

        public int Merged { get; set; }
    }

    /// <summary>Throttle and lean back held: the bike wheelies over and the rider lands on his head.</summary>
    private sealed class WheelieOver : EngineSubsystem
    {
        protected internal override void OnTickStart()
        {
            var input = Engine.Input();
            input.SetVirtualKey(KeyCode.W, true);
            input.SetVirtualKey(KeyCode.A, true);
        }
    }
}
