using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

/// <summary>The gameplay scene with a spawned bike, and ways to make things happen to it.</summary>
public sealed class RideHarness : IDisposable
{
    /// <param name="rider">The stored rider index; null leaves the key absent.</param>
    /// <param name="levels">A folder to read the level files from instead of the shipped ones.</param>
    public RideHarness(int? rider = 0, int bike = 0, bool online = true, Action<PrefsStore>? prefs = null, Func<GameEngine, AdServices>? ads = null, string? levels = null)
    {
        Game = new GameHarness(online: online, prefs: p =>
        {
            if (rider is { } r)
            {
                p.SetInt(PrefKeys.playerindex, r);
            }

            p.SetInt(PrefKeys.Playerbikes, bike);
            prefs?.Invoke(p);
        }, ads: ads);
        if (levels != null)
        {
            using (Engine.MakeCurrent())
            {
                Stuntline.Game.Levels.LevelSlot.LevelsFolder = levels;
            }
        }

        Game.Load(SceneIndex.Gameplay);
        Game.Tick();
    }

    public GameHarness Game { get; }

    public GameEngine Engine => Game.Engine;

    public Mobilebuttons Controls
    {
        get
        {
            using var scope = Engine.MakeCurrent();
            return Mobilebuttons.Instance ?? throw new Xunit.Sdk.XunitException("The ride has no gameplay controller.");
        }
    }

    public Motorcycle_Controller? Bike => Engine.FindObjectsOfType<Motorcycle_Controller>().LastOrDefault(b => !b.GameObject.IsDestroyPending);

    public TouchControls Input => Engine.Input();

    public void Hold(KeyCode key, bool held = true) => Input.SetVirtualKey(key, held);

    public void Tick(int n = 1) => Game.Tick(n);

    public void Run(float seconds) => Game.Run(seconds);

    /// <summary>A trigger box with a tag, dropped around a body part of the rider so that its sensors feel it.</summary>
    public SceneObject TouchRider(string tag, string part = "Head", float size = 0.2f)
    {
        var at = Bike!.GameObject.FindChild(part)!.Transform.Position;
        return Zone(tag, at, new Vector3(size, size, 2f));
    }

    public SceneObject Zone(string tag, Vector3 at, Vector3 size)
    {
        var o = Engine.CreateObject(tag + " zone");
        o.Tag = tag;
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return o;
    }

    /// <summary>Crashes the rider the way a crash surface does, and runs the tick that turns the bike into a ragdoll.</summary>
    public void Crash()
    {
        var surface = TouchRider(Tags.CrashedObj);
        Tick(2);
        using (Engine.MakeCurrent())
        {
            Assert.True(Motorcycle_Controller.crash, "the rider should have crashed");
        }

        Engine.Destroy(surface);
    }

    public void Finish()
    {
        TouchRider(Tags.Finish, "Torso");
        Tick();
        Assert.True(Controls.isgameCompleted, "the rider should have finished");
    }

    public bool Active(string path) => Game.Object(path).ActiveInHierarchy;

    public void Dispose() => Game.Dispose();
}
