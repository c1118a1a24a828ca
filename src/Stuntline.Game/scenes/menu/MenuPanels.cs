/*
 * Builds three menu screens: the store, the player's profile and the about page. The store is made
 * of StoreCard calls whose buttons run controller methods, plus promotion buttons made by Link,
 * which other menu panels can use as well. The profile gives its input field, error text and
 * submit button to the controller, and its value labels to components that receive them as
 * references. The about page is fixed text except for the controls, whose label goes to a
 * component.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The store, the player's panel and the information screen.</summary>
internal static class MenuPanels
{
    public static void BuildStore(SceneObject panel, MenuController mc)
    {
        MenuUi.Title(panel, "Title", "STORE", 64f, Anchor.Top, new Vector2(0, 20), new Vector2(1200, 80));
        // The amounts are read from Economy and formatted once, so the card texts follow a change
        // of those values without being edited here.
        string gold = Economy.Plain(Economy.WatchAdGold);
        string diamonds = Economy.Plain(Economy.VideoDiamonds);
        string cost = Economy.Plain(Economy.ExchangeDiamonds);
        string bought = Economy.Plain(Economy.ExchangeGold);
        StoreCard(panel, "FreeGold", -560, Theme.Gold, UIShape.IconCoin, "FREE GOLD", $"Watch a short video for {gold} gold.", "WATCH", Theme.Green, mc.A_PlayfreeGold);
        StoreCard(panel, "FreeDiamonds", 0, MenuUi.Diamond, UIShape.Circle, "FREE DIAMONDS", $"Watch a short video for {diamonds} diamonds.", "WATCH", Theme.Green, mc.A_WatchForDiamonds);
        StoreCard(panel, "Exchange", 560, Theme.Gold, UIShape.IconCoin, $"{bought} GOLD", $"Exchange {cost} diamonds for {bought} gold.", $"{cost}  DIAMONDS", Theme.Blue, mc.A_BuyGold);
        // Promotions are offered only when their links are set.
        var promos = UiBuilder.Element(panel, "Promotions", Anchor.Bottom, new Vector2(0, -40), new Vector2(1500, 90)).GameObject;
        // The three places are fixed, so a promotion without a link leaves its place empty and the
        // others do not move up.
        Link(promos, "Ad_1", "MORE GAMES", new Vector2(-520, 0), MenuLinks.Promotion1, mc.Ad_1);
        Link(promos, "Ad_2", "NEW RIDES", new Vector2(0, 0), MenuLinks.Promotion2, mc.Ad_2);
        Link(promos, "Ad_3", "FOLLOW US", new Vector2(520, 0), MenuLinks.Promotion3, mc.Ad_3);
    }

    /// <summary>A link button, left out when its link is empty.</summary>
    public static void Link(SceneObject parent, string name, string label, Vector2 pos, string url, Action open)
    {
        var b = MenuUi.Btn(parent, name, label, Anchor.Center, pos, new Vector2(460, 84), MenuUi.Button, open);
        // The button is created in either case and only switched off when the link is empty, so
        // its object still exists under its name. The url is used for nothing but this test; the
        // click runs the action passed in.
        b.GameObject.SetActive(url.Length > 0);
    }

    /// <summary>
    /// Makes one offer: glow, icon, title, text and a buy button. x is the card's offset from the
    /// panel's centre; the callers use -560, 0 and 560, which leaves gaps of 60 between cards 500
    /// wide.
    /// </summary>
    private static void StoreCard(SceneObject panel, string name, float x, Color iconColor, UIShape icon, string title, string text, string price, Color priceColor, Action onClick)
    {
        var card = MenuUi.Card(panel, name, Anchor.Top, new Vector2(x, 130), new Vector2(500, 580));
        // The icon's own colour at 18 percent opacity, so the glow matches whatever colour the
        // caller picks.
        var glow = UiBuilder.Image(card, "Glow", UIShape.Circle, Anchor.Top, new Vector2(0, 40), new Vector2(220, 220), new Color(iconColor.R, iconColor.G, iconColor.B, 0.18f));
        var mark = UiBuilder.Image(glow.GameObject, "Icon", icon, Anchor.Center, Vector2.Zero, new Vector2(140, 140), iconColor);
        // A circle is the signal for the diamond icon, not a request for a round mark. The shape
        // becomes a rounded square of 100 turned by 45 degrees; its diagonal is about 141 before
        // rounding, close to the 140 of the other icons. A new card that passes UIShape.Circle
        // gets the diamond too.
        if (icon == UIShape.Circle)
        {
            mark.Shape = UIShape.RoundedRectangle;
            mark.CornerRadius = 14f;
            mark.GetComponent<UIRect>()!.SizeDelta = new Vector2(100, 100);
            mark.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 45));
            mark.Gradient = new UIGradient(new Color(1.3f, 1.3f, 1.3f), new Color(0.6f, 0.75f, 1f));
        }

        MenuUi.Title(card, "Title", title, 50f, Anchor.Top, new Vector2(0, 290), new Vector2(460, 64));
        MenuUi.Body(card, "Text", text, 30f, Anchor.Top, new Vector2(0, 360), new Vector2(420, 80), TextAlign.Top);
        MenuUi.Btn(card, "Buy", price, Anchor.Bottom, new Vector2(0, -30), new Vector2(400, 90), priceColor, onClick);
    }

    /// <summary>The player's own panel: name entry on the left, progress on the right.</summary>
    public static void BuildProfile(SceneObject panel, MenuController mc)
    {
        MenuUi.Title(panel, "Title", "PROFILE", 64f, Anchor.Top, new Vector2(0, 20), new Vector2(1200, 80));
        var nameCard = MenuUi.Card(panel, "NameEntry", Anchor.Top, new Vector2(-390, 130), new Vector2(720, 660));
        MenuUi.Title(nameCard, "Caption", "YOUR NAME", 44f, Anchor.Top, new Vector2(0, 40), new Vector2(640, 60));
        var field = UiBuilder.InputField(nameCard, "NameField", "Type your name", Anchor.Top, new Vector2(0, 150), new Vector2(600, 100), 44f, characterLimit: 16);
        // The submit action takes no arguments, so the controller is given the field, and further
        // down the error text and the button, as members. They are all set before a click can
        // happen.
        mc.displaytext = field;
        var error = UiBuilder.Text(nameCard, "NameError", "At least 3 characters", 30f, Anchor.Top, new Vector2(0, 270), new Vector2(600, 44), new Color(1f, 0.55f, 0.5f));
        mc.nameErrorText = error.GameObject;
        var submit = MenuUi.Btn(nameCard, "Submit", "SAVE NAME", Anchor.Bottom, new Vector2(0, -50), new Vector2(420, 100), Theme.Green, mc.Submitname);
        mc.Submitbutton = submit.GameObject;

        var stats = MenuUi.Card(panel, "Progress", Anchor.Top, new Vector2(390, 130), new Vector2(720, 660));
        MenuUi.Title(stats, "Caption", "PROGRESS", 44f, Anchor.Top, new Vector2(0, 40), new Vector2(640, 60));
        // The order of these rows is a contract: PlayerProgressPanel gets only the value labels,
        // not the captions, so it can tell them apart by index alone. Moving or inserting a row
        // here means changing that component as well.
        string[] rows = { "Name", "Player level", "Greenland", "Industrial", "Desert", "Gold", "Diamonds" };
        var values = new UIText[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 62 apart from 130 down, so "Industrial" at index 3 sits at 130 + 3 × 62 =
            // 316. Caption and value share this y to stay on one line.
            float y = 130 + (i * 62);
            MenuUi.Body(stats, "Label" + i, rows[i], 34f, Anchor.TopLeft, new Vector2(60, y), new Vector2(330, 50), TextAlign.Left);
            values[i] = MenuUi.Title(stats, "Value" + i, string.Empty, 36f, Anchor.TopRight, new Vector2(-60, y), new Vector2(300, 50), Theme.Text, TextAlign.Right);
        }

        stats.AddComponent<PlayerProgressPanel>().values = values;
        // The medals take the place right after the last row, 130 + 7 × 62 = 564, and move down by
        // themselves if a row is added. They have their own component, so they are not part of the
        // values array.
        float medalsY = 130 + (rows.Length * 62);
        MenuUi.Body(stats, "MedalsLabel", "Medals", 34f, Anchor.TopLeft, new Vector2(60, medalsY), new Vector2(330, 50), TextAlign.Left);
        var medals = MenuUi.Title(stats, "Medals", string.Empty, 36f, Anchor.TopRight, new Vector2(-60, medalsY), new Vector2(300, 50), Theme.Text, TextAlign.Right);
        stats.AddComponent<PlayerMedals>().label = medals;
        panel.AddComponent<NameEntryStart>().field = field;
    }

    public static void BuildInfo(SceneObject panel, MenuController mc)
    {
        // The discard counts as a use of mc, which nothing else here needs; the signature stays
        // the same as that of BuildStore and BuildProfile.
        _ = mc;
        MenuUi.Title(panel, "Title", "ABOUT STUNTLINE", 64f, Anchor.Top, new Vector2(0, 20), new Vector2(1200, 80));
        var about = MenuUi.Card(panel, "About", Anchor.Top, new Vector2(-560, 130), new Vector2(500, 640));
        MenuUi.Title(about, "Caption", "THE GAME", 40f, Anchor.Top, new Vector2(0, 30), new Vector2(440, 56));
        MenuUi.Body(about, "Text", "Ride a stunt bike from the start to the finish line of thirty tracks in three lands. Flip in the air for score, pass the checkpoints and keep your rider on the bike. Finishing a level opens the next and pays gold for new bikes.", 30f, Anchor.Top, new Vector2(0, 110), new Vector2(430, 500));

        var controls = MenuUi.Card(panel, "Controls", Anchor.Top, new Vector2(0, 130), new Vector2(560, 640));
        MenuUi.Title(controls, "Caption", "CONTROLS", 40f, Anchor.Top, new Vector2(0, 30), new Vector2(500, 56));
        // Left empty here and handed to ControlsText, unlike the fixed texts of the cards on
        // either side.
        var controlsText = MenuUi.Body(controls, "Text", string.Empty, 30f, Anchor.Top, new Vector2(0, 110), new Vector2(490, 510));
        controls.AddComponent<ControlsText>().label = controlsText;

        var credits = MenuUi.Card(panel, "Credits", Anchor.Top, new Vector2(560, 130), new Vector2(500, 640));
        MenuUi.Title(credits, "Caption", "CREDITS", 40f, Anchor.Top, new Vector2(0, 30), new Vector2(440, 56));
        MenuUi.Body(credits, "Text", "Made by the Stuntline team.\n\nBikes, riders and tracks are built in code; every sound and tune is synthesized.\n\nBuilt with .NET, raylib, Aether.Physics2D and SQLite.", 30f, Anchor.Top, new Vector2(0, 110), new Vector2(430, 500));
    }
}
