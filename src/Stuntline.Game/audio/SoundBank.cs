using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Every clip of the game, made once per process and shared (clips are immutable). Making them all takes more
/// than half a second, so the bank only declares them, each with its length, and a background thread makes
/// them while the game starts: in the order below (the ride's sounds first), and any clip that is asked to
/// play before its turn next. The music loops are made only when first played. A clip not made yet plays as
/// silence; no tick ever waits for one.
/// </summary>
public sealed class SoundBank
{
    private static SoundBank? shared;
    private static readonly object Gate = new();
    private static bool makeInBackground = true;
    // Made under the gate (by Get), so the setting holds from the first clip on.
    private readonly AudioClipQueue queue = new() { MakesInBackground = makeInBackground };
    private readonly AudioClip[] engineLoops;

    private SoundBank()
    {
        engineLoops = new AudioClip[SynthPresets.EngineCount];
        for (int i = 0; i < engineLoops.Length; i++)
        {
            int bike = i;
            engineLoops[i] = Add("engine" + (i + 1), SynthPresets.EngineLoopSeconds, () => SynthPresets.EngineDrone(bike));
        }

        Music1 = Music(0, "music1");
        Music2 = Music(1, "music2");
        Music3 = Music(2, "music3");
        CoinPickup = Add("coin", 0.26, () => SynthPresets.Coin());
        Checkpoint = Add("checkpoint", 1.4, () => SynthPresets.Chime("checkpoint", 1318.5));
        FlipEffect = Add("flipeffect", 0.6, () => SynthPresets.Whoosh("flipeffect", 0.6, 14));
        BonesCrack = Add("bonescrack", 0.45, () => SynthPresets.BonesCrack());
        Hit = Add("hit", 0.4, () => SynthPresets.Hit());
        CrowdOoh = Add("crowdooh", 1.9, () => SynthPresets.CrowdOoh());
        FinishTrigger = Add("finishtrigger", SynthPresets.JingleSeconds, () => SynthPresets.Jingle("finishtrigger"));
        CompleteEffect = Add("completeeffect", SynthPresets.FanfareSeconds, () => SynthPresets.Fanfare("completeeffect"));
        Blast = Add("blast", 1.6, () => SynthPresets.Explosion("blast"));
        WoodFall = Add("woodfall", 1.5, () => SynthPresets.WoodFall());
        MaleVoices = RiderVoices.Recipes(female: false).Select(r => Add(r.Name, r.Seconds, r.Make)).ToArray();
        FemaleVoices = RiderVoices.Recipes(female: true).Select(r => Add(r.Name, r.Seconds, r.Make)).ToArray();
        Next = Add("next", 0.5, () => SynthPresets.Chime("next", 880, 0.5));
        Back = Add("back", 0.14, () => SynthPresets.Back());
        Error = Add("error", 0.38, () => SynthPresets.Error());
        NextCar = Add("nextcar", 0.35, () => SynthPresets.Whoosh("nextcar", 0.35, 12));
        CancelPanel = Add("cancelpanel", 0.14, () => SynthPresets.Back("cancelpanel"));
        ChangeControl = Add("changecontrol", 0.1, () => SynthPresets.Click("changecontrol"));
        Click = Add("click", 0.1, () => SynthPresets.Click());
        FootballHit = Add("footballhit", 0.4, () => SynthPresets.Hit("footballhit", 44));
        Setting = Add("setting", 0.1, () => SynthPresets.Click("setting"));
        VideoPanel = Add("videopanel", 0.45, () => SynthPresets.Whoosh("videopanel", 0.45, 13));
        Wasted = Add("wasted", 0.4, () => SynthPresets.Hit("wasted", 45));
        Yes = Add("yes", 0.5, () => SynthPresets.Chime("yes", 1046.5, 0.5));
        CarBuy = Add("carbuy", 0.26, () => SynthPresets.Coin("carbuy", 0.45f));
        MenuMusic = Music(3, "music4");
        All =
        [
            Next, Back, Error, NextCar, CancelPanel, ChangeControl, Checkpoint, Click, CoinPickup, FinishTrigger,
            FootballHit, CompleteEffect, Setting, VideoPanel, Wasted, Yes, CarBuy, Blast, FlipEffect, WoodFall,
            BonesCrack, Hit, CrowdOoh, Music1, Music2, Music3, MenuMusic, .. engineLoops, .. MaleVoices, .. FemaleVoices,
        ];
    }

