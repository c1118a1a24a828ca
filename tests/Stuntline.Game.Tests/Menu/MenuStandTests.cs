/*
 * Checks that the menu's stand follows the stored rider and bike while the menu is open, comparing
 * the shown indices and meshes before and after a change.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class MenuStandTests
{
    [Fact]
    public void The_stand_shows_a_rider_and_bike_chosen_in_the_garage_on_the_next_frame()
    {
        using var m = new MenuHarness(prefs: p =>
        {
            // Rider3 is index 2.
            p.SetInt(PrefKeys.player3locking, 1);
            p.SetInt(PrefKeys.carlock3, 1);
        });
        var stand = m.Engine.FindObjectOfType<MenuStandModels>()!;
        var rider = stand.rider!;
        var bike = stand.bike!;
        Assert.Equal((0, 0), (stand.ShownRider, stand.ShownBike));
        string firstRider = rider.Mesh!.Name;

        m.Click("Canvas/Frame/Tabs/Tab2");
        m.Click(MenuHarness.Panels + "BikerGarage/RidersCard/Rider3");
        // The bike is written straight to the store with no click, so the stand must notice it by
        // the next tick.
        m.Prefs.SetInt(PrefKeys.Playerbikes, 2);
        m.Game.Tick();
        Assert.Equal((2, 2), (stand.ShownRider, stand.ShownBike));
        Assert.NotEqual(firstRider, rider.Mesh!.Name);
        Assert.Equal(StandingModels.Bike(2).Name, bike.Mesh!.Name);
    }
}
