/*
 * Plays one session through in a headless game, from the start-up scene to the menu, into a ride
 * and back. Buttons are clicked by object path, and ticks or bounded runs after each click let the
 * engine act before the next check. The preference store links the scenes: the menu writes the
 * chosen mode and level for the ride, and the gold and progress the ride leaves there are what the
 * reloaded menu shows.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class MenuRoundTripTests
{
    [Fact]
    public void Start_up_leads_to_the_menu_a_level_button_rides_its_level_and_home_comes_back_with_gold_and_the_lock_opened()
    {
        using var game = new GameHarness();
        game.Load(SceneIndex.Startup);
        game.RunUntil(() => game.Engine.ActiveSceneIndex == SceneIndex.Menu, 6, "the menu after the start-up bar");
        game.Tick();
        var ui = game.Engine.Ui();
        Assert.Equal("Hunter", MenuController.Instance!.Playername!.Text);
        Assert.Equal("500", MenuController.Instance.Goldtext!.Text);

        Assert.True(ui.Click("Canvas/Frame/Tabs/Tab3"));
        game.Tick();
        Assert.True(ui.Click(MenuHarness.Panels + "ModeSelection/Mode2"));
        game.Tick();
        Assert.True(ui.Click(MenuHarness.Panels + "M2LevelSelection/Grid/Level01"));
        game.Tick();
        Assert.True(ui.Click(MenuHarness.Panels + "LevelPanel/Buttons/Ride"));
        game.RunUntil(() => game.Engine.ActiveSceneIndex == SceneIndex.Gameplay, 4, "the ride");
        game.Tick();
        // The stored indices count from zero while the object names count from one: Mode2 is
        // stored as 1 and Level01 as 0.
        Assert.Equal((1, 0, 0), (game.Prefs.GetInt(PrefKeys.modeindex), game.Prefs.GetInt(PrefKeys.Mode2Spawner), game.Prefs.GetInt(PrefKeys.LevelNumberUIMode2)));

        // Ride to the finish: a finish trigger round the rider.
        var bike = game.Engine.FindObjectsOfType<Motorcycle_Controller>().Last(b => !b.GameObject.IsDestroyPending);
        var finish = game.Engine.CreateObject("Finish zone");
        finish.Tag = Tags.Finish;
        // Putting the trigger on the torso makes the rider touch it where he is, so no course has
        // to be ridden.
        finish.Transform.Position = bike.GameObject.FindChild("Torso")!.Transform.Position;
        var box = finish.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.2f, 0.2f, 2f);
        game.Run(6.5f);
        int gold = game.Prefs.GetInt(PrefKeys.golds);
        Assert.True(gold > 500);
        Assert.True(ui.Click("Canvas/GameCompletedPanel/Card/Home"));
        game.RunUntil(() => game.Engine.ActiveSceneIndex == SceneIndex.Menu, 2, "the menu again");
        game.Tick();

        Assert.Equal(1, game.Prefs.GetInt("LEVELM201"));
        // Instance is read again because the menu scene was loaded anew, whereas the UI system
        // taken at the start still serves.
        Assert.Equal(gold.ToString(System.Globalization.CultureInfo.InvariantCulture), MenuController.Instance!.Goldtext!.Text);
        Assert.True(LevelLocker_UI.Instance!.Mode2LevelButtons[0]!.Interactable);
        Assert.True(ui.Click("Canvas/Frame/Tabs/Tab4"));
        game.Tick();
        Assert.Equal("M2LevelSelection", game.Object("Canvas/Frame/Panels").Transform.Children.Select(c => c.GameObject).Single(o => o.ActiveSelf).Name);
        Assert.True(game.Object(MenuHarness.Panels + "M2LevelSelection/Grid/Level01/Star").ActiveSelf);
        // Finishing level 1 puts the star on Level01 and moves the selection on to Level02.
        Assert.True(game.Object(MenuHarness.Panels + "M2LevelSelection/Grid/Level02/Selected").ActiveSelf);
    }
}