    /// <summary>Recipes that failed or made another length than the bank declares (empty when all is well).</summary>
    public IReadOnlyCollection<string> Faults => queue.Faults;

    /// <summary>Waits until every clip is made, helping to make them (tools and tests that read or mix the sounds).</summary>
    public void WaitUntilMade() => queue.WaitAll();

    /// <summary>Every clip of the bank, for tools and checks that go through them all.</summary>
    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>
    /// Whether the bank makes its clips in the background as the game starts (the default) or only when their
    /// samples are read (a headless run, which nobody hears: the ride is the same, the clips are never made).
    /// </summary>
    public static bool MakeInBackground
    {
        get
        {
            lock (Gate)
            {
                return makeInBackground;
            }
        }

        set
        {
            lock (Gate)
            {
                makeInBackground = value;
                if (shared != null)
                {
                    shared.queue.MakesInBackground = value;
                }
            }
        }
    }

    /// <summary>The process's sound bank, built on first use.</summary>
    public static SoundBank Get()
    {
        lock (Gate)
        {
            return shared ??= new SoundBank();
        }
    }

    private AudioClip Add(string name, double seconds, Func<AudioClip> recipe) => queue.Add(name, Synth.SamplesOf(seconds), recipe);

    // A run plays one or two of the loops, and they are most of the bank's memory: each is made when first played.
    private AudioClip Music(int index, string name) => queue.AddWhenAsked(name, SynthPresets.BuildMusic(index).LoopSamples, () => SynthPresets.MusicLoop(index, name));

    public AudioClip Next { get; }

    public AudioClip Back { get; }

    public AudioClip Error { get; }

    public AudioClip NextCar { get; }

    public AudioClip CancelPanel { get; }

    public AudioClip ChangeControl { get; }

    public AudioClip Checkpoint { get; }

    public AudioClip Click { get; }

    public AudioClip CoinPickup { get; }

    public AudioClip FinishTrigger { get; }

    public AudioClip FootballHit { get; }

    public AudioClip CompleteEffect { get; }

    public AudioClip Setting { get; }

    public AudioClip VideoPanel { get; }

    public AudioClip Wasted { get; }

    public AudioClip Yes { get; }

    public AudioClip CarBuy { get; }

    public AudioClip Blast { get; }

    public AudioClip FlipEffect { get; }

    public AudioClip WoodFall { get; }

    public AudioClip BonesCrack { get; }

    public AudioClip Hit { get; }

    public AudioClip CrowdOoh { get; }

    public AudioClip Music1 { get; }

    public AudioClip Music2 { get; }

    public AudioClip Music3 { get; }

    /// <summary>The calm loop of the menu screens ("music4").</summary>
    public AudioClip MenuMusic { get; }

    public IReadOnlyList<AudioClip> MaleVoices { get; }

    public IReadOnlyList<AudioClip> FemaleVoices { get; }

    /// <summary>The looping engine sound of a bike, by bike index.</summary>
    public AudioClip EngineLoop(int bike) => engineLoops[Math.Clamp(bike, 0, engineLoops.Length - 1)];

    /// <summary>Adds the scene's sound-effect player; the first one made persists and later copies remove themselves.</summary>
    public static AudioManager AddAudioManager(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var bank = Get();
        var o = engine.CreateObject("AudioManager");
        var source = o.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var m = o.AddComponent<AudioManager>();
        m.nextClip = bank.Next;
        m.backClip = bank.Back;
        m.errorClip = bank.Error;
        m.nextcarClip = bank.NextCar;
        m.cancelpanelClip = bank.CancelPanel;
        m.changecontrolClip = bank.ChangeControl;
        m.checkpointClip = bank.Checkpoint;
        m.clickClip = bank.Click;
        m.coinpickupClip = bank.CoinPickup;
        m.finshtiggerClip = bank.FinishTrigger;
        m.footbalhitClip = bank.FootballHit;
        m.completeffectClip = bank.CompleteEffect;
        m.settingClip = bank.Setting;
        m.videopanelClip = bank.VideoPanel;
        m.wastedClip = bank.Wasted;
        m.yesClip = bank.Yes;
        m.carbuyClip = bank.CarBuy;
        m.blastclip = bank.Blast;
        m.FlipEffectClip = bank.FlipEffect;
        m.WoodFallClip = bank.WoodFall;
        return m;
    }
}
