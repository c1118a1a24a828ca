/*
 * Plays scripted input on levels written to a temporary folder and judges the ride by the bike's
 * speed, position and pitch. xUnit builds a new instance for each case, so the constructor writes
 * both level files afresh and Dispose removes them. Each test opens a ride through the Ride
 * helper, holds virtual keys, advances at sixty ticks a second, and reports its figures before the
 * final assertions, so they are printed even when those fail. Crash and score are static on
 * Motorcycle_Controller and so are read while the ride they belong to is still running.
 */
using System.Globalization;
using Stuntline.Engine;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests;

/// <summary>
/// How the bikes feel to ride, as scripted rides on two small tracks: a wheelie lifted by a lean held on the
/// ground, braking from top speed, and a backflip off a kicker. Each prints its figures.
/// </summary>
public sealed class RideFeelTests : IDisposable
{
    // A long flat straight for wheelies and braking (level 1), and a kicker onto flat ground (level 2).
    private const string Flat =
        """
        name: Flat Test
        theme: greenland
        ground -15,0 700,0
        spawn x=0
        checkpoint x=100
        finish x=660
        limit from=-25 to=-14 y=-10
        limit from=699 to=710 y=-10
        """;

    /// <summary>
    /// The kicker rises to 2.4 at x=30, and a second ramp running downhill starts at x=40, so the
    /// landing spot depends on how far the bike flies.
    /// </summary>
    private const string Kicker =
        """
        name: Kicker Test
        theme: greenland
        ground -15,0 300,0
        spawn x=0
        checkpoint x=150
        finish x=260
        solid ramp from=21 to=30 h=2.4
        solid ramp from=40 to=56 h=3 dir=down curve=straight
        limit from=-25 to=-14 y=-10
        limit from=299 to=310 y=-10
        """;

    /// <summary>
    /// Must equal the "to" of the first ramp in Kicker, since the flip test starts the lean once
    /// the bike has passed this x.
    /// </summary>
    private const float KickerLip = 30f;

    private const float LipSpeed = 13f;

    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("stuntline-feel-");
    private readonly ITestOutputHelper output;

    public RideFeelTests(ITestOutputHelper output)
    {
        this.output = output;
        // The file name carries mode and level, and the Ride helper picks between the two by level
        // number: 1 for the flat, 2 for the kicker.
        File.WriteAllText(Path.Combine(dir.FullName, "m1-l01.level"), Flat);
        File.WriteAllText(Path.Combine(dir.FullName, "m1-l02.level"), Kicker);
    }

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Built from the bike count, so a bike added to RideSetup is tested for wheelies without a new
    /// row here.
    /// </summary>
    public static TheoryData<int> Bikes => new(Enumerable.Range(0, RideSetup.Bikes));

