/*
 * Builds the settings screen from small helpers: Row writes a caption, Toggle and Choices make the
 * buttons, and DisplayToggle adds the window and ghost switches. Toggle and Choices also store
 * their On, Off and Selected marks in arrays owned by the MenuController, so those arrays must
 * exist before Build runs. The clicks go to controller methods or static setting methods, and the
 * marks are given only a starting state here. The ride keys are left to RideKeysPanel, and the
 * links below are spaced by how many are shown.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The settings: sound, music, graphics, control scheme and display on the left, the ride keys on the right, links below.</summary>
internal static class MenuSettingsPanel
{
    public static void Build(SceneObject panel, MenuController mc)
    {
        MenuUi.Title(panel, "Title", "SETTINGS", 64f, Anchor.Top, new Vector2(0, 20), new Vector2(1200, 80));
        var general = MenuUi.Card(panel, "General", Anchor.Top, new Vector2(-400, 120), new Vector2(1000, 600));
        // The top of the current row, moved on by 110 after each one: 40, 150, 260, 370 and 480.
        // The last row's buttons end at 564, inside the card's 600.
        float y = 40;
        Row(general, "Sound", y);
        Toggle(general, "SoundToggle", y, mc.selectedmasterVol, mc.A_MasterVolOn);
        y += 110;
        Row(general, "Music", y);
        Toggle(general, "MusicToggle", y, mc.selectedmusicVol, mc.A_MusicVolOn);
        y += 110;
        Row(general, "Graphics", y);
        Choices(general, "Gfx", y, ["LOW", "MEDIUM", "HIGH"], mc.selectedGfx, mc.SetQuality);
        // Fits exactly between two rows: it starts 2 below the buttons, which are 84 high, and its
        // 24 end at y + 110, where the next row begins. The controller keeps the label, as the
        // text set here reflects only the quality at build time.
        mc.gfxNote = MenuUi.Body(general, "GfxNote", DisplaySettings.QualityNote(MenuController.GFX), 21f, Anchor.TopLeft, new Vector2(320, y + 86), new Vector2(640, 24));
        y += 110;
        Row(general, "Controls", y);
        Choices(general, "Controls", y, ["ON-SCREEN", "KEYBOARD", "GAMEPAD"], mc.selectedControls, mc.SetControls);
        y += 110;
        Row(general, "Display", y);
        DisplayToggle(general, y);

        var keys = MenuUi.Card(panel, "RideKeys", Anchor.Top, new Vector2(540, 120), new Vector2(760, 600));
        RideKeysPanel.Build(keys);

        // The about button and the links that are set, centred in a row.
        var links = UiBuilder.Element(panel, "Links", Anchor.Bottom, new Vector2(0, -30), new Vector2(1800, 90)).GameObject;
        // The third field decides whether a button is shown. "about" and "consent" are not
        // addresses but non-empty markers that keep those two buttons visible.
        var row = new List<(string Name, string Label, string Url, Action Open)> { ("Info", "ABOUT", "about", () => mc.ShowPanel(mc.InfoSelection)) };
        row.Add(("Privacy", "PRIVACY POLICY", MenuLinks.PrivacyPolicy, mc.Privacy));
        row.Add(("AdConsent", "AD CONSENT", "consent", () => AdManager.Instance?.ShowPrivacyOptions()));
        row.Add(("MoreGame", "MORE GAMES", MenuLinks.DeveloperPage, mc.MoreGame));
        row.Add(("RateUs", "RATE US", MenuLinks.GamePage, mc.RateUs));
        // Counted before the loop because the position of the first button already depends on how
        // many will be shown.
        int shown = row.Count(r => r.Url.Length > 0);
        int at = 0;
        foreach (var (name, label, url, open) in row)
        {
            // Centres the visible buttons 500 apart: with three shown the offsets are -500, 0 and
            // 500, with two they are -250 and 250. The counter moves on only for a visible link,
            // so a hidden one leaves no gap; its own x of 0 has no effect on the row.
            float x = url.Length > 0 ? (at++ - ((shown - 1) / 2f)) * 500f : 0f;
            MenuPanels.Link(links, name, label, new Vector2(x, 0), url, open);
        }

        // Link returns nothing, so the button is looked up by the name given in the list above;
        // renaming that entry would make this throw.
        links.FindChild("Info")!.GetComponent<UIButton>()!.TargetGraphic!.Color = Theme.Blue;
    }

    /// <summary>
    /// The extra 12 centres the caption, 60 high, on buttons that are 84 high.
    /// </summary>
    private static void Row(SceneObject card, string label, float y) =>
        MenuUi.Title(card, label + "Label", label.ToUpperInvariant(), 38f, Anchor.TopLeft, new Vector2(50, y + 12), new Vector2(260, 60), Theme.Text, TextAlign.Left);

    /// <summary>One button that flips a setting; its "On" and "Off" children are the two selector entries.</summary>
    private static void Toggle(SceneObject card, string name, float y, SceneObject?[] entries, Action flip)
    {
        var button = MenuUi.Btn(card, name, string.Empty, Anchor.TopLeft, new Vector2(320, y), new Vector2(300, 84), MenuUi.Button, flip);
        var on = UiBuilder.Panel(button.GameObject, "On", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Theme.Green);
        on.GetComponent<UIImage>()!.Shape = UIShape.RoundedRectangle;
        // The On and Off panels cover the whole button, so both let the pointer through; otherwise
        // they would block the click that flips the setting.
        on.GetComponent<UIImage>()!.RaycastTarget = false;
        MenuUi.Title(on, "Text", "ON", 40f, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var off = UiBuilder.Panel(button.GameObject, "Off", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.35f, 0.12f, 0.12f));
        off.GetComponent<UIImage>()!.Shape = UIShape.RoundedRectangle;
        off.GetComponent<UIImage>()!.RaycastTarget = false;
        MenuUi.Title(off, "Text", "OFF", 40f, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Theme.SubText);
        // The order is fixed: index 0 is on and index 1 is off. The button starts out showing ON
        // without reading the stored setting, so the owner of the entries has to bring the two
        // into line with it.
        entries[0] = on;
        entries[1] = off;
        off.SetActive(false);
    }

    /// <summary>
    /// Makes one button for each label and a matching mark at the same index. The marks array must
    /// be at least as long as labels, and choose receives the zero-based position, so GAMEPAD
    /// reports 2.
    /// </summary>
    private static void Choices(SceneObject card, string name, float y, string[] labels, SceneObject?[] marks, Action<int> choose)
    {
        for (int i = 0; i < labels.Length; i++)
        {
            // Copied for the click handler, which would otherwise see the loop's final value, 3
            // for three labels.
            int index = i;
            // With three labels the buttons start at 320, 540 and 760, and the last ends at 960 on
            // a card 1000 wide.
            var b = MenuUi.Btn(card, name + i, labels[i], Anchor.TopLeft, new Vector2(320 + (i * 220), y), new Vector2(200, 84), MenuUi.Button, () => choose(index));
            // The chosen entry is filled like a switched-on toggle, so it never reads as the focus frame.
            var mark = UiBuilder.Panel(b.GameObject, "Selected", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Theme.Green);
            mark.GetComponent<UIImage>()!.Shape = UIShape.RoundedRectangle;
            mark.GetComponent<UIImage>()!.RaycastTarget = false;
            var text = b.GameObject.FindChild("Text")!.GetComponent<UIText>()!;
            // The mark is filled and hides the button's own caption, so the caption is repeated on
            // top of it in the same font size and with the same lower limit for shrinking.
            var label = UiBuilder.Text(mark, "Text", labels[i], text.FontSize, Anchor.Stretch, Vector2.Zero, new Vector2(-40f, -8f), Color.White);
            label.Bold = true;
            label.ShrinkToFit = true;
            label.WordWrap = false;
            label.MinFontSize = text.MinFontSize;
            label.Shadow = new UIShadow(new Color(0, 0, 0, 0.35f), new Vector2(0, 2));
            marks[i] = mark;
            mark.SetActive(false);
        }
    }

    private static void DisplayToggle(SceneObject card, float y)
    {
        // The caption set here is only a starting text; FullscreenLabel gets the label itself. The
        // button ends at 740, which leaves 20 before the ghost switch at 760.
        var button = MenuUi.Btn(card, "Fullscreen", "WINDOW", Anchor.TopLeft, new Vector2(320, y), new Vector2(420, 84), MenuUi.Button, DisplaySettings.ToggleFullscreen);
        button.GameObject.AddComponent<FullscreenLabel>().caption = button.GameObject.FindChild("Text")!.GetComponent<UIText>();

        // The ghost of the best run in a ride, on or off, beside the display mode.
        var ghost = MenuUi.Btn(card, "Ghost", "GHOST ON", Anchor.TopLeft, new Vector2(760, y), new Vector2(210, 84), MenuUi.Button, GhostToggle.Flip);
        // GhostToggle serves twice: its static Flip is the click action, and an instance on the
        // button holds the caption.
        ghost.GameObject.AddComponent<GhostToggle>().caption = ghost.GameObject.FindChild("Text")!.GetComponent<UIText>();
    }
}
