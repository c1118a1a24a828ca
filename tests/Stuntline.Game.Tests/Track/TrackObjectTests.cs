/*
 * Checks the track objects that react to the bike's touch or to time: checkpoints, limit zones,
 * pickups, voice clips, delayed showing, self-ending timers and falling pieces. Every test starts
 * the gameplay scene with a spawned bike. The touch tests put a trigger where the bike already is,
 * so nothing has to be ridden, and Shift carries the bike out of it when leaving matters. Touches
 * are noticed when ticks run, so a test fills in the component's fields first and ticks
 * afterwards. Results are read from the objects, the log and the audio recorder.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class TrackObjectTests
{
    /// <summary>A trigger box with a component on it, dropped round the bike's body so the body enters it.</summary>
    private static (SceneObject Zone, T Component) AtBike<T>(RideHarness ride, string tag = "Untagged", float size = 1.5f)
        where T : Component, new()
    {
        var at = ride.Bike!.body!.Transform.Position;
        SceneObject? zone = null;
        T? c = null;
        // The zone and its component are made in one Build call. The caller still has to set the
        // component's fields before the next tick, when the bike's body meets the trigger.
        ride.Engine.Build(() =>
        {
            zone = ride.Zone(tag, at, new Vector3(size, size, 2f));
            c = zone.AddComponent<T>();
        });
        return (zone!, c!);
    }

    /// <summary>Moves the bike's every body a distance along x (out of a trigger and back).</summary>
    private static void Shift(RideHarness ride, float dx)
    {
        // Every body moves by the same offset, which keeps the bike's parts in place relative to
        // each other; moving the frame alone would pull it away from the rest.
        foreach (var rb in ride.Bike!.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            rb.Position += new Vector3(dx, 0, 0);
        }
    }

    [Fact]
    public void ACheckpointPassedTwiceRecoloursAndChimesTwiceButDestroysItsObjectOnce()
    {
        using var ride = new RideHarness();
        ride.Run(0.5f);
        var marker = ride.Engine.CreateObject("Marker").AddComponent<MeshRenderer>();
        marker.Color = Color.Red;
        var old = ride.Engine.CreateObject("OldFlag");
        var (zone, cp) = AtBike<RespawnTrigger>(ride);
        zone.AddComponent<AudioSource>().Clip = SoundBank.Get().Checkpoint;
        // A source that played by itself would add a Play event to the recorder and spoil the
        // count of two at the end.
        zone.GetComponent<AudioSource>()!.PlayOnAwake = false;
        cp.objectToChangeColor = marker;
        cp.thisCheckpoint = old;
        cp.Destroyobg = true;
        ride.Tick(2);
        Assert.Equal(cp.activatedColor, marker.Color);
        Assert.True(old.IsDestroyed);
        // The component clears this flag on the first pass, so the second pass has nothing left to
        // destroy.
        Assert.False(cp.Destroyobg);
        Assert.Equal(zone.Transform.Position.X, ride.Controls.Playerspawn!.Position.X, 3);

        // Back to red, so that the colour check after the second pass can't succeed on the first
        // pass's result. The 5 m shift clears the 1.5 m box, and the ticks in between let the exit
        // register before the bike returns.
        marker.Color = Color.Red;
        Shift(ride, 5f);
        ride.Tick(2);
        Shift(ride, -5f);
        ride.Tick(2);
        Assert.Equal(cp.activatedColor, marker.Color);
        Assert.Equal(2, ride.Game.Log.Entries.Count(e => e.Text == "This must be new Spawn Point"));
        Assert.Equal(2, ride.Engine.Audio().Recorder.Events.Count(e => e.Clip == "checkpoint" && e.Kind == AudioEventKind.Play));
    }

    [Fact]
    public void ALimitZoneAfterACrashRequestsNothing()
    {
        using var ride = new RideHarness();
        ride.Crash();
        // Placed right on the body of the crashed bike, so the touch does happen and only the
        // crash can keep the request from being logged.
        ride.Zone(Tags.LimitRespawner, ride.Bike!.body!.Transform.Position, new Vector3(3, 3, 2));
        ride.Tick(3);
        Assert.DoesNotContain(ride.Game.Log.Entries, e => e.Text == "Limited");
    }

    [Fact]
    public void TwoLimitZonesInARowWithOneBikeRequestOneRespawn()
    {
        using var ride = new RideHarness();
        ride.Run(0.3f);
        var at = ride.Bike!.body!.Transform.Position;
        ride.Zone(Tags.LimitRespawner, at, new Vector3(2, 3, 2));
        ride.Tick(2);
        Shift(ride, 4f);
        // The first zone covers 1 m either side of the bike's old place and this one 3 to 5 m
        // ahead of it. The 4 m shift therefore leaves one and lands in the other.
        ride.Zone(Tags.LimitRespawner, at + new Vector3(4, 0, 0), new Vector3(2, 3, 2));
        ride.Tick(2);
        Assert.Equal(1, ride.Game.Log.Entries.Count(e => e.Text == "Limited"));
        // Gives the requested respawn time to happen; a second request would show as a second
        // bike.
        ride.Run(2f);
        Assert.Single(ride.Engine.FindObjectsOfType<Motorcycle_Controller>());
    }

    /// <summary>
    /// A null clip means that the pickup makes no sound at all.
    /// </summary>
    [Theory]
    [InlineData(PickupType.COIN, "coin")]
    [InlineData(PickupType.NOS, null)]
    [InlineData(PickupType.Box, "blast")]
    public void APickupSpawnsItsEffectHidesItselfAndPlaysOnlyItsSound(PickupType kind, string? clip)
    {
        using var ride = new RideHarness();
        ride.Run(0.3f);
        var effect = new Template("effect", e => e.CreateObject("Effect"));
        // Sounds recorded before the pickup exists are skipped below, so only what follows the
        // touch is compared.
        var before = ride.Engine.Audio().Recorder.Events.Count;
        var (zone, pickup) = AtBike<Pickup>(ride, size: 0.6f);
        pickup.pickupType = kind;
        pickup.pickupEffect = effect;
        ride.Tick(2);
        Assert.False(zone.ActiveSelf);
        var spawned = Assert.Single(ride.Engine.Objects, o => o.Origin == effect && o.ActiveSelf);
        Assert.Equal(zone.Transform.Position, spawned.Transform.Position);
        var sounds = ride.Engine.Audio().Recorder.Events.Skip(before).Where(e => e.Kind == AudioEventKind.PlayOneShot).Select(e => e.Clip).ToList();
        Assert.Equal(clip == null ? Array.Empty<string>() : new[] { clip }, sounds);
        // The pickup component by itself pays no gold and adds no score.
        Assert.Equal(0, ride.Game.Prefs.GetInt(PrefKeys.golds));
        Assert.Equal(0, Motorcycle_Controller.score);
    }

    [Theory]
    [InlineData(null, "male-whoa")]
    [InlineData(0, "male-whoa")]
    [InlineData(1, "female-whoa")]
    [InlineData(2, "male-whoa")]
    public void VoiceClipsFollowTheRiderAndAnAbsentRiderIndexReadsAsTheFirst(int? rider, string expected)
    {
        using var ride = new RideHarness(rider: rider);
        // Checks that loading the scene with no stored rider doesn't write the key as a side
        // effect.
        Assert.Equal(rider != null, ride.Game.Prefs.HasKey(PrefKeys.playerindex));

        ride.Run(0.3f);
        var (zone, fun) = AtBike<PlayerFunClips>(ride);
        var source = zone.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        fun.ClipNumber = 0;
        fun.FunClipsMale = SoundBank.Get().MaleVoices.ToArray();
        fun.FunClipsFemale = SoundBank.Get().FemaleVoices.ToArray();
        ride.Tick(2);
        Assert.Equal(expected, Assert.Single(ride.Engine.Audio().Recorder.Events, e => e.Source == zone.Name && e.Kind == AudioEventKind.PlayOneShot).Clip);
    }

    [Fact]
    public void ShowAfterTimeShowsOnlyTheHiddenObjectsAfterItsDelay()
    {
        using var ride = new RideHarness();
        var hidden = ride.Engine.CreateObject("Hidden");
        hidden.SetActive(false);
        var shown = ride.Engine.CreateObject("Shown");
        var child = shown.CreateChild("Child");
        child.SetActive(false);
        var show = ride.Engine.CreateObject("Shower").AddComponent<ShowAfterTime>();
        show.pickups = new SceneObject?[] { hidden, shown };
        ride.Tick();
        show.ShowObjects();
        // The delay has to end between 0.1 and 0.2 s after the call. The inactive child stays
        // hidden, because just the listed objects are switched on and not what hangs below them.
        ride.Run(0.1f);
        Assert.False(hidden.ActiveSelf);
        ride.Run(0.1f);
        Assert.True(hidden.ActiveSelf);
        Assert.True(shown.ActiveSelf);
        Assert.False(child.ActiveSelf);
    }

    [Fact]
    public void TimersDestroyOrHideTheirObjectAndStartAfreshOnEveryEnable()
    {
        using var ride = new RideHarness();
        var gone = ride.Engine.CreateObject("Gone");
        gone.AddComponent<DestroyAfterTime>().delay = 0.5f;
        var blink = ride.Engine.CreateObject("Blink");
        blink.AddComponent<SecondsToFalse>();
        ride.Run(0.6f);
        Assert.True(gone.IsDestroyed);
        ride.Run(2f);
        // Switched off and on after 2.6 s, the timer must begin again. It is still waiting after 3
        // s and done after 4.1 s, while the first countdown would have ended during the 3 s run,
        // 5.6 s after the start.
        blink.SetActive(false);
        blink.SetActive(true);
        ride.Run(3f);
        Assert.True(blink.ActiveSelf);
        ride.Run(1.1f);
        Assert.False(blink.ActiveSelf);
    }

    [Fact]
    public void AFallingPieceDropsWhenTheBikeLeavesAndABombGoesOffBehindIt()
    {
        using var ride = new RideHarness();
        ride.Run(0.3f);
        var explosion = new Template("boom", e => e.CreateObject("Boom"));
        var (zone, fx) = AtBike<Animationeffects>(ride);
        var plank = zone.AddComponent<Rigidbody>();
        plank.IsKinematic = true;
        var bomb = ride.Engine.CreateObject("Bomb");
        fx.isFalingDown = true;
        fx.isBomb = true;
        fx.isGameobject = false;
        fx.Mainobj = bomb;
        fx.ExplosionTemplate = explosion;
        fx.BombSpawner = bomb.Transform;
        // The bike is inside the zone now and the plank still holds; the drop and the explosion
        // must wait for the exit that the shift below causes.
        ride.Tick(2);
        Assert.True(plank.IsKinematic);
        Shift(ride, 6f);
        ride.Tick(2);
        Assert.False(plank.IsKinematic);
        Assert.False(bomb.ActiveSelf);
        Assert.NotNull(fx.ExplosionPrefebs);
        Assert.Same(explosion, fx.ExplosionPrefebs!.Origin);
        Assert.Contains(ride.Engine.Audio().Recorder.Events, e => e.Clip == "blast");
    }
}
