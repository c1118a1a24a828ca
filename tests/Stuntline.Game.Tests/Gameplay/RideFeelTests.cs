/*
 * Rides each bike through scripted key presses on seven small tracks, measures speed, pitch, turn
 * and wheel contact tick by tick, and holds the figures to limits. The constructor writes the
 * tracks to a temporary folder, and Ride opens one of them in a fresh harness by its level number.
 * A test then holds or releases keys, steps the harness, and reads the controller's bodies; 60
 * ticks count as one second throughout. The crash flag and score are static on the controller, so
 * they must be read before the next ride starts. Tests that loop over several cases mostly gather
 * faults in a list and assert at the end, so one bad case doesn't hide the figures of the others.
 */
using System.Globalization;
using Stuntline.Engine;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests;

/// <summary>
/// How the bikes feel to ride, as a table of scripted rides per bike on small tracks: braking, wheelies held by
/// a rider who reacts at a person's pace, ground contact through a wheelie, rotation in the air off a kicker,
/// timed backflips and landings at an angle. Every case prints its figures.
/// </summary>
public sealed class RideFeelTests : IDisposable
{
    // A long flat straight (level 1), a kicker onto a down ramp (level 2), a 4 m ledge onto flat ground
    // (level 3), and long slopes up (levels 4 and 5) and down (6 and 7) at 20 and 30 degrees.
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
    /// The up ramp ends at x = 30, which KickerLip repeats, and the down ramp starts at 40, so a
    /// jump has a 10 m gap to clear. Move the ramp and KickerLip together.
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
    /// The ground drops from 4 to 0 at x = 30, which LedgeLip repeats. The landing ground has to
    /// stay at height 0, because RearDown and FrontDown compare wheel heights with that level.
    /// </summary>
    private const string Ledge =
        """
        name: Ledge Test
        theme: greenland
        ground -15,4 30,4
        ground 30,0 300,0
        spawn x=0
        checkpoint x=150
        finish x=260
        limit from=-25 to=-14 y=-6
        limit from=299 to=310 y=-10
        """;

    private const float KickerLip = 30f;

    /// <summary>
    /// The speed in m/s under which ToTheLip keeps the throttle on. It is a target for the run-up,
    /// not an exact speed at the lip.
    /// </summary>
    private const float LipSpeed = 13f;

    private const float LedgeLip = 30f;

    /// <summary>
    /// In metres; it turns stopping distances into bike lengths, so the limit of 3.5 lengths in the
    /// braking test is 7 m.
    /// </summary>
    private const float BikeLength = 2f;

    // A person sees the bike about 0.1 s late and changes what they hold about ten times a second.
    private const int ReactionTicks = 6;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case writes and deletes
    /// its own folder.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("stuntline-feel-");
    private readonly ITestOutputHelper output;

    public RideFeelTests(ITestOutputHelper output)
    {
        this.output = output;
        // The number in the file name is the number the tests pass to Ride. The hill test works
        // out 4 to 7 from slope and direction, so the order of the files matters.
        File.WriteAllText(Path.Combine(dir.FullName, "m1-l01.level"), Flat);
        File.WriteAllText(Path.Combine(dir.FullName, "m1-l02.level"), Kicker);
        File.WriteAllText(Path.Combine(dir.FullName, "m1-l03.level"), Ledge);
        File.WriteAllText(Path.Combine(dir.FullName, "m1-l04.level"), Hill(20f, up: true));
        File.WriteAllText(Path.Combine(dir.FullName, "m1-l05.level"), Hill(30f, up: true));
        File.WriteAllText(Path.Combine(dir.FullName, "m1-l06.level"), Hill(20f, up: false));
        File.WriteAllText(Path.Combine(dir.FullName, "m1-l07.level"), Hill(30f, up: false));
    }

    public static TheoryData<int> Bikes => new(Enumerable.Range(0, RideSetup.Bikes));

    /// <summary>
    /// Runs after the test method has returned, when the rides declared with using inside it are
    /// already disposed.
    /// </summary>
    public void Dispose() => dir.Delete(recursive: true);

