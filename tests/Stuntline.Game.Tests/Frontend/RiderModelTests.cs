/*
 * Checks that the rider models differ from one another yet keep human proportions, by measuring
 * the bounds of the built models in two poses and by comparing race numbers, with RiderSpec.All
 * deciding how many riders are tried.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class RiderModelTests
{
    [Fact]
    public void Standing_riders_are_person_sized_with_their_hands_low_and_each_has_a_shape_of_its_own()
    {
        var sizes = new List<Vector3>();
        for (int rider = 0; rider < RiderSpec.All.Length; rider++)
        {
            var standing = StandingModels.Rider(rider).Bounds;
            var cheering = StandingModels.Rider(rider, StandingModels.Pose.Celebrating).Bounds;

            // On the floor and about a rider tall; at ease nothing reaches over the helmet (the arms are down).
            Assert.InRange(standing.Min.Y, -0.05f, 0.05f);
            Assert.InRange(standing.Max.Y, 1.75f, 2.15f);
            Assert.InRange(standing.Size.X, 0.3f, 0.8f);

            // A raised fist goes well over the helmet.
            Assert.True(cheering.Max.Y > standing.Max.Y + 0.2f, $"rider {rider}: the celebration's fist tops out at {cheering.Max.Y:0.00}");
            sizes.Add(standing.Size);
        }

        // Vector3 equality is exact and covers all three axes, so two riders clash only when
        // width, height and depth all match.
        Assert.Equal(sizes.Count, sizes.Distinct().Count());
    }

    [Fact]
    public void Each_rider_wears_a_race_number_of_its_own()
    {
        Assert.Equal(RiderSpec.All.Length, BikeModels.RaceNumbers.Distinct().Count());
        // ToArray builds each torso once, before the counts are checked.
        var torsos = Enumerable.Range(0, RiderSpec.All.Length).Select(r => BikeModels.TorsoParts(r, RiderSpec.All[r], 0.55f).Count).ToArray();
        Assert.All(torsos, n => Assert.True(n > 8, "the plates and digits are part of the torso"));
    }
}
