/*
 * Builds the whole editor screen in one pass, from the camera and sun to the panels and dialogs.
 * Build first makes sure the session holds a level, then creates the view component, and only then
 * the widgets, because their callbacks are methods of that view. Each widget that changes later is
 * handed to the view through its fields, so a missed assignment leaves the view without it.
 * Nothing is kept here between calls: the level lives in the session, which outlasts the scene.
 * Help and dialog are built hidden, each with its own back action.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Editor;

/// <summary>
/// The level editor: the level drawn as the ride shows it, seen from the side with its theme behind, the
/// editor's marks over it (points, pieces, grid, selection, errors, the last test ride's path), and the
/// panels round it: the tools along the top, the palette of every kind of piece on the left, the
/// selected piece's fields (or the level's settings) and the error list on the right. Laid out on the
/// 1920x1080 reference. The work is the model's (<see cref="LevelEditor"/>); <see cref="LevelEditorView"/>
/// only turns mouse and keys into its operations and draws it.
/// </summary>
public static class EditorScene
{
    public const string SceneName = "editor";
    public const int SceneIndexOfEditor = 12;

    /// <summary>
    /// Sizes are in reference pixels. The palette's columns, the panels' offsets and the status
    /// line's width are worked out from these three, so a change here moves them together.
    /// </summary>
    public const float TopBarHeight = 76f;
    public const float PaletteWidth = 250f;
    public const float SideWidth = 430f;

    internal static readonly Color PanelColor = new(0.07f, 0.08f, 0.11f, 0.9f);
    internal static readonly Color ButtonColor = new(0.2f, 0.23f, 0.3f);
    internal static readonly Color AccentColor = new(0.96f, 0.62f, 0.12f);
    internal static readonly Color TextColor = new(0.92f, 0.93f, 0.96f);
    internal static readonly Color DimText = new(0.62f, 0.65f, 0.72f);
    internal static readonly Color ErrorColor = new(1f, 0.36f, 0.32f);

    /// <summary>
    /// Throws on a null engine. Past the session steps at its start, the session has an editor on
    /// each path, so the view is created with a level to show.
    /// </summary>
    public static void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var session = EditorSession.Of(engine);
        if (session.PendingOpen is { } file)
        {
            // Cleared before the attempt, so a file that cannot be opened is not tried again at
            // the next load of this scene.
            session.PendingOpen = null;
            if (!session.Open(file))
            {
                // A failed open leaves the session's editor as it was, possibly null, so a new
                // level takes its place.
                session.NewLevel();
            }
        }
        else if (session.Editor == null)
        {
            // Reached only with no file waiting and no level yet. A level already in the session
            // is left alone, which is how unsaved work survives a test ride and the scene load
            // after it.
            session.NewLevel();
        }

        engine.RenderSettings.Fog = false;
        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Tag = Tags.MainCamera;
        var camera = cameraObject.AddComponent<Camera>();
        // Taken from the view's own constant, so that the camera and the view share one angle.
        camera.FieldOfView = LevelEditorView.FieldOfView;
        var sun = engine.CreateObject("Directional Light");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50f, -30f, 0f));
        var light = sun.AddComponent<Light>();

        var canvas = UiBuilder.Canvas(engine, "EditorCanvas");
        var frame = UiBuilder.Element(canvas, "Frame", Anchor.Stretch, Vector2.Zero, Vector2.Zero).GameObject;
        var screen = frame.AddComponent<UIScreen>();

        var view = engine.CreateObject("LevelEditorView").AddComponent<LevelEditorView>();
        view.Camera = camera;
        view.Sun = light;
        screen.OnBack.AddListener(view.Back);

        // The view itself takes the focus (the arrow keys pan it, Enter places the armed piece); Tab goes on to the panels.
        var viewButton = UiBuilder.Button(frame, "View", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0), view.ViewEnter);
        viewButton.TakesArrowKeys = true;
        // Opacity 0 in the normal, highlighted and pressed states keeps this full-frame button
        // from tinting the level under it.
        viewButton.NormalColor = viewButton.HighlightedColor = viewButton.PressedColor = new Color(1, 1, 1, 0);
        view.ViewButton = viewButton;

        // ---- the top bar
        var top = UiBuilder.Panel(frame, "TopBar", Anchor.Top, Vector2.Zero, new Vector2(0, TopBarHeight), PanelColor);
        var topRect = top.GetComponent<UIRect>()!;
        // Both vertical anchors are 0, the top edge, and the horizontal ones run 0 to 1, so the
        // bar follows the frame's width. That is why the width in SizeDelta is 0: it is added to
        // the anchored span.
        topRect.AnchorMin = new Vector2(0, 0);
        topRect.AnchorMax = new Vector2(1, 0);
        topRect.Pivot = new Vector2(0.5f, 0f);
        topRect.AnchoredPosition = Vector2.Zero;
        topRect.SizeDelta = new Vector2(0, TopBarHeight);
        float x = 12;
        (string Name, string Label, float Width, Action Click)[] tools =
        [
            ("Menu", "Menu", 110, view.Back),
            ("New", "New", 100, view.NewLevel),
            ("Save", "Save", 100, view.Save),
            ("Undo", "Undo", 100, view.Undo),
            ("Redo", "Redo", 100, view.Redo),
            ("TestRide", "Ride F5", 140, view.TestRide),
            ("Grid", "Grid", 100, view.ToggleGrid),
            ("Snap", "Snap", 100, view.ToggleSnap),
            ("Export", "Export", 120, view.Export),
            ("Help", "Help F1", 130, view.ToggleHelp),
        ];
        // Places the buttons left to right with gaps of 8: Menu at 12, New at 12 + 110 + 8 = 130,
        // Save at 238. The last one ends at 1184, and the title's box starts at 1920 - 24 - 540 =
        // 1356, so about 170 pixels are left for more tools.
        foreach (var t in tools)
        {
            // The accent colour is chosen by the entry's name, and the same name is the key in
            // ToolButtons, so renaming an entry affects both.
            var b = UiBuilder.Button(top, t.Name, t.Label, Anchor.Left, new Vector2(x, 0), new Vector2(t.Width, 56), t.Name == "TestRide" ? AccentColor : ButtonColor, t.Click);
            view.ToolButtons[t.Name] = b;
            x += t.Width + 8;
        }

        view.Title = UiBuilder.Text(top, "Title", "", 30, Anchor.Right, new Vector2(-24, 0), new Vector2(540, 40), TextColor, TextAlign.Right);
        view.Title.Bold = true;
        view.Title.ShrinkToFit = true;
        view.Title.WordWrap = false;

        // ---- the palette: every kind of the level format's table
        var palette = UiBuilder.Panel(frame, "Palette", Anchor.TopLeft, new Vector2(0, TopBarHeight), new Vector2(PaletteWidth, 0), PanelColor);
        // The panel is created with height 0; this call gives it its real height.
        Stretch(palette, left: true, width: PaletteWidth);
        UiBuilder.Text(palette, "Heading", "Pieces", 28, Anchor.TopLeft, new Vector2(16, 10), new Vector2(220, 36), TextColor).Bold = true;
        // Two columns of kinds under each group's name: the table grows as the format learns new pieces.
        float y = 52;
        // The 36 is three gaps of 12, at the left, middle and right: (250 - 36) / 2 = 107 for each
        // button.
        float column = (PaletteWidth - 36) / 2f;
        // GroupBy yields the groups in the order they first appear in the table, and the kinds in
        // table order within each, so the table alone decides the layout.
        foreach (var group in LevelElementKinds.All.GroupBy(k => k.Group))
        {
            UiBuilder.Text(palette, "Group" + group.Key, group.Key.ToUpperInvariant(), 16, Anchor.TopLeft, new Vector2(16, y), new Vector2(220, 20), DimText);
            y += 21;
            int i = 0;
            foreach (var kind in group)
            {
                var k = kind;
                // An even i goes in the left column at x 12, an odd one in the right at 12 + 107 +
                // 12 = 131.
                var b = UiBuilder.Button(palette, "Kind " + kind.Id, kind.Id, Anchor.TopLeft, new Vector2(12 + ((i % 2) * (column + 12)), y), new Vector2(column, 36), ButtonColor, () => view.Arm(k));
                if (b.GameObject.GetComponentInChildren<UIText>() is { } label)
                {
                    label.FontSize = 17;
                }

                view.PaletteButtons[kind] = b;
                // The row ends only after its right-hand button, so y stays put while a left one
                // waits for its neighbour.
                if (i % 2 == 1)
                {
                    y += 40;
                }

                i++;
            }

            // An odd count leaves the last row open, so its 40 is added here with the gap of 4.
            // With buttons starting at y 73, three kinds end at 113 + 44 = 157 and four at 153 + 4
            // = 157.
            y += i % 2 == 1 ? 44 : 4;
        }

        // ---- the side: properties, then the errors
        var side = UiBuilder.Panel(frame, "Side", Anchor.TopRight, new Vector2(0, TopBarHeight), new Vector2(SideWidth, 0), PanelColor);
        Stretch(side, left: false, width: SideWidth);
        view.PropertiesHeading = UiBuilder.Text(side, "Heading", "Level", 28, Anchor.TopLeft, new Vector2(16, 10), new Vector2(SideWidth - 32, 36), TextColor);
        view.PropertiesHeading.Bold = true;
        view.PropertiesHeading.ShrinkToFit = true;
        // Ends at 52 + 600 = 652. The side panel is 1080 - 76 = 1004 high and the errors heading
        // starts at 1004 - 318 - 32 = 654, so making either area taller makes them overlap.
        view.Properties = UiBuilder.Element(side, "Properties", Anchor.TopLeft, new Vector2(0, 52), new Vector2(SideWidth, 600)).GameObject;
        view.ErrorsHeading = UiBuilder.Text(side, "ErrorsHeading", "No errors", 24, Anchor.BottomLeft, new Vector2(16, -318), new Vector2(SideWidth - 32, 32), TextColor);
        view.ErrorsHeading.Bold = true;
        view.Errors = UiBuilder.Element(side, "Errors", Anchor.BottomLeft, new Vector2(0, -10), new Vector2(SideWidth, 304)).GameObject;

        view.Panels = [topRect, palette.GetComponent<UIRect>()!, side.GetComponent<UIRect>()!];

        // ---- the scale, the help and the dialogs
        view.ScaleText = UiBuilder.Text(frame, "Scale", "", 20, Anchor.BottomLeft, new Vector2(PaletteWidth + 24, -14), new Vector2(300, 26), Color.White);
        view.ScaleText.Shadow = new UIShadow(new Color(0, 0, 0, 0.8f), new Vector2(1.5f, 1.5f));

        // The status line runs along the bottom of the view, right of the scale.
        view.StatusText = UiBuilder.Text(frame, "Status", "", 22, Anchor.BottomLeft, new Vector2(PaletteWidth + 340, -14), new Vector2(1920 - PaletteWidth - SideWidth - 360, 28), Color.White, TextAlign.Right);
        view.StatusText.ShrinkToFit = true;
        view.StatusText.WordWrap = false;
        view.StatusText.Shadow = new UIShadow(new Color(0, 0, 0, 0.85f), new Vector2(1.5f, 1.5f));
        view.HelpPanel = HelpPanel(frame, view);
        // A dialog dims the editor behind it, and takes the pointer and the keys until it is answered.
        view.Dialog = UiBuilder.Panel(frame, "Dialog", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.55f));
        var box = UiBuilder.Panel(view.Dialog, "Box", Anchor.Center, Vector2.Zero, new Vector2(760, 300), new Color(0.1f, 0.11f, 0.15f, 0.97f));
        var dialogScreen = view.Dialog.AddComponent<UIScreen>();
        // Back gives the same answer as the third button, so whatever asks a question must give
        // answer 2 the meaning that backing out should have.
        dialogScreen.OnBack.AddListener(() => view.DialogAnswer(2));
        view.DialogText = UiBuilder.Text(box, "Text", "", 30, Anchor.Top, new Vector2(0, 30), new Vector2(680, 140), TextColor);
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one i shared by its lambdas; without this copy each button would
            // answer 3, the value i has after the loop.
            int answer = i;
            // Centres at -240, 0 and 240 with a width of 220 leave gaps of 20, and the row of 700
            // fits the box of 760.
            view.DialogButtons[i] = UiBuilder.Button(box, "Answer" + i, "", Anchor.Bottom, new Vector2(-240 + (i * 240), -30), new Vector2(220, 64), i == 0 ? AccentColor : ButtonColor, () => view.DialogAnswer(answer));
        }

        view.Dialog.SetActive(false);
    }

    /// <summary>
    /// Pins a panel to the left or right edge, from the top bar down to the bottom, replacing the
    /// position and size it was created with. The vertical anchors span the full height, so the
    /// negative SizeDelta takes the bar off it: 1080 - 76 = 1004. The panel needs a UIRect.
    /// </summary>
    private static void Stretch(SceneObject panel, bool left, float width)
    {
        var r = panel.GetComponent<UIRect>()!;
        r.AnchorMin = new Vector2(left ? 0 : 1, 0);
        r.AnchorMax = new Vector2(left ? 0 : 1, 1);
        r.Pivot = new Vector2(left ? 0 : 1, 0);
        r.AnchoredPosition = new Vector2(0, TopBarHeight);
        r.SizeDelta = new Vector2(width, -TopBarHeight);
    }

    /// <summary>
    /// Returns the full-screen shade, not the inner panel, so switching that one object shows or
    /// hides the help together with its back handling. The key lists are plain text, so a changed
    /// shortcut has to be changed here too.
    /// </summary>
    private static SceneObject HelpPanel(SceneObject frame, LevelEditorView view)
    {
        var shade = UiBuilder.Panel(frame, "Help", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.55f));
        var panel = UiBuilder.Panel(shade, "Keys", Anchor.Center, Vector2.Zero, new Vector2(1180, 820), new Color(0.06f, 0.07f, 0.1f, 0.96f));
        var screen = shade.AddComponent<UIScreen>();
        screen.OnBack.AddListener(view.ToggleHelp);
        UiBuilder.Text(panel, "Heading", "Level editor: keys and mouse", 40, Anchor.Top, new Vector2(0, 24), new Vector2(1100, 56), TextColor).Bold = true;
        string left = string.Join(
            "\n",
            "Left click  select a piece or a point (Shift adds)",
            "Left drag  move it; on empty space, box select",
            "Click a selected chain's line  insert a point;",
            "  Ctrl+click  add one anywhere (past the ends too)",
            "Right or middle drag, arrow keys  pan",
            "Wheel, + and -  zoom;  Home  the whole level",
            "Palette, then click  place a piece (Shift: keep placing)",
            "Delete  delete the selected point or pieces",
            "R / Shift+R  turn an outline 15°, flip a ramp",
            "S  smooth round the selected point;  T  straighten",
            "K  split the chain at the selected point",
            "[ and ]  select the previous or next piece",
            "Ctrl+arrows  nudge it (or the point) a grid step");
        string right = string.Join(
            "\n",
            "Ctrl+Z  undo;  Ctrl+Y or Ctrl+Shift+Z  redo",
            "Ctrl+C, Ctrl+X, Ctrl+V  copy, cut, paste",
            "Ctrl+S  save to My levels",
            "F5  test ride (from the selected checkpoint)",
            "Escape in the ride  back here",
            "G  grid;  N  snap to the grid",
            "Tab  move through the panels; Enter  use",
            "Enter with a piece armed  place it mid-view",
            "Escape  stop placing, clear the selection, leave",
            "F1 or ?  this help",
            "Finish a test ride from the spawn to verify");
        UiBuilder.Text(panel, "Left", left, 24, Anchor.TopLeft, new Vector2(40, 100), new Vector2(560, 620), TextColor, TextAlign.TopLeft).LineSpacing = 1.4f;
        // The left column spans 40 to 600 and this one 620 to 1140 of the panel's 1180, so there
        // are only 20 pixels between them for longer lines.
        UiBuilder.Text(panel, "Right", right, 24, Anchor.TopRight, new Vector2(-40, 100), new Vector2(520, 620), TextColor, TextAlign.TopLeft).LineSpacing = 1.4f;
        UiBuilder.Button(panel, "Close", "Close", Anchor.Bottom, new Vector2(0, -28), new Vector2(220, 64), AccentColor, view.ToggleHelp);
        shade.SetActive(false);
        return shade;
    }
}
