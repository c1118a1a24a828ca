/*
 * Checks where the menu goes by clicks, by direct calls on the controller and by keyboard
 * commands. A theory walks the clicks listed in Routes to a panel, presses back once and compares
 * the panel, the lit tab, the back sound and the two corner buttons. The facts below it cover the
 * exit prompt, the tab colours and the keyboard focus. Each test loads its own menu through
 * MenuHarness, so it starts on the main menu with the first tab lit.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class MenuNavigationTests
{
    private const string P = MenuHarness.Panels;

    /// <summary>Clicks that reach a panel from the main menu.</summary>
    private static readonly Dictionary<string, string[]> Routes = new()
    {
        ["BikerGarage"] = ["Canvas/Frame/Tabs/Tab2"],
        ["ModeSelection"] = ["Canvas/Frame/Tabs/Tab3"],
        ["SettingsPanel"] = [P + "MainMenu/Buttons/Settings"],
        ["CareerLevelSelection"] = ["Canvas/Frame/Tabs/Tab3", P + "ModeSelection/Mode1"],
        ["M2LevelSelection"] = ["Canvas/Frame/Tabs/Tab3", P + "ModeSelection/Mode2"],
        ["M3LevelSelection"] = ["Canvas/Frame/Tabs/Tab3", P + "ModeSelection/Mode3"],
        ["RewardedAdsPanel"] = ["Canvas/Frame/Tabs/Tab5"],
        ["PlayerInfoScreen"] = ["Canvas/Frame/Tabs/Tab6"],
        ["InfoScreen"] = [P + "MainMenu/Buttons/Settings", P + "SettingsPanel/Links/Info"],
        ["SpinWheel"] = [P + "MainMenu/Buttons/SpinWheel"],
        ["DailyRewards"] = [P + "MainMenu/Buttons/DailyReward"],
    };

    /// <summary>
    /// The columns are the panel to reach, the tab lit there, the panel one step back and the tab
    /// lit after that. Back does not retrace the clicks: ModeSelection is opened straight from the
    /// main menu by Tab3, yet back leads to BikerGarage. The three level panels are reached through
    /// Tab3 (index 2) but light index 3, which is Tab4.
    /// </summary>
    [Theory]
    [InlineData("BikerGarage", 1, "MainMenu", 0)]
    [InlineData("ModeSelection", 2, "BikerGarage", 1)]
    [InlineData("SettingsPanel", 0, "MainMenu", 0)]
    [InlineData("CareerLevelSelection", 3, "ModeSelection", 2)]
    [InlineData("M2LevelSelection", 3, "ModeSelection", 2)]
    [InlineData("M3LevelSelection", 3, "ModeSelection", 2)]
    [InlineData("RewardedAdsPanel", 4, "MainMenu", 0)]
    [InlineData("PlayerInfoScreen", 5, "MainMenu", 0)]
    [InlineData("InfoScreen", 0, "SettingsPanel", 0)]
    [InlineData("SpinWheel", 0, "MainMenu", 0)]
    [InlineData("DailyRewards", 0, "MainMenu", 0)]
    public void The_back_button_leads_by_its_table_and_the_exit_and_back_buttons_follow_the_main_menu(string panel, int tabThere, string backTo, int tabAfter)
    {
        using var m = new MenuHarness();
        foreach (var click in Routes[panel])
        {
            m.Click(click);
        }

        Assert.Equal(panel, m.ShownPanel());
        Assert.Equal(tabThere, m.LitTab());
        Assert.True(m.Active("Canvas/Frame/BackButton"));
        Assert.False(m.Active("Canvas/Frame/Exitbutton"));
        // The count is taken after the route, so the check below sees just the sound of the one
        // back press.
        int backs = m.Plays("back");

        m.Click("Canvas/Frame/BackButton");

        Assert.Equal(backTo, m.ShownPanel());
        Assert.Equal(tabAfter, m.LitTab());
        Assert.Equal(backs + 1, m.Plays("back"));
        // Exactly one of the two corner buttons is on show: exit on the main menu, back elsewhere.
        // From ModeSelection, back lands on BikerGarage, so the back button has to stay.
        bool onMain = backTo == "MainMenu";
        Assert.Equal(!onMain, m.Active("Canvas/Frame/BackButton"));
        Assert.Equal(onMain, m.Active("Canvas/Frame/Exitbutton"));
    }

    [Fact]
    public void Back_from_the_exit_prompt_and_on_the_main_menu_alone()
    {
        using var m = new MenuHarness();
        Assert.Equal("MainMenu", m.ShownPanel());
        Assert.Equal(0, m.LitTab());

        // Only the main menu: the back sound, nothing else.
        m.Menu.BackbuttonPress();
        Assert.Equal(1, m.Plays("back"));
        Assert.Equal("MainMenu", m.ShownPanel());

        m.Click("Canvas/Frame/Exitbutton");
        Assert.True(m.Active("Canvas/ExitPanel"));
        Assert.Equal(1, m.Plays("next"));
        // With the prompt open, back closes the prompt and leaves the panel beneath it alone.
        m.Menu.BackbuttonPress();
        Assert.False(m.Active("Canvas/ExitPanel"));
        Assert.Equal("MainMenu", m.ShownPanel());

        m.Click("Canvas/Frame/Exitbutton");
        m.Click("Canvas/ExitPanel/Dialog/No");
        Assert.False(m.Active("Canvas/ExitPanel"));
        // No closes the prompt without asking the device to quit; the request comes with Yes
        // below.
        Assert.False(m.Game.Device.QuitRequested);
        m.Click("Canvas/Frame/Exitbutton");
        m.Click("Canvas/ExitPanel/Dialog/Yes");
        Assert.True(m.Game.Device.QuitRequested);
    }

    [Fact]
    public void A_panel_outside_the_tab_row_leaves_the_tab_colours_as_they_were()
    {
        using var m = new MenuHarness();
        m.Click("Canvas/Frame/Tabs/Tab2");
        Assert.Equal(1, m.LitTab());
        // Both colours of all six tabs are kept, so a change to any image or caption shows up, not
        // just a change of the lit tab.
        var before = Enumerable.Range(0, 6).Select(i => (m.Menu.btn[i]!.GetComponent<UIImage>()!.Color, m.Menu.btnTxt[i]!.GetComponent<UIText>()!.Color)).ToList();

        // ShowPanel is called directly, with the garage tab lit beforehand. These panels must
        // leave index 1 lit, which shows that the 0 they have in the theory above comes from the
        // main menu they were opened from.
        foreach (var other in new[] { m.Menu.SettingPanel, m.Menu.SpinWheel, m.Menu.DailyRewards, m.Menu.InfoSelection })
        {
            m.Menu.ShowPanel(other);
            var after = Enumerable.Range(0, 6).Select(i => (m.Menu.btn[i]!.GetComponent<UIImage>()!.Color, m.Menu.btnTxt[i]!.GetComponent<UIText>()!.Color)).ToList();
            Assert.Equal(before, after);
        }
    }

    [Fact]
    public void The_keyboard_walks_the_menu_escape_opens_the_exit_prompt_on_the_main_menu_and_goes_back_elsewhere()
    {
        using var m = new MenuHarness();
        Assert.Equal("Play", m.Ui.FocusedElement?.GameObject.Name);
        m.Nav(UINavigation.Submit);
        Assert.Equal("BikerGarage", m.ShownPanel());
        // Back here goes to the previous panel; the same command on the main menu opens the exit
        // prompt further down.
        m.Nav(UINavigation.Back);
        Assert.Equal("MainMenu", m.ShownPanel());

        // Up from the play button reaches the tab row above it; Right walks the row.
        m.Nav(UINavigation.Up);
        Assert.Equal("Tab1", m.Ui.FocusedElement?.GameObject.Name);
        // Both moves are sent before a single tick, so focus must move at once with each command:
        // Tab1, Tab2, Tab3.
        m.Nav(UINavigation.Right, UINavigation.Right);
        Assert.Equal("Tab3", m.Ui.FocusedElement?.GameObject.Name);
        m.Nav(UINavigation.Back);
        Assert.True(m.Active("Canvas/ExitPanel"));
        // Focus starts on No, so a Submit pressed straight away would not quit.
        Assert.Equal("No", m.Ui.FocusedElement?.GameObject.Name);
        m.Nav(UINavigation.Back);
        Assert.False(m.Active("Canvas/ExitPanel"));
        Assert.False(m.Game.Device.QuitRequested);
        // Closing the prompt hands the focus back to the tab that had it, and the Submit that
        // follows relies on that.
        Assert.Equal("Tab3", m.Ui.FocusedElement?.GameObject.Name);
        m.Nav(UINavigation.Submit);
        Assert.Equal("ModeSelection", m.ShownPanel());
        Assert.Equal("Mode1", m.Ui.FocusedElement?.GameObject.Name);

        // Back returns to the button that led on.
        m.Nav(UINavigation.Right, UINavigation.Submit);
        Assert.Equal("M2LevelSelection", m.ShownPanel());
        m.Nav(UINavigation.Back);
        Assert.Equal("ModeSelection", m.ShownPanel());
        Assert.Equal("Mode2", m.Ui.FocusedElement?.GameObject.Name);
    }
}
