/*
 * Lays out the main menu's left column: a large Play button, Continue, and a grid of smaller
 * buttons two abreast. Most clicks ask the MenuController to show one of its panels; Continue goes
 * to the level locker and Store to a controller method. Build returns the Play button, so the
 * caller can refer to it without a search.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The main menu: the title and a column of big buttons on the left; the bike on its stand shows on the right.</summary>
internal static class MenuMainPanel
{
    public static UIButton Build(SceneObject panel, MenuController mc, LevelLocker_UI locker)
    {
        var title = MenuUi.Title(panel, "Title", "STUNTLINE", 120f, Anchor.TopLeft, new Vector2(80, 10), new Vector2(820, 140), Theme.Orange, TextAlign.Left);
        title.Shadow = new UIShadow(new Color(0, 0, 0, 0.7f), new Vector2(0, 6));
        MenuUi.Body(panel, "Tagline", "Ride. Flip. Land it.", 38f, Anchor.TopLeft, new Vector2(86, 150), new Vector2(700, 50));

        var column = UiBuilder.Element(panel, "Buttons", Anchor.TopLeft, new Vector2(80, 230), new Vector2(640, 600)).GameObject;
        var play = MenuUi.Btn(column, "Play", "PLAY", Anchor.TopLeft, Vector2.Zero, new Vector2(640, 120), Theme.Orange, () =>
        {
            AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.nextClip);
            mc.ShowPanel(mc.CarSelection);
        });
        // Relies on MenuUi.Btn giving its button a child named "Text" that holds a UIText; without
        // it this throws while the menu is being built.
        play.GameObject.FindChild("Text")!.GetComponent<UIText>()!.FontSize = 64f;

        var resume = MenuUi.Btn(column, "Continue", "CONTINUE", Anchor.TopLeft, new Vector2(0, 136), new Vector2(640, 84), Theme.Green, locker.NextButton);
        resume.GameObject.AddComponent<ContinueButton>().caption = resume.GameObject.FindChild("Text")!.GetComponent<UIText>();

        // Two buttons of 312 with a gap of 16 fill the 640 column, which puts the second one at
        // 328. Rows are 92 apart, and the last ends at 512 + 84 = 596, inside the column's 600.
        var size = new Vector2(312, 84);
        // The lambda reads the panel from the controller at the click, not now, so the panel may
        // be assigned after this menu is built.
        MenuUi.Btn(column, "Garage", "GARAGE", Anchor.TopLeft, new Vector2(0, 236), size, MenuUi.Button, () => mc.ShowPanel(mc.CarSelection));
        MenuUi.Btn(column, "Store", "STORE", Anchor.TopLeft, new Vector2(328, 236), size, MenuUi.Button, mc.A_storepanel);
        MenuUi.Btn(column, "SpinWheel", "SPIN WHEEL", Anchor.TopLeft, new Vector2(0, 328), size, MenuUi.Button, () => mc.ShowPanel(mc.SpinWheel));
        MenuUi.Btn(column, "DailyReward", "DAILY REWARD", Anchor.TopLeft, new Vector2(328, 328), size, MenuUi.Button, () => mc.ShowPanel(mc.DailyRewards));
        MenuUi.Btn(column, "Settings", "SETTINGS", Anchor.TopLeft, new Vector2(0, 420), size, MenuUi.Button, () => mc.ShowPanel(mc.SettingPanel));
        MenuUi.Btn(column, "Profile", "PROFILE", Anchor.TopLeft, new Vector2(328, 420), size, MenuUi.Button, () => mc.ShowPanel(mc.namePanel));
        MenuUi.Btn(column, "Create", "MY LEVELS", Anchor.TopLeft, new Vector2(0, 512), size, Theme.Blue, () => mc.ShowPanel(mc.MyLevelsPanel));
        MenuUi.Btn(column, "Replays", "REPLAYS", Anchor.TopLeft, new Vector2(328, 512), size, Theme.Blue, () => mc.ShowPanel(mc.ReplaysPanel));
        return play;
    }
}
