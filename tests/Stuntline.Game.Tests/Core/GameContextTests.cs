/*
 * Checks that the game's static fields and singletons belong to an engine, not to the process.
 * Outside a MakeCurrent block the statics are those of the engine made last; inside one they are
 * those of the engine named, until the block is disposed. Each test makes two harnesses, changes
 * one and reads both sides.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class GameContextTests
{
    [Fact]
    public void Two_engines_in_one_process_keep_their_own_game_statics_and_singletons()
    {
        using var a = new RideHarness();
        // Made second, so the bare statics below are those of b.
        using var b = new RideHarness();

        // The game writes A's statics from A's own hooks while B is the engine made last.
        a.Crash();
        // Build runs the lambda with a as the current engine, so 30 lands in a and b still reads
        // 12.
        a.Engine.Build(() => LevelPreviewScene.Speed = 30f);
        Assert.False(Motorcycle_Controller.crash);
        Assert.True(Motorcycle_Controller.isControllable);
        Assert.Equal(12f, LevelPreviewScene.Speed);
        using (a.Engine.MakeCurrent())
        {
            Assert.True(Motorcycle_Controller.crash);
            Assert.False(Motorcycle_Controller.isControllable);
            Assert.Equal(30f, LevelPreviewScene.Speed);
        }

        // Each engine finds its own singletons, whichever engine asks last.
        Mobilebuttons ofB = Mobilebuttons.Instance;
        Mobilebuttons ofA;
        using (a.Engine.MakeCurrent())
        {
            ofA = Mobilebuttons.Instance;
        }

        Assert.Same(a.Engine, ofA.Engine);
        Assert.Same(b.Engine, ofB.Engine);
        Assert.NotSame(AudioManager.InstanceAudio, a.Engine.FindObjectOfType<AudioManager>());

        // A button of A runs as part of A, whoever clicks it: Restart clears A's score, not B's.
        Motorcycle_Controller.score = 100;
        using (a.Engine.MakeCurrent())
        {
            Motorcycle_Controller.score = 250;
        }

        // Clicked while b is current, so the button itself has to switch to its own engine. The
        // different scores, 100 and 250, show which one Restart cleared.
        Assert.True(a.Engine.Ui().Click("Canvas/PauseButton"));
        Assert.True(a.Engine.Ui().Click("Canvas/PausePanel/Card/Restart"));
        Assert.Equal(100, Motorcycle_Controller.score);
        using (a.Engine.MakeCurrent())
        {
            Assert.Equal(0, Motorcycle_Controller.score);
        }
    }

    [Fact]
    public void A_new_engine_starts_the_game_statics_afresh_and_leaves_the_old_one_its_own()
    {
        using var old = new RideHarness();
        old.Crash();
        // Only the old engine exists yet, so these three writes go to its statics. Making the next
        // harness moves the bare names over to fresh ones.
        Motorcycle_Controller.score = 250;
        LevelCompleteB_UI.levelComplete = true;
        BodyTrigger.finish = true;

        using var fresh = new GameHarness();
        Assert.False(Motorcycle_Controller.crash);
        Assert.False(Motorcycle_Controller.crashed);
        Assert.True(Motorcycle_Controller.isControllable);
        Assert.Equal(0, Motorcycle_Controller.score);
        Assert.False(LevelCompleteB_UI.levelComplete);
        Assert.False(BodyTrigger.finish);
        Assert.Equal(0, Preloading.firsttime);
        // The fresh harness has loaded no scene, so it has no audio manager, and it must not find
        // the old engine's.
        Assert.Null(AudioManager.InstanceAudio);

        using (old.Engine.MakeCurrent())
        {
            Assert.Equal(250, Motorcycle_Controller.score);
            Assert.True(LevelCompleteB_UI.levelComplete);
            Assert.True(BodyTrigger.finish);
            Assert.NotNull(AudioManager.InstanceAudio);
        }
    }
}
