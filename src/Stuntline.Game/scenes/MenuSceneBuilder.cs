using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Scene 1, the front end: the chosen bike turning on a stand behind a top bar (name, level, gold,
/// diamonds), a row of six tabs and one main panel at a time, with the dialogs over them. Laid out
/// on the 1920x1080 reference; every panel is reachable by mouse, keyboard and gamepad.
/// </summary>
internal static class MenuSceneBuilder
{
    public const float TopBarHeight = 104f;
    public const float TabsTop = 118f;
    public const float TabHeight = 70f;

    /// <summary>Where the panels' content starts below the tab row.</summary>
    public const float ContentTop = 206f;

    public static void Build(GameEngine engine)
    {
        var bank = SoundBank.Get();
        MenuBackdrop.Build(engine);
        SoundBank.AddAudioManager(engine);

        var root = engine.CreateObject("MenuController");
        var music = root.AddComponent<AudioSource>();
        music.Clip = bank.MenuMusic;
        music.Loop = true;
        music.PlayOnAwake = false;
        var mc = root.AddComponent<MenuController>();
        mc.menuMusic = music;
        var locker = root.AddComponent<LevelLocker_UI>();

        var canvas = UiBuilder.Canvas(engine, "Canvas");

        // Everything but the dialogs is one navigation screen, so arrows move between the tabs and the panel.
        var frame = UiBuilder.Element(canvas, "Frame", Anchor.Stretch, Vector2.Zero, Vector2.Zero).GameObject;
        var frameScreen = frame.AddComponent<UIScreen>();
        frameScreen.OnBack.AddListener(() =>
        {
            if (mc.MainMenu is { ActiveSelf: true })
            {
                mc.Exit();
            }
            else
            {
                mc.BackbuttonPress();
            }
        });

        var shade = UiBuilder.Image(frame, "Shade", UIShape.Rectangle, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.04f, 0.035f, 0.06f, 0.72f));
        MenuTopBar.Build(frame, mc);
        // The panels are laid out on a 1920-wide area under the tabs, shrunk by MenuFit when the window is narrower or shorter.
        var panelsRect = UiBuilder.Element(frame, "Panels", Anchor.Top, new Vector2(0, ContentTop), new Vector2(1920f, -ContentTop));
        panelsRect.AnchorMin = new Vector2(0.5f, 0f);
        panelsRect.AnchorMax = new Vector2(0.5f, 1f);
        panelsRect.Pivot = new Vector2(0.5f, 0f);
        var panels = panelsRect.GameObject;

        mc.MainMenu = Panel(panels, "MainMenu");
        mc.CarSelection = Panel(panels, "BikerGarage");
        mc.ModeSelection = Panel(panels, "ModeSelection");
        mc.CareerLevelSelection = Panel(panels, "CareerLevelSelection");
        mc.M2LevelSelection = Panel(panels, "M2LevelSelection");
        mc.M3LevelSelection = Panel(panels, "M3LevelSelection");
        mc.RewardAdPanel = Panel(panels, "RewardedAdsPanel");

        // The player's own panel carries the sixth tab's name: name entry beside the player's progress.
        mc.namePanel = Panel(panels, "PlayerInfoScreen");
        mc.SettingPanel = Panel(panels, "SettingsPanel");
        mc.InfoSelection = Panel(panels, "InfoScreen");
        mc.SpinWheel = Panel(panels, "SpinWheel");
        mc.DailyRewards = Panel(panels, "DailyRewards");
        mc.MyLevelsPanel = Panel(panels, "MyLevelsPanel");
        mc.ReplaysPanel = Panel(panels, "ReplaysPanel");
        mc.LevelPanel = Panel(panels, "LevelPanel");
        mc.MyLevelPanel = Panel(panels, "MyLevelPanel");

        frameScreen.DefaultSelection = MenuMainPanel.Build(mc.MainMenu, mc, locker);

        // The garage fills its own panel.
        GaragePanelBuilder.Build(engine, mc.CarSelection);

        MenuLevelPanels.BuildModes(mc.ModeSelection, mc, locker);
        MenuLevelPanels.BuildLevels(mc.CareerLevelSelection, 0, locker);
        MenuLevelPanels.BuildLevels(mc.M2LevelSelection, 1, locker);
        MenuLevelPanels.BuildLevels(mc.M3LevelSelection, 2, locker);
        MenuPanels.BuildStore(mc.RewardAdPanel, mc);
        MenuPanels.BuildProfile(mc.namePanel, mc);
        MenuSettingsPanel.Build(mc.SettingPanel, mc);
        MenuPanels.BuildInfo(mc.InfoSelection, mc);
        Editor.MyLevelsMenu.Build(mc.MyLevelsPanel);
        WatchMenu.Build(mc.ReplaysPanel);
        LevelChoicePanel.Build(mc.LevelPanel);
        LevelChoicePanel.Build(mc.MyLevelPanel);

        // The spin wheel and the daily reward fill their own panels.
        SpinWheelPanelBuilder.Build(engine, mc.SpinWheel);
        DailyRewardsPanelBuilder.Build(engine, mc.DailyRewards);

        var fit = frame.AddComponent<MenuFit>();
        fit.canvas = canvas.GetComponent<Canvas>();
        fit.panels = panelsRect;
        fit.tabs = frame.FindChild("Tabs")!.GetComponent<UIRect>();
        fit.contentTop = ContentTop;

        var shadeView = frame.AddComponent<BackdropShade>();
        shadeView.shade = shade;
        shadeView.clearOn = [mc.MainMenu, mc.CarSelection];
        shadeView.models = engine.Find("MenuStage/Turntable");

        // Dialogs and overlays, over the panels.
        MenuDialogs.BuildExit(canvas, mc);
        MenuDialogs.BuildResourceError(canvas, mc);
        MenuDialogs.BuildNoInternet(canvas, mc);
        MenuDialogs.BuildAdWait(canvas, mc);
        MenuDialogs.BuildLoading(canvas, mc, locker);
        WatchScreen.Build(engine, canvas);

        mc.ShowPanel(mc.MainMenu);
        mc.errorresourcesPanel?.SetActive(false);
        mc.errorinternet?.SetActive(false);
        mc.LoadingAdsNext?.SetActive(false);
        mc.Loading?.SetActive(false);
    }

    /// <summary>A main panel: fills the content area under the tabs.</summary>
    private static SceneObject Panel(SceneObject parent, string name) =>
        UiBuilder.Element(parent, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero).GameObject;
}