    [Theory]
    [MemberData(nameof(Bikes))]
    public void BrakingStopsTheBikeHardFromAnySpeedWithoutACrash(int bike)
    {
        var faults = new List<string>();
        // No speed reaches infinity, so that case rides until the guard ends the loop after 480
        // ticks and brakes from whatever 8 s of full throttle gives.
        foreach (float from in new[] { 10f, float.PositiveInfinity })
        {
            using var ride = Ride(level: 1, bike);
            var body = ride.Bike!.body!;
            ride.Hold(KeyCode.W);
            int guard = 0;
            while (body.Velocity.X < from && guard++ < 60 * 8)
            {
                ride.Tick();
            }

            float speed = body.Velocity.X;
            float start = body.Position.X;
            ride.Hold(KeyCode.W, false);
            ride.Hold(KeyCode.S);
            int ticks = 0;
            // The bike counts as stopped at 0.2 m/s, which keeps a slow creep at the end from
            // stretching the time. The cap is 20 s of braking.
            while (body.Velocity.X > 0.2f && ticks < 60 * 20)
            {
                ride.Tick();
                ticks++;
            }

            float distance = body.Position.X - start;
            // Mean deceleration from v² = 2ad: stopping from 10 m/s in 7 m gives 100 / 14, or
            // about 7.1 m/s2, just over the limit of 7 checked below.
            float deceleration = speed * speed / (2 * distance);
            bool crashed = Motorcycle_Controller.crash;
            Report($"bike {bike}: braking from {speed:0.0} m/s stops in {distance:0.0} m ({distance / BikeLength:0.0} bike lengths) and {ticks / 60f:0.00} s, {deceleration:0.0} m/s2{(crashed ? ", CRASHED" : string.Empty)}");

            Check(faults, !crashed, $"braking from {speed} m/s crashed");
            // The brake key is still held here, so the wheel must still be locked although the
            // bike has all but stopped.
            Check(faults, ride.Bike!.rearWheel!.FreezeRotation, "the brake locks the rear wheel");
            Check(faults, deceleration >= 7f, $"from {speed:0.0} m/s: {deceleration:0.0} m/s2");
            // The distance limit applies to the 10 m/s case alone; the top speed differs by bike
            // and is judged by deceleration.
            Check(faults, from != 10f || distance <= 3.5f * BikeLength, $"from 10 m/s: {distance:0.0} m");
        }

        Assert.Empty(faults);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void BrakingWhileLeaningForwardAtTopSpeedIsARisk(int bike)
    {
        // Reported, not held: the genre's risk of going over the bars.
        using var ride = Ride(level: 1, bike);
        var b = ride.Bike!;
        ride.Hold(KeyCode.W);
        ride.Hold(KeyCode.D);
        // 480 ticks are 8 s of full throttle, the same run-up as the top speed case of the braking
        // test, but with the lean held.
        for (int k = 0; k < 480; k++)
        {
            ride.Tick();
        }

        float speed = b.body!.Velocity.X;
        ride.Hold(KeyCode.W, false);
        ride.Hold(KeyCode.S);
        // Nose down is a negative pitch, so starting at zero keeps the deepest dive and ignores
        // any moment with the nose up.
        float lowest = 0;
        for (int i = 0; i < 60 * 6 && !Motorcycle_Controller.crash; i++)
        {
            ride.Tick();
            lowest = MathF.Min(lowest, Pitch(b));
        }

        Report($"bike {bike}: braking from {speed:0.0} m/s leaning forward: nose down to {lowest:0} degrees, {(Motorcycle_Controller.crash ? "pitched over and crashed" : "stopped")}");
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void TheBrakeHoldsTheBikeOnAHill(int bike)
    {
        var faults = new List<string>();
        foreach (var (slope, up) in new[] { (20f, true), (30f, true), (20f, false), (30f, false) })
        {
            {
                // Picks the track from the case: 20 degrees up is level 4, 30 up is 5, 20 down is
                // 6 and 30 down is 7.
                using var ride = Ride(level: (up ? 4 : 6) + (slope > 20f ? 1 : 0), bike);

                var body = ride.Bike!.body!;
                int guard = 0;
                // Hill puts the middle of its slope at x = 40, so the bike is braked well inside
                // the slope, away from both bends.
                while (body.Position.X < 40f && guard++ < 60 * 20)
                {
                    // Down the hill the rider keeps the speed to a walk with the brake, so the bike stops on the slope.
                    float v = body.Velocity.Length();
                    // Uphill the throttle holds about 6 m/s. Downhill it is on under 2 m/s and the
                    // brake is on over 3, with the bike rolling freely between, so the two keys
                    // are never held together.
                    ride.Hold(KeyCode.W, v < (up ? 6f : 2f));
                    ride.Hold(KeyCode.S, !up && v > 3f);
                    ride.Tick();
                }

                ride.Hold(KeyCode.W, false);
                ride.Hold(KeyCode.S);
                // Time to come to rest before the reference position is taken; without it the
                // braking distance would count as drift.
                ride.Run(1.5f);
                // Where the tyres stand, not the frame, which still settles on its springs.
                var wheels = ride.Bike!.rearWheel!;
                var held = wheels.Position;
                float speed = body.Velocity.Length();
                ride.Run(3f);
                float drift = (wheels.Position - held).Length();
                Report($"bike {bike}: braked on a {slope:0} degree hill {(up ? "going up" : "going down")}: at {Pitch(ride.Bike!):0} degrees, {speed:0.00} m/s after 1.5 s, moves {drift * 100:0} cm in 3 s{(Motorcycle_Controller.crash ? ", CRASHED" : string.Empty)}");
                // The tyre may move less than 5 cm during the 3 s after that reference was taken.
                Check(faults, !Motorcycle_Controller.crash && drift < 0.05f, $"{slope} degrees {(up ? "up" : "down")}: moved {drift} m");
            }
        }

        Assert.Empty(faults);
    }



    [Theory]
    [MemberData(nameof(Bikes))]
    public void LeaningForwardWithTheThrottleOnTheFlatCostsNoPull(int bike)
    {
        // A rider leans forward to keep the front down; on both wheels that must not spin the rear tyre.
        float To(float speed, bool forward)
        {
            // A fresh ride per call, so both runs start from the same standstill and differ in the
            // lean key alone.
            using var ride = Ride(level: 1, bike);
            ride.Hold(KeyCode.W);
            ride.Hold(KeyCode.D, forward);
            int ticks = 0;
            // Gives up after 10 s, in which case the returned time is 10.
            while (ride.Bike!.body!.Velocity.X < speed && ticks < 60 * 10)
            {
                ride.Tick();
                ticks++;
            }

            return ticks / 60f;
        }

        float upright = To(15f, forward: false), leaning = To(15f, forward: true);
        Report($"bike {bike}: 0 to 15 m/s in {upright:0.00} s, leaning forward {leaning:0.00} s");
        // Leaning may cost up to 5 percent: 4.00 s upright allows 4.20 s leaning forward.
        Assert.True(leaning <= upright * 1.05f, $"leaning forward: {leaning} s against {upright} s");
    }

    [Fact]
    public void TheGaragesBarsRankTheBikesAsTheyRide()
    {
        // Each bar against what a rider feels of it: speed is the top speed, brake the stop from 10 m/s, handling
        // how quickly the bike answers the lean, in the air (spin) and on the ground (time to lift the front to 30).
        var rows = new List<(int Bike, float Top, float Braking, float Spin, float Lift)>();
        for (int bike = 0; bike < RideSetup.Bikes; bike++)
        {
            // The lift time starts at infinity and stays there if the front never reaches 30
            // degrees, which puts that bike at the bottom of the lift ranking.
            float top, braking, spin, lift = float.PositiveInfinity;
            using (var ride = Ride(level: 1, bike))
            {
                ride.Hold(KeyCode.W);
                ride.Run(10f);
                top = ride.Bike!.body!.Velocity.X;
            }

            using (var ride = Ride(level: 1, bike))
            {
                var body = ride.Bike!.body!;
                ride.Hold(KeyCode.W);
                while (body.Velocity.X < 10f)
                {
                    ride.Tick();
                }

                float v = body.Velocity.X, x = body.Position.X;
                ride.Hold(KeyCode.W, false);
                ride.Hold(KeyCode.S);
                for (int i = 0; i < 60 * 5 && body.Velocity.X > 0.2f; i++)
                {
                    ride.Tick();
                }

                // The same v² / 2d as in the braking test, from the speed and place at the moment
                // the brake went on.
                braking = v * v / (2 * (body.Position.X - x));
            }

            using (var ride = Ride(level: 2, bike))
            {
                ToTheLip(ride);
                ride.Hold(KeyCode.A);
                // The lean has been held for 36 ticks, 0.6 s, when the spin is read. Bikes are
                // compared at the same moment because the rate depends on how long the lean lasts.
                ride.Tick(36);
                spin = ride.Bike!.body!.AngularVelocity.Z * MathUtil.Rad2Deg;
            }

            using (var ride = Ride(level: 1, bike))
            {
                ride.Hold(KeyCode.W);
                ride.Run(1f);
                ride.Hold(KeyCode.A);
                for (int i = 1; i <= 60 * 5 && float.IsPositiveInfinity(lift); i++)
                {
                    ride.Tick();
                    // Keeps the time of the first tick at 30 degrees or more, which also ends the
                    // loop. Counting from 1 makes i the ticks already ridden, so i = 45 gives 0.75
                    // s.
                    lift = Pitch(ride.Bike!) >= 30f ? i / 60f : lift;
                }
            }

            var stats = GarageSelection.Stats[bike];
            Report($"bike {bike}: speed bar {stats.Speed:0}, top speed {top:0.0} m/s; brake bar {stats.Brake:0}, {braking:0.0} m/s2 from 10 m/s; handling bar {stats.Handling:0}, spins at {spin:0} deg/s, lifts the front to 30 degrees in {lift:0.00} s");
            // Rows are added in bike order, so rows[b] below is the row of bike b.
            rows.Add((bike, top, braking, spin, lift));
        }

        // Lists the bikes from the lowest to the highest key, so the comparison is of order and
        // not of values: keys 3, 1, 2 give 1, 2, 0. OrderBy is stable, so bikes with equal keys
        // stay in index order.
        int[] Rank<T>(Func<int, T> key) => rows.Select(r => r.Bike).OrderBy(key).ToArray();
        Assert.Equal(Rank(b => GarageSelection.Stats[b].Speed), Rank(b => rows[b].Top));
        Assert.Equal(Rank(b => GarageSelection.Stats[b].Brake), Rank(b => rows[b].Braking));
        Assert.Equal(Rank(b => GarageSelection.Stats[b].Handling), Rank(b => rows[b].Spin));
        // The sign is turned because a shorter lift time should go with a higher handling bar.
        Assert.Equal(Rank(b => GarageSelection.Stats[b].Handling), Rank(b => -rows[b].Lift));
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void AWheelieIsHeldByARiderWhoReactsAtAPersonsPaceAndSettlesWhenLetGo(int bike)
    {
        var faults = new List<string>();
        // Two starting speeds by three target angles with the throttle feathered, then one angle
        // at both speeds with the throttle held. The last two are reported without being checked.
        foreach (var (from, aim, feather) in new[] { (5f, 20f, true), (5f, 35f, true), (5f, 50f, true), (11f, 20f, true), (11f, 35f, true), (11f, 50f, true), (5f, 35f, false), (11f, 35f, false) })
        {
            {
                using var ride = Ride(level: 1, bike);
                var b = ride.Bike!;
                ride.Hold(KeyCode.W);
                int guard = 0;
                while (b.body!.Velocity.X < from && guard++ < 60 * 8)
                {
                    ride.Tick();
                }

                float speed = b.body.Velocity.X;
                // Holds the latest pitches so that the rider can act on an old one. A rider acting
                // on the current pitch would make the wheelie easier than it is for a person.
                var seen = new Queue<float>();
                float up = 0, longest = 0, top = 0, lostContactAt = float.NaN, maxWithContact = 0;
                bool lean = false, throttle = true;
                for (int i = 0; i < 60 * 7 && !Motorcycle_Controller.crash; i++)
                {
                    seen.Enqueue(Pitch(b));
                    // The first decision falls on tick 6, when seven pitches are stored and the
                    // oldest is from tick 0. On tick 12 the rider acts on the pitch of tick 6.
                    // Until the first decision the throttle is on without a lean.
                    if (i % ReactionTicks == 0 && seen.Count > ReactionTicks)
                    {
                        // Lean back under the aim and let go above it, the throttle held or feathered with the lean.
                        float late = seen.ElementAt(seen.Count - 1 - ReactionTicks);
                        lean = late < aim;
                        throttle = !feather || late < aim;
                    }

                    // Seven entries stay behind, enough to look six ticks back once the next pitch
                    // is added.
                    while (seen.Count > ReactionTicks + 1)
                    {
                        seen.Dequeue();
                    }

                    ride.Hold(KeyCode.A, lean);
                    ride.Hold(KeyCode.W, throttle);

                    ride.Tick();
                    float pitch = Pitch(b);
                    top = MathF.Max(top, pitch);
                    // Counts the current stretch with the front wheel off the ground and starts
                    // again at zero when it comes down, so longest is one unbroken wheelie and not
                    // a sum of hops.
                    up = FrontUp(b) ? up + (1 / 60f) : 0;
                    longest = MathF.Max(longest, up);
                    // The controller's ground flag is judged only while the rear wheel stands on
                    // the ground, where it ought to be set. The pitch of the first miss is kept;
                    // NaN means there was none.
                    if (RearDown(b))
                    {
                        if (b.onGround)
                        {
                            maxWithContact = MathF.Max(maxWithContact, pitch);
                        }
                        else if (float.IsNaN(lostContactAt))
                        {
                            lostContactAt = pitch;
                        }
                    }
                }

                // Saved before the settling phase, so that a crash while balancing can be told
                // from one after letting go.
                bool crashed = Motorcycle_Controller.crash;
                ride.Hold(KeyCode.A, false);
                ride.Hold(KeyCode.W, false);
                int settle = 0;
                // Waits for a pitch within 6 degrees and both wheels down, for at most 90 ticks. A
                // count of 90 therefore means the bike did not settle within 1.5 s.
                while (settle < 90 && !(MathF.Abs(Pitch(b)) < 6f && FrontDown(b) && RearDown(b)))
                {
                    ride.Tick();
                    settle++;
                }

                float after = Pitch(b);
                bool level = !Motorcycle_Controller.crash && settle < 90;
                Report($"bike {bike}: wheelie from {speed:0.0} m/s aiming at {aim:0}{(feather ? string.Empty : " with the throttle held")}: front up {longest:0.0} s (top {top:0}, ground contact up to {maxWithContact:0}{(float.IsNaN(lostContactAt) ? string.Empty : $", LOST at {lostContactAt:0}")}){(crashed ? ", CRASHED" : string.Empty)}; let go, {(level ? $"level on both wheels in {settle / 60f:0.00} s" : $"NOT LEVEL after 1.5 s ({after:0} degrees)")}");

                if (!feather)
                {
                    // Held throttle pulls the front up on its own until top speed; reported, not held.
                    continue;
                }

                Check(faults, !crashed, $"from {from} m/s aiming at {aim}: crashed");
                // Out of 7 s of riding the front must stay up for 5 s without a break, which
                // leaves time to lift it in the first place.
                Check(faults, longest >= 5f, $"from {from} m/s aiming at {aim}: the front stayed up {longest:0.0} s");
                Check(faults, float.IsNaN(lostContactAt), $"the ground ray lost the ground at {lostContactAt} degrees with the rear wheel down");
                Check(faults, level, $"from {from} m/s aiming at {aim}: still {after} degrees 1.5 s after letting go");
            }
        }

        Assert.Empty(faults);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void AHeldLeanBackKeepsTheGroundRayOnTheGroundUpToAnUprightWheelie(int bike)
    {
        using var ride = Ride(level: 1, bike);
        var b = ride.Bike!;
        ride.Hold(KeyCode.W);
        ride.Run(1f);
        ride.Hold(KeyCode.A);
        float maxWithContact = 0, lostAt = float.NaN, liftedIn = float.NaN;
        // Ends at the first lost contact, at a crash or after 5 s, since a lean held this long is
        // expected to go past upright.
        for (int i = 0; i < 60 * 5 && !Motorcycle_Controller.crash && float.IsNaN(lostAt); i++)
        {
            ride.Tick();
            float pitch = Pitch(b);
            if (pitch >= 30f && float.IsNaN(liftedIn))
            {
                liftedIn = (i + 1) / 60f;
            }

            if (RearDown(b))
            {
                if (b.onGround)
                {
                    maxWithContact = MathF.Max(maxWithContact, pitch);
                }
                else
                {
                    lostAt = pitch;
                }
            }
        }

        Report($"bike {bike}: a held lean back lifts the front to 30 degrees in {liftedIn:0.00} s; the ground ray keeps the ground up to {maxWithContact:0} degrees{(float.IsNaN(lostAt) ? string.Empty : $", loses it at {lostAt:0} with the rear wheel down")}");
        // Losing the ground is accepted from 50 degrees up. The next assertion is needed too,
        // because a bike that never lifted its front would pass this one.
        Assert.True(float.IsNaN(lostAt) || lostAt >= 50f, $"lost at {lostAt}");
        Assert.True(maxWithContact >= 50f, $"the wheelie reached {maxWithContact} degrees");
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void InTheAirTheLeanTurnsTheBikeAtOnceAndKeepsTurningWhileHeld(int bike)
    {
        // A short press, a press held through the whole flight, and a press followed by the counter-lean.
        float Flight(RideHarness ride, Func<int, (bool Back, bool Forward)> keys, out bool crashed, out float rateAt)
        {
            var b = ride.Bike!;
            ToTheLip(ride);
            float start = Pitch(b), last = start, turned = 0;
            rateAt = 0;
            int i = 0;
            // The first 10 ticks run whatever the ground flag says, because the flight starts at
            // the lip, where the bike may still be touching the ramp.
            while (!Motorcycle_Controller.crash && i < 60 * 3 && (i < 10 || !b.onGround))
            {
                var (back, forward) = keys(i);
                ride.Hold(KeyCode.A, back);
                ride.Hold(KeyCode.D, forward);
                ride.Tick();
                float p = Pitch(b);
                // Adds up the change per tick, because the pitch itself jumps at 180: from 170 to
                // -170 the raw difference is -340 and Wrap makes it 20. The sum can pass 360 and
                // so count whole flips.
                turned += Wrap(p - last);
                last = p;
                // The rate after 36 ticks, 0.6 s into the flight; it stays zero if the flight ends
                // sooner.
                if (i == 35)
                {
                    rateAt = b.body!.AngularVelocity.Z * MathUtil.Rad2Deg;
                }

                i++;
            }

            ride.Hold(KeyCode.A, false);
            ride.Hold(KeyCode.D, false);
            // Two more seconds with the keys released let a bad landing show up as a crash. The
            // turn during this time isn't counted.
            ride.Run(2f);
            crashed = Motorcycle_Controller.crash;
            return turned;
        }

        float shortPress;
        using (var ride = Ride(level: 2, bike))
        {
            var b = ride.Bike!;
            ToTheLip(ride);
            float start = Pitch(b), last = start, turned = 0, most = 0;
            for (int i = 0; i < 60 && !Motorcycle_Controller.crash; i++)
            {
                // 18 ticks make the 0.3 s press. The largest turn within one second is kept, so
                // turning back later does not lower the result.
                ride.Hold(KeyCode.A, i < 18);
                ride.Tick();
                float p = Pitch(b);
                turned += Wrap(p - last);
                last = p;
                most = MathF.Max(most, turned);
            }

            shortPress = most;
        }

        float held, spin, slowed;
        bool heldCrashed;
        using (var ride = Ride(level: 2, bike))
        {
            held = Flight(ride, _ => (true, false), out heldCrashed, out spin);
        }

        using (var ride = Ride(level: 2, bike))
        {
            // Back for ticks 0 to 23, then forward. By tick 35, when Flight reads the rate, the
            // counter-lean has lasted 12 ticks, or 0.2 s.
            Flight(ride, i => (i < 24, i >= 24), out _, out slowed);
        }

        Report($"bike {bike}: in the air a 0.3 s lean back turns {shortPress:0} degrees; held all the flight {held:0} degrees{(heldCrashed ? " and crashes" : " and lands")}; spinning at {spin:0} deg/s 0.6 s in, or {slowed:0} deg/s after 0.2 s of counter-lean");
        Assert.True(shortPress >= 60f, $"0.3 s press: {shortPress} degrees");
        // A lean that is never released must turn the bike more than one and a quarter times and
        // end in a crash, so holding the key can't be a way to land.
        Assert.True(held > 450f && heldCrashed, $"held: {held} degrees, {(heldCrashed ? "crashed" : "landed")}");
        Assert.True(slowed < spin * 0.8f, $"counter-lean: {slowed} against {spin} deg/s");
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void ASingleAndADoubleBackflipOffTheKickerLandWithTheRightTiming(int bike)
    {
        // Holds from 0.2 to 1.3 s, each on a fresh ride; which of them land which flip.
        var landed = new Dictionary<int, List<float>> { [100] = new(), [200] = new() };
        for (float hold = 0.2f; hold <= 1.3f; hold += 0.05f)
        {
            using var ride = Ride(level: 2, bike);
            var b = ride.Bike!;
            ToTheLip(ride);
            // Adding 0.05 over and over drifts in float, so the product is rounded: 20.999 must
            // give 21 ticks, where a plain cast would give 20.
            int holdTicks = (int)MathF.Round(hold * 60);
            for (int i = 0; i < 60 * 4 && !Motorcycle_Controller.crash; i++)
            {
                ride.Hold(KeyCode.A, i < holdTicks);
                // The throttle comes on after the lean is released and only with ground contact,
                // to ride the bike away from the landing.
                ride.Hold(KeyCode.W, i > holdTicks && b.onGround);
                ride.Tick();
            }

            // The score tells which flip was landed: 100 for one backflip, 200 for two. A ride
            // with another score matches neither list and is dropped.
            if (!Motorcycle_Controller.crash && landed.TryGetValue(Motorcycle_Controller.score, out var holds))
            {
                holds.Add(hold);
            }
        }

        // These helpers format with the invariant culture themselves, because Report receives
        // their results as finished strings.
        string Holds(List<float> h) => h.Count == 0 ? "none" : string.Join(" ", h.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)));
        string Window(List<float> h) => h.Count == 0 ? "none" : string.Create(CultureInfo.InvariantCulture, $"{h.Min():0.00}-{h.Max():0.00} s");
        Report($"bike {bike}: off the kicker at {LipSpeed:0} m/s a lean back held {Window(landed[100])} lands a backflip, {Window(landed[200])} a double (holds that land a backflip: {Holds(landed[100])}; a double: {Holds(landed[200])})");
        Assert.NotEmpty(landed[100]);
        Assert.NotEmpty(landed[200]);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void LandingWithinThirtyFiveDegreesOfTheGroundRidesOn(int bike)
    {
        var lines = new List<string>();
        var faults = new List<string>();
        // Angles on both sides of the limit, nose up and nose down. Landings aimed at 30 degrees
        // must ride on; those at 40 are only reported.
        foreach (float angle in new[] { 30f, -30f, 40f, -40f })
        {
            using var ride = Ride(level: 3, bike);
            var b = ride.Bike!;
            int guard = 0;
            while (b.body!.Position.X < LedgeLip - 0.5f && guard++ < 60 * 10)
            {
                ride.Hold(KeyCode.W, b.body.Velocity.X < 7f);
                ride.Tick();
            }

            ride.Hold(KeyCode.W, false);

            // Hold the pitch at the angle through the fall: lean towards it, let go once near it.
            float touchdown = 0;
            for (int i = 0; i < 60 * 3 && !Motorcycle_Controller.crash; i++)
            {
                float p = Pitch(b);
                // Leaves 6 degrees in which neither key is held: for 30 the rider leans back under
                // 27 and forward over 33. This keeps the keys from flipping at each tick.
                ride.Hold(KeyCode.A, p < angle - 3f);
                ride.Hold(KeyCode.D, p > angle + 3f);
                ride.Tick();
                // Wheel height is measured from the lower ground, so a wheel still on the 4 m
                // ledge doesn't count as a landing.
                if (i > 10 && (RearDown(b) || FrontDown(b)))
                {
                    touchdown = Pitch(b);
                    break;
                }
            }

            ride.Hold(KeyCode.A, false);
            ride.Hold(KeyCode.D, false);
            ride.Hold(KeyCode.W);
            ride.Run(3f);
            bool rode = !Motorcycle_Controller.crash;
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"at {touchdown:0} degrees {(rode ? "rides on" : "crashes")}"));
            Check(faults, rode || MathF.Abs(angle) > 30f, $"a landing at {touchdown} degrees crashed");
        }

        Report($"bike {bike}: off a 4 m ledge landing {string.Join(", ", lines)}");
        Assert.Empty(faults);
    }

    /// <summary>
    /// Collects the fault instead of throwing, so the remaining cases still run and print; the
    /// caller has to assert that the list is empty.
    /// </summary>
    private static void Check(List<string> faults, bool ok, string fault)
    {
        if (!ok)
        {
            faults.Add(fault);
        }
    }

    /// <summary>
    /// Rides until the frame passes the lip, or for 10 s at most, and leaves the throttle off. Lean
    /// keys aren't touched, so the caller sets them from the first tick in the air.
    /// </summary>
    private static void ToTheLip(RideHarness ride)
    {
        var b = ride.Bike!;
        int guard = 0;
        while (b.body!.Position.X < KickerLip && guard++ < 60 * 10)
        {
            ride.Hold(KeyCode.W, b.body.Velocity.Length() < LipSpeed);
            ride.Tick();
        }

        ride.Hold(KeyCode.W, false);
    }

    // A long slope up onto a plateau, or from a plateau down, with its middle at x = 40.
    private static string Hill(float slope, bool up)
    {
        // A 12 m climb needs a run of 12 / tan(slope): about 33 m at 20 degrees, from x = 23.5 to
        // 56.5, and about 20.8 m at 30 degrees, from 29.6 to 50.4.
        float top = 12f;
        float run = top / MathF.Tan(slope * MathUtil.Deg2Rad);
        string ground = up
            ? $"ground -15,0 {40 - (run / 2):0.###},0 {40 + (run / 2):0.###},{top:0.###} 300,{top:0.###}"
            : $"ground -15,{top:0.###} {40 - (run / 2):0.###},{top:0.###} {40 + (run / 2):0.###},0 300,0";
        // The limits lie 10 m under the ground at their end of the track: uphill that is -10 on
        // the left and 2 on the right, downhill the reverse.
        return string.Create(
            CultureInfo.InvariantCulture,
            $"""
            name: Hill Test
            theme: greenland
            {ground}
            spawn x=0
            checkpoint x=150
            finish x=260
            limit from=-25 to=-14 y={(up ? -10 : top - 10):0.###}
            limit from=299 to=310 y={(up ? top - 10 : -10):0.###}
            """);
    }

    /// <summary>
    /// Corrects by one full turn at most, which is enough for the difference of two pitches from
    /// Pitch.
    /// </summary>
    private static float Wrap(float d) => d > 180 ? d - 360 : d < -180 ? d + 360 : d;

    /// <summary>
    /// Needs 5 cm of clearance, while FrontDown allows 3 cm, so a wheel between the two counts as
    /// neither. The heights assume ground at 0.
    /// </summary>
    private static bool FrontUp(Motorcycle_Controller b) => b.frontWheel!.Position.Y > WheelRadius(b) + 0.05f;

    private static bool FrontDown(Motorcycle_Controller b) => b.frontWheel!.Position.Y < WheelRadius(b) + 0.03f;

    private static bool RearDown(Motorcycle_Controller b) => b.rearWheel!.Position.Y < WheelRadius(b) + 0.03f;

    /// <summary>
    /// The rear wheel's radius also serves for the front wheel in the checks above.
    /// </summary>
    private static float WheelRadius(Motorcycle_Controller b) => b.rearWheel!.GetComponent<CircleCollider>()!.Radius;

    /// <summary>
    /// Degrees from level, positive with the nose up. Angles over 180 are moved to the negative
    /// side, so 330 reads as -30.
    /// </summary>
    private static float Pitch(Motorcycle_Controller bike)
    {
        float z = MathUtil.ToEulerDegrees(bike.body!.Transform.Rotation).Z;
        return z > 180 ? z - 360 : z;
    }

    // With the desktop's tilt, which scales the wheelie lift.
    private RideHarness Ride(int level, int bike)
    {
        // Levels are numbered from 1 here but stored from 0, so level 3 is saved as 2. The caller
        // owns the harness and must dispose it before the next ride.
        var ride = new RideHarness(bike: bike, prefs: p => p.SetInt(PrefKeys.Mode1Spawner, level - 1), levels: dir.FullName);
        ride.Input.SetVirtualTilt(ride.Input.TiltSetting);
        return ride;
    }

    /// <summary>
    /// Taking a FormattableString puts off the formatting, so numbers print with a decimal point on
    /// any machine. A parameter of type string would have been formatted in the current culture
    /// before the call.
    /// </summary>
    private void Report(FormattableString line) => output.WriteLine(FormattableString.Invariant(line));
}
