/*
 * Checks which sounds play, how loud the music is, and which bike and rider the celebration shows.
 * Playback is judged from the audio recorder's events, not from real output, and Plays counts them
 * by clip name. The early tests call the AudioManager directly in the menu scene; the later ones
 * run a whole ride and let its finish or pause trigger the changes.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class SoundAndPresentationTests
{
    /// <summary>
    /// The "or" belongs to the pattern, so the clip name must match for both kinds of play event.
    /// </summary>
    private static int Plays(GameEngine engine, string clip) =>
        engine.Audio().Recorder.Events.Count(e => e.Clip == clip && e.Kind is AudioEventKind.PlayOneShot or AudioEventKind.Play);

    /// <summary>
    /// Both settings are inverted: 0 is on and 1 is off, so only the 0, 0 row is heard.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    public void ClipsPlayOnlyWhileSoundAndMusicAreBothOn(int mastervol, int music, bool plays)
    {
        using var h = new GameHarness(prefs: p =>
        {
            p.SetInt(PrefKeys.mastervol, mastervol);
            p.SetInt(PrefKeys.music, music);
        });
        h.Load(SceneIndex.Menu);
        h.Tick();
        var audio = AudioManager.InstanceAudio!;
        audio.PlayClip(audio.clickClip);
        audio.PlayBlast();
        Assert.Equal(plays ? 1 : 0, Plays(h.Engine, "click"));
        Assert.Equal(plays ? 1 : 0, Plays(h.Engine, "blast"));
    }

    [Fact]
    public void WoodFallWaitsForAQuietPlayerWhilePlayClipPlaysOverIt()
    {
        using var h = new GameHarness();
        h.Load(SceneIndex.Menu);
        h.Tick();
        var audio = AudioManager.InstanceAudio!;
        audio.PlayClip(audio.nextClip);
        // Asked for while the next clip is still sounding, so it is dropped, not queued: the count
        // is 0 now and exactly 1 after the second request three seconds later.
        audio.PlayWoodFall();
        audio.PlayClip(audio.backClip);
        Assert.Equal(0, Plays(h.Engine, "woodfall"));
        Assert.Equal(1, Plays(h.Engine, "back"));
        h.Run(3f);
        audio.PlayWoodFall();
        Assert.Equal(1, Plays(h.Engine, "woodfall"));
    }

    [Fact]
    public void TheFirstSoundPlayerPersistsAndLaterCopiesRemoveThemselves()
    {
        using var h = new GameHarness();
        h.Load(SceneIndex.Menu);
        h.Tick();
        var first = AudioManager.InstanceAudio!;
        h.Engine.LoadSceneNow(SceneIndex.Gameplay);
        h.Tick(2);
        Assert.Same(first, AudioManager.InstanceAudio);
        Assert.False(first.IsDestroyed);
        // Two ticks after the change of scene only the menu's player is left, and it must still be
        // able to play, not merely exist.
        Assert.Single(h.Engine.FindObjectsOfType<AudioManager>());
        first.PlayClip(first.yesClip);
        Assert.Equal(1, Plays(h.Engine, "yes"));
    }

    [Fact]
    public void WithTheMusicOffTheFinishCuesStaySilent()
    {
        using var ride = new RideHarness(prefs: p => p.SetInt(PrefKeys.music, 1));
        var music = ride.Controls.GameplayMusicManager!;
        Assert.Equal(0f, music.Volume);
        ride.Finish();
        // Six seconds reach past both cues; with music on, the second has played by four.
        ride.Run(6f);
        Assert.Equal(0f, music.Volume);
        Assert.Equal(0, Plays(ride.Engine, "finishtrigger"));
        Assert.Equal(0, Plays(ride.Engine, "completeeffect"));
    }

    [Fact]
    public void TheFinishCuesDuckTheMusicAndItStaysAtItsAfterFinishVolume()
    {
        using var ride = new RideHarness();
        var music = ride.Controls.GameplayMusicManager!;
        Assert.Equal(0.5f, music.Volume);
        Assert.True(music.IsPlaying);
        ride.Finish();
        Assert.Equal(0.1f, music.Volume);
        Assert.Equal(1, Plays(ride.Engine, "finishtrigger"));
        ride.Run(4f);
        Assert.Equal(1, Plays(ride.Engine, "completeeffect"));
        ride.Run(2f);
        // The music goes from 0.5 to 0.1 at the finish and then up to 0.2 only, never back to its
        // riding level in this span.
        Assert.Equal(0.2f, music.Volume);
    }

    [Fact]
    public void PauseMutesTheListenerAndResumeRestoresIt()
    {
        using var ride = new RideHarness();
        // Pausing acts on the listener, which scales everything heard, so the music source's own
        // volume need not be touched or remembered.
        var audio = ride.Engine.Audio();
        Assert.Equal(1f, audio.ListenerVolume);
        ride.Controls.A_Pause();
        Assert.Equal(0f, audio.ListenerVolume);
        ride.Controls.A_Resume();
        Assert.Equal(1f, audio.ListenerVolume);
    }

    [Fact]
    public void TheCelebrationShowsOnlyTheChosenBikeAndRider()
    {
        using var ride = new RideHarness(rider: 1, bike: 2);
        // No finish is raised, so the choice must already be made when the ride opens. Both
        // indices count from zero.
        var fx = ride.Engine.FindObjectOfType<finisheffects>()!;
        for (int b = 0; b < 4; b++)
        {
            Assert.Equal(b == 2, fx.Bikess[b]!.ActiveSelf);
        }

        for (int r = 0; r < 3; r++)
        {
            Assert.Equal(r == 1, fx.Players[r]!.ActiveSelf);
        }
    }
}
