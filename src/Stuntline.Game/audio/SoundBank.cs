using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Every clip of the game, synthesized once per process and shared (clips are immutable).
/// </summary>
public sealed class SoundBank
{
    private static SoundBank? shared;
    private static readonly object Gate = new();
    private readonly AudioClip[] engineLoops;

    private SoundBank()
    {
        Next = SynthPresets.Chime("next", 880, 0.5);
        Back = SynthPresets.Back();
        Error = SynthPresets.Error();
        NextCar = SynthPresets.Whoosh("nextcar", 0.35, 12);
        CancelPanel = SynthPresets.Back("cancelpanel");
        ChangeControl = SynthPresets.Click("changecontrol");
        Checkpoint = SynthPresets.Chime("checkpoint", 1318.5);
        Click = SynthPresets.Click();
        CoinPickup = SynthPresets.Coin();
        FinishTrigger = SynthPresets.Jingle("finishtrigger");
        FootballHit = SynthPresets.Hit("footballhit", 44);
        CompleteEffect = SynthPresets.Fanfare("completeeffect");
        Setting = SynthPresets.Click("setting");
        VideoPanel = SynthPresets.Whoosh("videopanel", 0.45, 13);
        Wasted = SynthPresets.Hit("wasted", 45);
        Yes = SynthPresets.Chime("yes", 1046.5, 0.5);
        CarBuy = SynthPresets.Coin("carbuy", 0.45f);
        Blast = SynthPresets.Explosion("blast");
        FlipEffect = SynthPresets.Whoosh("flipeffect", 0.6, 14);
        WoodFall = SynthPresets.WoodFall();
        BonesCrack = SynthPresets.BonesCrack();
        Hit = SynthPresets.Hit();
        CrowdOoh = SynthPresets.CrowdOoh();
        Music1 = SynthPresets.MusicLoop(0, "music1");
        Music2 = SynthPresets.MusicLoop(1, "music2");
        Music3 = SynthPresets.MusicLoop(2, "music3");
        MenuMusic = SynthPresets.MusicLoop(3, "music4");
        engineLoops = new AudioClip[4];
        for (int i = 0; i < engineLoops.Length; i++)
        {
            engineLoops[i] = SynthPresets.EngineDrone(i);
        }

        MaleVoices = RiderVoices.Male();
        FemaleVoices = RiderVoices.Female();
        All =
        [
            Next, Back, Error, NextCar, CancelPanel, ChangeControl, Checkpoint, Click, CoinPickup, FinishTrigger,
            FootballHit, CompleteEffect, Setting, VideoPanel, Wasted, Yes, CarBuy, Blast, FlipEffect, WoodFall,
            BonesCrack, Hit, CrowdOoh, Music1, Music2, Music3, MenuMusic, .. engineLoops, .. MaleVoices, .. FemaleVoices,
        ];
    }

    /// <summary>Every clip of the bank, for tools and checks that go through them all.</summary>
    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>The process's sound bank, built on first use.</summary>
    public static SoundBank Get()
    {
        lock (Gate)
        {
            return shared ??= new SoundBank();
        }
    }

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
