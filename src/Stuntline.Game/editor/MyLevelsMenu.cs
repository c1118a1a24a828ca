/*
 * Shows the player's own level files seven rows at a time and starts whatever is done with them.
 * Build lays out the fixed controls and an empty list object, and Refresh fills that list from the
 * session's folder. OnEnable, scrolling and imports all lead back to Refresh, which rebuilds the
 * rows only when its text of what they show has changed. Row reads one file and ties its three
 * buttons to that file's path. Editing prepares the shared EditorSession before the editor scene
 * is loaded, and a ride goes through the level panel when there is one.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Editor;

/// <summary>
/// The menu's panel of the player's own levels (the CREATE tab, and the fourth group beside the three modes):
/// each level of My levels with its title, author, verified mark, best time and medal, to ride, edit or
/// export; a new level; a built-in level opened as a copy; and import from a path or a file dropped on the window.
/// </summary>
public sealed class MyLevelsMenu : Component
{
    public const int Rows = 7;

    public SceneObject? List;
    public UIText? StatusText;
    public UIInputField? ImportPath;
    public UIText? CopyLabel;

    /// <summary>
    /// Both count from 1 and start at the 1-1 that Build writes on the copy button; StepCopy
    /// changes them together with that label.
    /// </summary>
    private int copyMode = 1;
    private int copyLevel = 1;
    /// <summary>
    /// Index in the folder's file list of the level in the top row. Files can come and go between
    /// calls, so Refresh clamps it before use.
    /// </summary>
    private int first;
    private PanelFocus? focus;

    // The level whose panel was opened last: back from that panel the keys land on its row again.
    private string? opened;

    // What the rows show: the same again (back from a level's panel) keeps them, and the focus on them.
    private string shown = "";

    private EditorSession Session => EditorSession.Of(Engine);

    /// <summary>Builds the panel's content under the panel object.</summary>
    public static MyLevelsMenu Build(SceneObject panel)
    {
        // The component is added before its List exists. Refresh returns while List is null, so an
        // enable that comes that early draws nothing.
        ArgumentNullException.ThrowIfNull(panel);
        var menu = panel.AddComponent<MyLevelsMenu>();
        menu.focus = panel.AddComponent<PanelFocus>();
        MenuUi.Title(panel, "Title", "MY LEVELS", 64f, Anchor.Top, new Vector2(0, 20), new Vector2(1200, 80));
        MenuUi.Body(panel, "Blurb", "Levels you made or imported. Make one, test-ride it at once, verify it and share it.", 28f, Anchor.Top, new Vector2(0, 100), new Vector2(1400, 40), TextAlign.Center);
        var tools = UiBuilder.Element(panel, "Tools", Anchor.Top, new Vector2(0, 150), new Vector2(1600, 70)).GameObject;
        MenuUi.Btn(tools, "NewLevel", "NEW LEVEL", Anchor.Left, new Vector2(0, 0), new Vector2(300, 66), Theme.Orange, menu.NewLevel);
        MenuUi.Btn(tools, "CopyPrev", "<", Anchor.Left, new Vector2(320, 0), new Vector2(60, 66), MenuUi.Button, () => menu.StepCopy(-1));
        var copy = MenuUi.Btn(tools, "EditCopy", "EDIT A COPY OF 1-1", Anchor.Left, new Vector2(390, 0), new Vector2(360, 66), MenuUi.Button, menu.EditCopy);
        menu.CopyLabel = copy.GameObject.FindChild("Text")?.GetComponent<UIText>();
        MenuUi.Btn(tools, "CopyNext", ">", Anchor.Left, new Vector2(760, 0), new Vector2(60, 66), MenuUi.Button, () => menu.StepCopy(1));
        menu.ImportPath = UiBuilder.InputField(tools, "ImportPath", "a level file to import (or drop one here)", Anchor.Left, new Vector2(850, 0), new Vector2(560, 66), 26f, 400);
        MenuUi.Btn(tools, "Import", "IMPORT", Anchor.Left, new Vector2(1420, 0), new Vector2(180, 66), Theme.Green, menu.ImportTyped);
        menu.List = UiBuilder.Element(panel, "List", Anchor.Top, new Vector2(0, 240), new Vector2(1600, Rows * 74)).GameObject;
        MenuUi.Btn(panel, "Earlier", "↑", Anchor.Top, new Vector2(850, 240), new Vector2(70, 70), MenuUi.Button, () => menu.Scroll(-Rows));
        MenuUi.Btn(panel, "Later", "↓", Anchor.Top, new Vector2(850, 240 + ((Rows - 1) * 74)), new Vector2(70, 70), MenuUi.Button, () => menu.Scroll(Rows));
        menu.StatusText = MenuUi.Body(panel, "Status", "", 26f, Anchor.Top, new Vector2(0, 250 + (Rows * 74)), new Vector2(1600, 40), TextAlign.Center);
        menu.StatusText.Color = Theme.Gold;
        return menu;
    }

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        // Files dropped together are imported one after another, so the status line ends on the
        // last one's result; the log has a line for each.
        foreach (string path in PointerKeyboard.Of(Engine).DroppedFiles)
        {
            Import(path);
        }
    }

    /// <summary>Shows the levels further down (or up) the list.</summary>
    public void Scroll(int rows)
    {
        // Only the lower end is held here, as the number of files is known in Refresh. With 10
        // files, a step of 7 from 0 gives 7 and Refresh brings it back to 3, the last full page.
        first = Math.Max(0, first + rows);
        Refresh();
    }

    public void NewLevel()
    {
        Session.NewLevel();
        Engine.LoadScene(EditorScene.SceneName);
    }

    public void EditCopy()
    {
        // The scene changes only when the session reports the copy as opened; otherwise the menu
        // stays.
        if (Session.OpenShipped(copyMode, copyLevel))
        {
            Engine.LoadScene(EditorScene.SceneName);
        }
    }

    public void StepCopy(int step)
    {
        // Mode and level become one index from 0, stepped and wrapped over 30. The added 30 is
        // needed because % keeps the sign in C#: from 1-1 a step of -1 gives 29, the last level,
        // where it would otherwise give -1.
        int i = (((copyMode - 1) * LevelCatalog.LevelsPerMode) + (copyLevel - 1) + step + 30) % 30;
        copyMode = (i / LevelCatalog.LevelsPerMode) + 1;
        copyLevel = (i % LevelCatalog.LevelsPerMode) + 1;
        if (CopyLabel != null)
        {
            CopyLabel.Text = string.Create(CultureInfo.InvariantCulture, $"EDIT A COPY OF {copyMode}-{copyLevel}");
        }
    }

    public void ImportTyped()
    {
        string path = ImportPath?.Text.Trim() ?? "";
        if (path.Length > 0)
        {
            Import(path);
        }
    }

    public void Import(string path)
    {
        if (Session.Folder is not { } my)
        {
            Say("There is no My levels folder (the store is not a file).");
            return;
        }

        (string? imported, string? problem) = my.Import(path);
        // The problem is worded to follow the file name, as in "loop.level does not exist.", so a
        // new reason in MyLevels.Import must read on from it too.
        Say(imported != null ? $"Imported {Path.GetFileName(path)} as {Path.GetFileName(imported)}." : $"{Path.GetFileName(path)} {problem}.");
        Refresh();
    }

    /// <summary>
    /// Opens the level panel of one of My levels (its medal times, board and ghost, then RIDE); a level with
    /// errors is refused. Without the panel (a menu built without it) the level is ridden at once.
    /// </summary>
    public void Ride(string path)
    {
        var result = LevelCatalog.LoadFile(path);
        if (result.Level == null)
        {
            Say(LevelSlot.FailureLine(Path.GetFileName(path), result.Errors));
            return;
        }

        // The text is read besides the parsed level because both the panel and the ride take the
        // two together. The file can vanish or be locked since it was parsed, hence a second
        // refusal here.
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"{Path.GetFileName(path)} cannot be read ({e.Message}).");
            return;
        }

        if (MenuController.Instance?.MyLevelPanel?.GetComponent<LevelChoicePanel>() is { } panel)
        {
            // Remembered so that the next rebuild of the list can put the focus on this row.
            opened = path;
            panel.OpenOwn(path, result.Level, text);
            return;
        }

        UserLevelRide.Begin(Engine, result.Level, text, path, testRide: false);
        Engine.LoadScene(SceneIndex.Gameplay);
    }

    public void Edit(string path)
    {
        if (Session.Open(path))
        {
            Engine.LoadScene(EditorScene.SceneName);
        }
    }

    public void Export(string path)
    {
        string text = File.ReadAllText(path);
        if (!LevelParser.Parse(Path.GetFileName(path), text).Succeeded)
        {
            Say("A level with errors cannot be shared: open it in the editor and fix them.");
            return;
        }

        // "loop.level" goes to "export/loop-shared.level" beside it. Write creates the folder when
        // needed and replaces an earlier export of the same name.
        string to = Path.Combine(Path.GetDirectoryName(path)!, "export", Path.GetFileNameWithoutExtension(path) + "-shared" + LevelCatalog.Extension);
        // ProofOf gives null when there is no proof or it was ridden on another track; the export
        // is then the level's text alone.
        new MyLevels(Path.GetDirectoryName(path)!).Write(to, MyLevels.Export(text, MyLevels.ProofOf(path, text)));
        Say($"Exported to {to}.");
    }

    public void Refresh()
    {
        if (List == null)
        {
            return;
        }

        var files = Session.Folder?.Files() ?? [];
        // The inner Max matters when the files fit on one page: 4 - 7 is -3, and Math.Clamp throws
        // when its upper bound is below the lower one.
        first = Math.Clamp(first, 0, Math.Max(0, files.Count - Rows));
        // A text of all that decides a rebuild: the top index, whether there is a folder (the two
        // empty messages differ), and the path and write time of each file on the page. Saving a
        // level changes its time and so redraws the page.
        string now = string.Create(CultureInfo.InvariantCulture, $"{first} {Session.Folder == null}|") + string.Join('|', files.Skip(first).Take(Rows).Select(f => f + " " + File.GetLastWriteTimeUtc(f).Ticks.ToString(CultureInfo.InvariantCulture)));
        if (now == shown && List.Transform.ChildCount > 0)
        {
            return;
        }

        shown = now;
        // ToList takes a copy, so destroying children cannot disturb the collection being walked.
        foreach (var child in List.Transform.Children.ToList())
        {
            Engine.Destroy(child.GameObject);
        }

        if (files.Count == 0)
        {
            MenuUi.Body(List, "Empty", Session.Folder == null ? "The store is not a file, so there is no My levels folder." : "No levels yet: make one with NEW LEVEL, or import one.", 30f, Anchor.Top, new Vector2(0, 40), new Vector2(1400, 50), TextAlign.Center);
            return;
        }

        if (focus != null)
        {
            // The old value may be a button of a row just destroyed. It is set again below only if
            // the level opened last is on this page.
            focus.preferred = null;
        }

        for (int i = 0; i < Math.Min(Rows, files.Count - first); i++)
        {
            var ride = Row(files[first + i], i);
            if (focus != null && ride != null && string.Equals(files[first + i], opened, StringComparison.Ordinal))
            {
                focus.preferred = ride;
            }
        }
    }

    /// <summary>A row of the list; its RIDE button, or null when the file cannot be read.</summary>
    private UIButton? Row(string path, int i)
    {
        // An unreadable file gives no row; its place stays blank, since rows are placed by i.
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var result = LevelParser.Parse(Path.GetFileName(path), text);
        // The headers come from the document and not from the parsed level, so a level with errors
        // still shows its title and author.
        var doc = LevelDocument.Read(text);
        string title = doc.Header("name") ?? Path.GetFileNameWithoutExtension(path);
        string author = doc.Header("author") ?? "";
        bool verified = MyLevels.ProofOf(path, text) != null;
        // The key is made from the text as it is now, so a best time made under another key is not
        // shown. Only the record's summary is read, enough for the time and medal.
        var best = MyLevelRecords.Load(Engine.Prefs, Engine.Log, LevelContentKey.Of(text), summaryOnly: true);
        var row = MenuUi.Card(List!, "Row" + i, Anchor.TopLeft, new Vector2(0, i * 74), new Vector2(1600, 66));
        UiBuilder.Text(row, "Title", title, 30, Anchor.Left, new Vector2(20, 0), new Vector2(520, 50), Theme.Text, TextAlign.Left).ShrinkToFit = true;
        UiBuilder.Text(row, "Author", author.Length > 0 ? "by " + author : "", 24, Anchor.Left, new Vector2(550, 0), new Vector2(240, 50), Theme.SubText, TextAlign.Left).ShrinkToFit = true;
        // Errors come before the proof: a level that does not parse is never shown as verified.
        string state = !result.Succeeded ? "has errors" : verified ? "verified" : "not verified";
        UiBuilder.Text(row, "Verified", state, 24, Anchor.Left, new Vector2(800, 0), new Vector2(180, 50), !result.Succeeded ? Theme.Red : verified ? Theme.Green : Theme.SubText, TextAlign.Left);
        // A gold finish of 12.3 seconds reads "best 12.30 s · GOLD"; without a medal the part from
        // the dot on is left out.
        string time = best == null ? "no finish yet" : string.Create(CultureInfo.InvariantCulture, $"best {best.Seconds:0.00} s") + (best.Medal != Medal.None ? " · " + best.Medal.ToString().ToUpperInvariant() : "");
        UiBuilder.Text(row, "Best", time, 24, Anchor.Left, new Vector2(990, 0), new Vector2(250, 50), best?.Medal switch { Medal.Gold => Theme.Gold, _ => Theme.Text }, TextAlign.Left);
        var ride = MenuUi.Btn(row, "Ride", "RIDE", Anchor.Right, new Vector2(-260, 0), new Vector2(110, 54), Theme.Green, () => Ride(path));
        MenuUi.Btn(row, "Edit", "EDIT", Anchor.Right, new Vector2(-140, 0), new Vector2(110, 54), MenuUi.Button, () => Edit(path));
        MenuUi.Btn(row, "Export", "SHARE", Anchor.Right, new Vector2(-16, 0), new Vector2(116, 54), MenuUi.Button, () => Export(path));
        return ride;
    }

    /// <summary>
    /// The line is logged even when there is no status text to show it.
    /// </summary>
    private void Say(string line)
    {
        if (StatusText != null)
        {
            StatusText.Text = line;
        }

        Log.Message("My levels: " + line);
    }
}
