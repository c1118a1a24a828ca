/*
 * Checks that each setting on the menu's panels is shown, stored and applied together. A test
 * seeds the store through the harness before the menu loads, clicks or types, and then compares
 * three places: the marks in the scene, the preference store, and the engine's audio or render
 * state. Some tests load the menu scene again on the same store to show that a choice outlasts the
 * scene. Values out of range are seeded on purpose, to pin how the menu reads them and what it
 * logs.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class MenuSettingsTests
{
    private const string General = MenuHarness.Panels + "SettingsPanel/General/";

    /// <summary>
    /// The seeding runs before the menu scene starts, so the menu reads those values as if an
    /// earlier session had left them. The caller owns the harness and disposes it.
    /// </summary>
    private static MenuHarness OnSettings(Action<PrefsStore>? prefs = null)
    {
        var m = new MenuHarness(prefs: prefs);
        m.Click(MenuHarness.Panels + "MainMenu/Buttons/Settings");
        return m;
    }

    [Fact]
    public void Two_presses_of_the_sound_toggle_come_back_to_on_and_store_zero_again()
    {
        using var m = OnSettings();
        var listener = m.Engine.Audio();
        Assert.True(m.Active(General + "SoundToggle/On"));
        m.Click(General + "SoundToggle");
        // The switch is stored inverted: 0 is on and 1 is off.
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.mastervol));
        Assert.Equal(0f, listener.ListenerVolume);
        Assert.False(m.Active(General + "SoundToggle/On"));
        Assert.True(m.Active(General + "SoundToggle/Off"));
        m.Click(General + "SoundToggle");
        Assert.Equal(0, m.Prefs.GetInt(PrefKeys.mastervol));
        // A zero from GetInt could also stand for a key that was never written, so HasKey proves
        // that the second press stored it.
        Assert.True(m.Prefs.HasKey(PrefKeys.mastervol));
        Assert.Equal(1f, listener.ListenerVolume);
        Assert.True(m.Active(General + "SoundToggle/On"));
        Assert.False(m.Active(General + "SoundToggle/Off"));
    }

    [Theory]
    [InlineData(PrefKeys.mastervol, 5)]
    [InlineData(PrefKeys.music, -1)]
    public void A_sound_switch_of_another_value_reads_as_on_with_one_warning_and_one_press_turns_it_off(string key, int stored)
    {
        using var m = OnSettings(p => p.SetInt(key, stored));
        string toggle = General + (key == PrefKeys.mastervol ? "SoundToggle" : "MusicToggle");
        Assert.True(m.Active(toggle + "/On"));
        Assert.Equal(1f, m.Menu.menuMusic!.Volume);
        Assert.Equal(1f, m.Engine.Audio().ListenerVolume);
        // One warning is expected although the value affects both the toggle and the volume; a
        // second one would mean that it is reported at each use.
        Assert.Single(m.Game.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains($"\"{key}\" holds {stored}, outside 0 to 1; it reads as 0.", StringComparison.Ordinal));
        // Reading leaves the odd value in the store; only a press replaces it.
        Assert.Equal(stored, m.Prefs.GetInt(key));

        // The press flips the value as read, not as stored: 5 reads as 0, so the store gets 1, and
        // neither 4 nor 6.
        m.Click(toggle);
        Assert.Equal(1, m.Prefs.GetInt(key));
        Assert.True(m.Active(toggle + "/Off"));
    }

    [Fact]
    public void Music_off_with_sound_on_silences_effects_and_the_menu_music_but_keeps_the_listener()
    {
        using var m = OnSettings();
        Assert.Equal(1f, m.Menu.menuMusic!.Volume);
        Assert.True(m.Menu.menuMusic.IsPlaying);
        m.Click(General + "MusicToggle");
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.music));
        Assert.Equal(0f, m.Menu.menuMusic.Volume);
        // The two switches act at different places: sound sets the listener's volume, music only
        // the volume of its own source.
        Assert.Equal(1f, m.Engine.Audio().ListenerVolume);
        // The count is taken just before the click, so the comparison covers this one press of the
        // back button.
        int backs = m.Plays("back");
        m.Click("Canvas/Frame/BackButton");
        Assert.Equal(backs, m.Plays("back"));

        // A new menu scene starts from the stored switches.
        m.Game.Load(SceneIndex.Menu);
        m.Game.Tick();
        Assert.Equal(0f, m.Menu.menuMusic!.Volume);
        // musicIndex is static and would keep its value over a scene load by itself; the volume of
        // the new music source is what shows that the switch was applied again.
        Assert.Equal(1, MenuController.musicIndex);
    }

    [Fact]
    public void The_graphics_choice_is_marked_stored_and_applied_at_once()
    {
        using var m = OnSettings(p => p.SetInt(PrefKeys.gfxGraphics, 1));
        // The stored level is applied when the menu loads, before any graphics button is pressed.
        Assert.Equal(1, m.Engine.RenderSettings.QualityLevel);
        Assert.True(m.Active(General + "Gfx1/Selected"));
        m.Click(General + "Gfx0");
        Assert.Equal(0, m.Prefs.GetInt(PrefKeys.gfxGraphics));
        Assert.Equal(0, m.Engine.RenderSettings.QualityLevel);
        // The three marks are read as one row, so a mark left behind on the old choice fails too.
        Assert.Equal([true, false, false], Enumerable.Range(0, 3).Select(i => m.Active(General + "Gfx" + i + "/Selected")));
    }

    [Fact]
    public void A_stored_graphics_level_of_seven_is_neither_marked_nor_applied_and_is_named_once()
    {
        using var m = OnSettings(p => p.SetInt(PrefKeys.gfxGraphics, 7));
        // The engine stays at quality level 2 because 7 is not applied, while the static GFX still
        // holds the raw 7. Code that uses GFX can therefore meet a value outside 0 to 2.
        Assert.Equal(2, m.Engine.RenderSettings.QualityLevel);
        Assert.Equal(7, MenuController.GFX);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(m.Active(General + "Gfx" + i + "/Selected")));
        Assert.Single(m.Game.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("\"gfxGraphics\" holds 7, outside 0 to 2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_control_scheme_is_kept_and_marked()
    {
        // A store that never chose plays with the keyboard.
        using var m = OnSettings();
        // Marks stand in the order of the stored index, so the middle one is scheme 1, the
        // keyboard.
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(i => m.Active(General + "Controls" + i + "/Selected")));
        m.Click(General + "Controls2");
        Assert.Equal(2, m.Prefs.GetInt(PrefKeys.controller));
        Assert.Equal([false, false, true], Enumerable.Range(0, 3).Select(i => m.Active(General + "Controls" + i + "/Selected")));
        m.Game.Load(SceneIndex.Menu);
        m.Game.Tick();
        Assert.Equal(2, MenuController.controllerIndex);
        // The settings panel has not been opened since the reload, so the mark's own flag is
        // checked; Active would also need its parents to be on show.
        Assert.True(m.Game.Object(General + "Controls2/Selected").ActiveSelf);
    }

    [Fact]
    public void The_fullscreen_switch_is_kept_in_the_store()
    {
        using var m = OnSettings();
        var caption = m.Game.Object(General + "Fullscreen/Text").GetComponent<UIText>()!;
        Assert.Equal("WINDOW", caption.Text);
        m.Click(General + "Fullscreen");
        m.Game.Tick();
        Assert.True(m.Engine.RenderSettings.Fullscreen);
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.fullscreen));
        Assert.Equal("FULLSCREEN", caption.Text);
    }

    [Fact]
    public void The_name_needs_three_characters_and_is_saved_at_once()
    {
        // The name is seeded so that both the menu's label and the entry field start from a known
        // text.
        using var m = new MenuHarness(prefs: p => p.SetString(PrefKeys.username, "Hunter"));
        Assert.Equal("Hunter", m.Menu.Playername!.Text);
        m.Click("Canvas/Frame/Tabs/Tab6");
        Assert.Equal("PlayerInfoScreen", m.ShownPanel());
        // Tabs are indexed from zero, so Tab6 is index 5.
        Assert.Equal(5, m.LitTab());
        const string entry = MenuHarness.Panels + "PlayerInfoScreen/NameEntry/";
        var field = m.Menu.displaytext!;
        Assert.Equal("Hunter", field.Text);

        // Setting the text does not go through a click, so the tick is what lets the menu check
        // its length. Two characters hide Submit and show the error; three do the reverse.
        field.Text = "Jo";
        m.Game.Tick();
        Assert.False(m.Active(entry + "Submit"));
        Assert.True(m.Active(entry + "NameError"));
        field.Text = "Joe";
        m.Game.Tick();
        Assert.True(m.Active(entry + "Submit"));
        Assert.False(m.Active(entry + "NameError"));

        m.Click(entry + "Submit");
        Assert.Equal("MainMenu", m.ShownPanel());
        Assert.Equal("Joe", m.Prefs.GetString(PrefKeys.username));
        // The label changes without a reload of the menu, so submitting updates both the store and
        // the scene.
        Assert.Equal("Joe", m.Menu.Playername.Text);
        Assert.Equal(1, m.Plays("yes"));
    }

    [Fact]
    public void The_profile_shows_the_players_progress()
    {
        using var m = new MenuHarness(prefs: p =>
        {
            p.SetString(PrefKeys.username, "Ada");
            p.SetInt(PrefKeys.playerlvl, 7);
            p.SetInt("LEVEL01", 1);
            p.SetInt("LEVEL02", 1);
            // Only a stored 1 counts as a finished level. This 2 leaves the first mode at 2 of 10.
            p.SetInt("LEVEL03", 2);
            p.SetInt("LEVELM301", 1);
            p.SetInt(PrefKeys.golds, 900);
            p.SetInt(PrefKeys.diamonds, 60);
        });
        m.Click("Canvas/Frame/Tabs/Tab6");
        var values = Enumerable.Range(0, 7).Select(i => m.Game.Object(MenuHarness.Panels + "PlayerInfoScreen/Progress/Value" + i).GetComponent<UIText>()!.Text);
        // In order: name, player level, finished levels of modes 1, 2 and 3, gold and diamonds.
        // LEVELM301 alone gives the third mode its 1, and mode 2, with nothing stored, shows 0
        // rather than an empty text.
        Assert.Equal(["Ada", "7", "2 / 10", "0 / 10", "1 / 10", "900", "60"], values);
    }
}
