/*
 * Checks that the game's static fields and singletons belong to the current engine and not to the
 * process. The newest engine is current on its thread, and MakeCurrent switches to another one
 * until its scope is disposed. The tests write and read the same statics under different engines,
 * and finally check that a thread does not keep a disposed engine alive.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class GameContextTests
{
    [Fact]
    public void Two_engines_in_one_process_keep_their_own_game_statics_and_singletons()
    {
        // B is made second, so plain reads of the statics below see B's values and A's need
        // MakeCurrent.
        using var a = new RideHarness();
        using var b = new RideHarness();

        // The game writes A's statics from A's own hooks while B is the engine made last.
        a.Crash();
        // Build runs the action as part of A, so 30 lands in A's Speed while B still reads 12.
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
        Mobilebuttons ofB = Mobilebuttons.Instance!;
        Mobilebuttons ofA;
        using (a.Engine.MakeCurrent())
        {
            ofA = Mobilebuttons.Instance!;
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
        // Dirty the old engine's statics while it is current, so that a value leaking into the new
        // one would show.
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
        Assert.Null(AudioManager.InstanceAudio);

        using (old.Engine.MakeCurrent())
        {
            Assert.Equal(250, Motorcycle_Controller.score);
            Assert.True(LevelCompleteB_UI.levelComplete);
            Assert.True(BodyTrigger.finish);
            Assert.NotNull(AudioManager.InstanceAudio);
        }
    }

    [Fact]
    public void A_disposed_engine_is_let_go_by_the_thread_that_rode_it_while_that_thread_lives_on()
    {
        // A pool thread rides a ghost on an engine of its own, disposes it, and goes on serving other work.
        WeakReference? engine = null;
        using var done = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            engine = RideAndDispose();
            done.Set();
            // Holds the thread open during the collections, because data kept per thread would be
            // freed anyway if the thread ended.
            release.Wait();
        });
        worker.Start();
        try
        {
            Assert.True(done.Wait(TimeSpan.FromSeconds(30)), "the ride on the worker thread should have ended");
            // Repeated because an object with a finalizer takes more than one collection to go
            // away.
            for (int i = 0; i < 3 && engine!.IsAlive; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }

            Assert.False(engine!.IsAlive, "the disposed engine should be collectable while its thread lives on");
        }
        finally
        {
            // In a finally block so that a failed assertion still lets the worker end.
            release.Set();
            worker.Join();
        }
    }

    // Kept out of line so that no local of the test's own frame holds the engine.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference RideAndDispose()
    {
        using var game = new RideHarness();
        using (game.Engine.MakeCurrent())
        {
            // Touches a static and a singleton, so the thread has really used this engine's game
            // state before it is disposed.
            Motorcycle_Controller.score = 100;
            Assert.NotNull(Mobilebuttons.Instance);
        }

        return new WeakReference(game.Engine);
    }
}