    [Theory]
    [MemberData(nameof(Bikes))]
    public void ALeanHeldOnTheGroundLiftsAWheelieThatGrowsWithTheHoldAndComesDownWhenLetGo(int bike)
    {
        // Leans held for 0.4, 0.8 and 1.6 s at riding speed, each on a fresh ride; a hold much past a second
        // takes the rear wheel off the ground ray's reach and the air lean turns the bike over.
        var tops = new List<float>();
        foreach (float hold in new[] { 0.4f, 0.8f, 1.6f })
        {
            using var ride = Ride(level: 1, bike, dir.FullName);
            ride.Hold(KeyCode.W);
            ride.Run(1.5f);
            float speed = ride.Bike!.body!.Velocity.Length();
            ride.Hold(KeyCode.A);
            float top = Track(ride, hold, 0f);
            ride.Hold(KeyCode.A, false);
            // The peak so far is passed on, because the front may go on rising for a moment after
            // the lean is released.
            top = Track(ride, 2f, top);
            float after = Pitch(ride.Bike!);
            bool crashed = Motorcycle_Controller.crash;
            Report($"bike {bike}: lean held {hold:0.0} s at {speed:0.0} m/s: wheelie {top:0} degrees, {after:0} degrees 2 s after letting go{(crashed ? ", looped and crashed" : string.Empty)}");
            tops.Add(top);
            // Only the 0.4 and 0.8 s holds must come back down. The 1.6 s hold may loop the bike,
            // so it is asked only to lift higher than the 0.8 s one.
            if (hold < 1f)
            {
                Assert.False(crashed, $"a lean of {hold} s should not throw the rider");
                Assert.InRange(after, -15f, 15f);
            }
        }

        // The second hold must add at least 5 degrees to the first: if 0.4 s gives 20, then 0.8 s
        // has to give between 25 and 85, still short of vertical.
        Assert.InRange(tops[0], 10f, 45f);
        Assert.InRange(tops[1], tops[0] + 5f, 85f);
        Assert.True(tops[2] > tops[1], "a longer lean lifts higher");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void BrakingFromTopSpeedLocksTheRearWheelAndStopsTheBike(int bike)
    {
        using var ride = Ride(level: 1, bike, dir.FullName);
        ride.Hold(KeyCode.W);
        ride.Run(7f);
        var body = ride.Bike!.body!;
        float top = body.Velocity.X;
        float from = body.Position.X;
        ride.Hold(KeyCode.W, false);
        ride.Hold(KeyCode.S);
        int ticks = 0;
        // The cap of 1200 ticks, 20 s, turns a bike that never stops into a failed assertion
        // instead of an endless loop.
        while (body.Velocity.X > 0.2f && ticks < 60 * 20)
        {
            ride.Tick();
            ticks++;
        }

        float distance = body.Position.X - from;
        // From v² = 2ad, taking the final speed as zero: a stop from 16 m/s in 32 m gives 256 / 64
        // = 4 m/s².
        float deceleration = top * top / (2 * distance);
        Report($"bike {bike}: braking from {top:0.0} m/s stops in {distance:0.0} m ({distance / 2f:0.0} bike lengths of 2 m) and {ticks / 60f:0.00} s, {deceleration:0.0} m/s2");

        // The brake locks the rear wheel only, so the stop takes the rear tyre's grip alone.
        Assert.True(top > 14f, $"top speed {top} m/s");
        Assert.True(body.Velocity.X <= 0.2f, "the bike should stop");
        Assert.False(Motorcycle_Controller.crash);
        Assert.True(ride.Bike!.rearWheel!.FreezeRotation, "the brake locks the rear wheel");
        Assert.True(deceleration > 3f, $"{deceleration} m/s2");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void ALeanBackHeldOffAKickerTurnsABackflipThatLandsOnTheWheels(int bike)
    {
        using var ride = Ride(level: 2, bike, dir.FullName);
        // Up to the lip at a rider's usual 13 m/s.
        var b = ride.Bike!;
        int guard = 0;
        while (b.body!.Position.X < KickerLip && guard++ < 60 * 10)
        {
            // The throttle is decided anew each tick: released at 13 m/s or above and held again
            // below it, which keeps the bike near that speed up to the lip.
            ride.Hold(KeyCode.W, b.body.Velocity.Length() < LipSpeed);
            ride.Tick();
        }

        float lipSpeed = b.body.Velocity.Length();
        ride.Hold(KeyCode.W, false);
        ride.Hold(KeyCode.A);
        int ticks = 0;
        // Ends at the first points scored, at a crash, or after 150 ticks (2.5 s). The limit is
        // looser than the 80 ticks asserted below, so a slow flip still gets its figures reported.
        while (Motorcycle_Controller.score == 0 && !Motorcycle_Controller.crash && ticks < 150)
        {
            ride.Tick();
            ticks++;
        }

        ride.Hold(KeyCode.A, false);
        float airborne = ticks / 60f;
        guard = 0;
        // The lean is already released here, so the bike finishes its turn freely. At touchdown
        // guard equals the ticks waited, which is why it can be added to the airborne time.
        while (!b.onGround && !Motorcycle_Controller.crash && guard++ < 180)
        {
            ride.Tick();
        }

        float touchdown = Pitch(b);
        airborne += guard / 60f;
        // Sampled before the three seconds of riding on, since the wheels may leave the ground
        // again. A landing counts only if no crash follows in that time either.
        bool down = b.onGround;
        ride.Hold(KeyCode.W);
        ride.Run(3f);
        bool landed = down && !Motorcycle_Controller.crash;
        Report($"bike {bike}: off the kicker at {lipSpeed:0.0} m/s a held lean back scores a backflip in {ticks / 60f:0.00} s, touches down at {touchdown:0} degrees after {airborne:0.00} s; {(landed ? "lands and rides on" : "CRASHED")}");

        // Exactly one backflip: a second flip before or after touchdown would raise the score
        // above 100.
        Assert.Equal(100, Motorcycle_Controller.score);
        Assert.True(ticks < 80, $"the flip took {ticks} ticks");
        Assert.True(landed, "the flip should land");
    }

    /// <summary>
    /// Returns the highest pitch seen, never less than the top passed in. Rounding before the cast
    /// keeps a float product just under a whole number from losing a tick; 0.4 s gives 24.
    /// </summary>
    private static float Track(RideHarness ride, float seconds, float top)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60); i++)
        {
            ride.Tick();
            top = MathF.Max(top, Pitch(ride.Bike!));
        }

        return top;
    }

    /// <summary>
    /// Maps the angle to a signed one with nose-up positive, so 350 becomes -10. Without this a
    /// slightly dipped nose would count as a huge wheelie in Track.
    /// </summary>
    private static float Pitch(Motorcycle_Controller bike)
    {
        float z = MathUtil.ToEulerDegrees(bike.body!.Transform.Rotation).Z;
        return z > 180 ? z - 360 : z;
    }

    // With the desktop's tilt, which scales the wheelie lift.
    private static RideHarness Ride(int level, int bike, string levels)
    {
        // Stored spawners count from zero, so level 1 is spawner 0.
        var ride = new RideHarness(bike: bike, prefs: p => p.SetInt(PrefKeys.Mode1Spawner, level - 1), levels: levels);
        ride.Input.SetVirtualTilt(ride.Input.TiltSetting);
        return ride;
    }

    private void Report(string line) => output.WriteLine(line.ToString(CultureInfo.InvariantCulture));
}
