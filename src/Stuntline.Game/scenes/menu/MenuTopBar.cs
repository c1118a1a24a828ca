/*
 * Lays out the fixed top of the menu and hands the parts that change later to the MenuController.
 * Build adds everything to the given frame in one pass: the player block, two currency pills made
 * by Pill, the store button, the tab row and the back and exit buttons, storing labels and buttons
 * in the controller as it goes. Clicks call controller methods directly, except on a tab, which
 * goes through OpenTab so that a sound plays first. No state is kept here besides the tab names.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The bar across the top (player, level, gold, diamonds) and the row of six tabs with the back and exit buttons.</summary>
internal static class MenuTopBar
{
    /// <summary>
    /// A name's position is its tab number: the same index goes to ShowTab and into mc.btn and
    /// mc.btnTxt, which need room for all seven. Object names count from one, so GARAGE is index 1
    /// but is called Tab2. Reordering the names changes which number each one opens.
    /// </summary>
    private static readonly string[] TabNames = { "HOME", "GARAGE", "MODES", "LEVELS", "STORE", "PROFILE", "CREATE" };

    public static void Build(SceneObject frame, MenuController mc)
    {
        var bar = UiBuilder.Panel(frame, "TopBar", Anchor.Top, new Vector2(0, 0), new Vector2(0, MenuSceneBuilder.TopBarHeight), new Color(0.03f, 0.035f, 0.06f, 0.82f));
        var barRect = bar.GetComponent<UIRect>()!;
        // Spreads the anchors from 0 to 1 across the frame. The size's x of 0 adds nothing to that
        // span, so the bar follows the frame's width and only its height is fixed.
        barRect.AnchorMin = new Vector2(0, 0);
        barRect.AnchorMax = new Vector2(1, 0);
        barRect.Pivot = new Vector2(0.5f, 0);
        bar.GetComponent<UIImage>()!.Gradient = new UIGradient(new Color(1.3f, 1.3f, 1.4f), new Color(0.8f, 0.8f, 0.9f));

        // Player: avatar, name, level.
        var avatar = UiBuilder.Image(bar, "PlayerIcon", UIShape.Circle, Anchor.Left, new Vector2(30, 0), new Vector2(76, 76), Theme.Orange);
        avatar.Outline = new UIOutline(Color.White, 4f);
        avatar.Gradient = new UIGradient(new Color(1.15f, 1.1f, 1f), new Color(0.8f, 0.6f, 0.5f));
        var initial = UiBuilder.Text(avatar.GameObject, "Initial", "S", 40f, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.White);
        initial.Bold = true;
        mc.PlayerIcon = avatar.GameObject;
        mc.Playername = MenuUi.Title(bar, "PlayerName", string.Empty, 38f, Anchor.Left, new Vector2(124, -16), new Vector2(420, 48), Theme.Text, TextAlign.Left);
        var levelTag = UiBuilder.Text(bar, "LevelCaption", "LEVEL", 26f, Anchor.Left, new Vector2(124, 22), new Vector2(90, 34), Theme.Gold, TextAlign.Left);
        levelTag.Bold = true;
        mc.PlayerlvlText = MenuUi.Title(bar, "PlayerLevel", "0", 28f, Anchor.Left, new Vector2(210, 22), new Vector2(160, 34), Theme.Text, TextAlign.Left);

        // Currencies, right-aligned; the plus opens the store.
        var gold = Pill(bar, "Gold", new Vector2(-350, 0), UIShape.IconCoin, Theme.Gold);
        mc.Goldtext = MenuUi.Title(gold, "Goldtext", "0", 36f, Anchor.Right, new Vector2(-22, 0), new Vector2(190, 50), Theme.Text, TextAlign.Right);
        var diamonds = Pill(bar, "Diamonds", new Vector2(-110, 0), UIShape.Circle, MenuUi.Diamond);
        var diamondText = MenuUi.Title(diamonds, "Diamondtext", "0", 36f, Anchor.Right, new Vector2(-22, 0), new Vector2(150, 50), Theme.Text, TextAlign.Right);
        // The diamond figure is bound to a component on its own pill, while the gold label is
        // handed to the controller, so the two are updated by different routes.
        diamonds.AddComponent<BalanceLabel>().Bind(diamondText, Currency.Diamonds);
        MenuUi.Btn(bar, "StoreButton", "+", Anchor.Right, new Vector2(-30, 0), new Vector2(64, 64), Theme.Green, mc.A_storepanel);

        // Tabs.
        var tabsRect = UiBuilder.Element(frame, "Tabs", Anchor.Top, new Vector2(0, MenuSceneBuilder.TabsTop), new Vector2(1320, MenuSceneBuilder.TabHeight));
        tabsRect.Pivot = new Vector2(0.5f, 0f);
        var tabs = tabsRect.GameObject;
        for (int i = 0; i < TabNames.Length; i++)
        {
            // Each click handler needs its own copy. Capturing i itself would make every tab open
            // number 7, the value i has once the loop is over.
            int tab = i;
            var button = MenuUi.Btn(tabs, "Tab" + (i + 1), TabNames[i], Anchor.Left, new Vector2(i * 189f, 0), new Vector2(180, MenuSceneBuilder.TabHeight), Color.Black, () => OpenTab(mc, tab));
            // MenuUi.Btn has just set a gradient, so it can only be cleared after that call.
            button.TargetGraphic!.Gradient = null;
            mc.btn[i] = button.GameObject;
            mc.btnTxt[i] = button.GameObject.FindChild("Text");
        }

        var back = MenuUi.Btn(frame, "BackButton", "BACK", Anchor.TopLeft, new Vector2(30, MenuSceneBuilder.TabsTop), new Vector2(220, MenuSceneBuilder.TabHeight), MenuUi.Button, mc.BackbuttonPress);
        // Moves the label right to make room for the arrow added at the left end.
        back.GameObject.FindChild("Text")!.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(22, 0);
        UiBuilder.Image(back.GameObject, "Arrow", UIShape.IconArrowLeft, Anchor.Left, new Vector2(18, 0), new Vector2(44, 44), Theme.Text);
        mc.BackButton = back.GameObject;
        var exit = MenuUi.Btn(frame, "Exitbutton", "EXIT", Anchor.TopRight, new Vector2(-30, MenuSceneBuilder.TabsTop), new Vector2(220, MenuSceneBuilder.TabHeight), Theme.Red, mc.Exit);
        mc.Exitbutton = exit.GameObject;
    }

    private static void OpenTab(MenuController mc, int tab)
    {
        // Without an audio manager the whole call is skipped, its argument included, and the tab
        // still opens.
        AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.nextClip);
        mc.ShowTab(tab);
    }

    private static SceneObject Pill(SceneObject bar, string name, Vector2 pos, UIShape icon, Color iconColor)
    {
        var pill = UiBuilder.Panel(bar, name, Anchor.Right, pos, new Vector2(220, 62), new Color(0, 0, 0, 0.5f));
        var image = pill.GetComponent<UIImage>()!;
        image.Shape = UIShape.RoundedRectangle;
        // Half the height of 62, which makes the ends full half circles.
        image.CornerRadius = 31f;
        image.Outline = new UIOutline(new Color(1, 1, 1, 0.12f), 2f);
        image.RaycastTarget = false;
        var mark = UiBuilder.Image(pill, "Icon", icon, Anchor.Left, new Vector2(8, 0), new Vector2(48, 48), iconColor);
        // The circle shape is the signal for the diamond mark: a square of 34 turned by 45 degrees
        // measures about 34 * 1.41 = 48 from corner to corner, as wide as the other icon. Any pill
        // given a circle gets this look.
        if (icon == UIShape.Circle)
        {
            mark.Shape = UIShape.RoundedRectangle;
            mark.CornerRadius = 6f;
            mark.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 45));
            mark.GetComponent<UIRect>()!.SizeDelta = new Vector2(34, 34);
            mark.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(15, 0);
            mark.Gradient = new UIGradient(new Color(1.3f, 1.3f, 1.3f), new Color(0.7f, 0.8f, 1f));
        }

        return pill;
    }
}
