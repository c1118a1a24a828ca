/*
 * Builds and runs the menu panel where a level's ghost is picked and its ride started. Build makes
 * the widgets once. Open and OpenOwn then point the panel at a built-in level or at one of the
 * player's own, and Refresh fills it from the engine's preference store. OwnKey tells the two
 * sorts of level apart and decides which records, buttons and grid apply. A choice goes through
 * Choose, which checks it, writes it to the store and calls ShowChoice to mark it; the ride is not
 * told of it directly, since GhostRider reads the choice back from the store when it starts.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>
/// The panel an open level's tile leads to before the ride: the level's name and medal times, its board of
/// the ten best runs (place, time, medal, rider, bike, date) and the ghost to race (the best run, a run of
/// the board, the reference ride, a replay file of this level, or none), then RIDE or BACK. A level of My
/// levels has the same panel (its own object, back to My levels): the medal times its file gives, its board
/// kept under its content key, and the best run, a run of the board or none as its ghost.
/// </summary>
public sealed class LevelChoicePanel : Component
{
    /// <summary>
    /// The step from the top of one row to the next. Rows are made 4 shorter to leave a gap, so the
    /// third row starts at 92 and is 42 high.
    /// </summary>
    private const float RowHeight = 46f;
    /// <summary>
    /// The text columns end at 840 (the date starts at 650 and is 190 wide) and the 160 wide button
    /// on the right starts at 860. Widening a column past that gap of 20 runs it under the button.
    /// </summary>
    private const float BoardWidth = 1020f;

    // From one ghost button to the next, down the card.
    private const float ButtonStep = 66f;

    public UIText? TitleText;
    /// <summary>
    /// Gold, silver, bronze, in that order: Build and Refresh both go through their own list of
    /// medals by the same index.
    /// </summary>
    public UIText?[] MedalTexts = new UIText?[3];
    public SceneObject? BoardList;
    public UIText? ChosenText;
    public UIText? StatusText;
    public UIInputField? FilePath;
    public UIButton? BestButton;
    public UIButton? ReferenceButton;
    public UIButton? NoneButton;
    public UIButton? RideButton;
    public SceneObject? FileChoice;
    public UIButton? FilesButton;

    /// <summary>
    /// Index i is the button of place i + 1. Empty while files are listed or the board has no runs,
    /// which ToggleFiles relies on when it looks for something to focus.
    /// </summary>
    private readonly List<UIButton> raceButtons = [];
    /// <summary>
    /// Each button is kept with its file's path, so that ShowChoice can find the one the stored
    /// choice names.
    /// </summary>
    private readonly List<(UIButton Button, string Path)> fileButtons = [];
    private IReadOnlyList<ReplayFileEntry> files = [];
    private bool showingFiles;
    private UIText[] headTexts = [];

    /// <summary>
    /// Both lists of heads need an entry for each of the six head texts, because ShowBoard writes
    /// them by index.
    /// </summary>
    private static readonly string[] BoardHeads = ["#", "TIME", "MEDAL", "RIDER", "BIKE", "DATE"];
    /// <summary>
    /// The blanks stand over columns that file rows do not have: a file's name runs across the TIME
    /// and MEDAL columns, and its length across RIDER and BIKE.
    /// </summary>
    private static readonly string[] FileHeads = ["", "FILE", "", "LENGTH", "", "WRITTEN"];
    private IReadOnlyList<RideRecord> board = [];
    /// <summary>
    /// Set and cleared together with OwnKey; Ride tests this one and the rest of the panel tests
    /// the key, so they must not part.
    /// </summary>
    private LevelFile? ownLevel;
    /// <summary>
    /// The level's whole text, from which its content key and title are taken and which is handed
    /// to the ride. Open leaves the old text here, which does no harm as it is read only while an
    /// own level is on show.
    /// </summary>
    private string ownText = "";

    /// <summary>
    /// One-based. OpenOwn does not touch Mode or Level, so with an own level on show they still
    /// hold the last built-in one; test OwnKey before using them.
    /// </summary>
    public int Mode { get; private set; } = 1;

    public int Level { get; private set; } = 1;

    /// <summary>The file of the level of My levels on show; null for a built-in level.</summary>
    public string? OwnPath { get; private set; }

    /// <summary>The content key of the level of My levels on show (its records and its ghost choice).</summary>
    public string? OwnKey { get; private set; }

    /// <summary>Whether the board's card lists the replay files of the level in place of its runs.</summary>
    public bool ShowingFiles => showingFiles;

    /// <summary>The replay files of the level listed (newest first) while <see cref="ShowingFiles"/>.</summary>
    public IReadOnlyList<ReplayFileEntry> Files => files;

    /// <summary>The runs on show, fastest first.</summary>
    public IReadOnlyList<RideRecord> Board => board;

    /// <summary>Builds the panel's content under the panel object.</summary>
    public static LevelChoicePanel Build(SceneObject panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var p = panel.AddComponent<LevelChoicePanel>();
        var focus = panel.AddComponent<PanelFocus>();
        p.TitleText = MenuUi.Title(panel, "Title", "", 56f, Anchor.Top, new Vector2(0, 16), new Vector2(1500, 74));
        p.TitleText.ShrinkToFit = true;
        var medals = UiBuilder.Element(panel, "Medals", Anchor.Top, new Vector2(0, 92), new Vector2(1200, 50)).GameObject;
        Medal[] kinds = [Medal.Gold, Medal.Silver, Medal.Bronze];
        for (int i = 0; i < 3; i++)
        {
            // Columns start at 0, 400 and 800 and are 380 wide, so the last ends at 1180 inside
            // the strip of 1200.
            var t = UiBuilder.Text(medals, kinds[i].ToString(), "", 32f, Anchor.Left, new Vector2(i * 400f, 0), new Vector2(380, 50), FinishRecordLabel.ColorOf(kinds[i]));
            t.Bold = true;
            p.MedalTexts[i] = t;
        }

        // The board, on the left.
        var boardCard = MenuUi.Card(panel, "Board", Anchor.TopLeft, new Vector2(80, 150), new Vector2(BoardWidth + 40, 530));
        var head = UiBuilder.Element(boardCard, "Head", Anchor.TopLeft, new Vector2(20, 10), new Vector2(BoardWidth, 40)).GameObject;
        // The order matters: ShowBoard changes these captions by index between the board's heads
        // and the files' heads.
        p.headTexts =
        [
            Column(head, "Place", "#", 0, 60, Theme.SubText),
            Column(head, "Time", "TIME", 70, 170, Theme.SubText),
            Column(head, "Medal", "MEDAL", 250, 140, Theme.SubText),
            Column(head, "Rider", "RIDER", 400, 120, Theme.SubText),
            Column(head, "Bike", "BIKE", 530, 110, Theme.SubText),
            Column(head, "Date", "DATE", 650, 190, Theme.SubText),
        ];

        // The card lists the level's replay files in the game's folders instead, and back.
        p.FilesButton = MenuUi.Btn(head, "Files", "FILES", Anchor.Right, Vector2.Zero, new Vector2(160, 38), MenuUi.Button, p.ToggleFiles);
        p.BoardList = UiBuilder.Element(boardCard, "Rows", Anchor.TopLeft, new Vector2(20, 54), new Vector2(BoardWidth, RunBoard.Size * RowHeight)).GameObject;

        // The ghost choice, on the right.
        var ghost = MenuUi.Card(panel, "Ghost", Anchor.TopRight, new Vector2(-80, 150), new Vector2(560, 530));
        MenuUi.Title(ghost, "Heading", "GHOST TO RACE", 34f, Anchor.Top, new Vector2(0, 14), new Vector2(520, 48));
        var size = new Vector2(500, 58);
        // The lambda reads Mode and Level when the button is pressed, not when it is built, so one
        // panel serves whichever level is open by then.
        p.BestButton = MenuUi.Btn(ghost, "BestRun", "BEST RUN", Anchor.Top, new Vector2(0, 70), size, MenuUi.Button, () => p.Choose(new GhostChoice(p.Mode, p.Level, GhostKind.Best)));
        p.ReferenceButton = MenuUi.Btn(ghost, "Reference", "REFERENCE RIDE", Anchor.Top, new Vector2(0, 136), size, MenuUi.Button, () => p.Choose(new GhostChoice(p.Mode, p.Level, GhostKind.Reference)));
        p.NoneButton = MenuUi.Btn(ghost, "NoGhost", "NO GHOST", Anchor.Top, new Vector2(0, 202), size, MenuUi.Button, () => p.Choose(new GhostChoice(p.Mode, p.Level, GhostKind.None)));
        // The hint, the path field and its button share this parent, so Refresh can hide them with
        // one call for an own level.
        p.FileChoice = UiBuilder.Element(ghost, "File", Anchor.TopLeft, Vector2.Zero, new Vector2(560, 530)).GameObject;
        var file = p.FileChoice;
        MenuUi.Body(file, "FileHint", "or a replay file of this level:", 24f, Anchor.Top, new Vector2(0, 268), new Vector2(500, 34), TextAlign.Left);
        p.FilePath = UiBuilder.InputField(file, "FilePath", "the path of a replay file", Anchor.Top, new Vector2(0, 304), new Vector2(500, 56), 24f, 400);
        MenuUi.Btn(file, "UseFile", "RACE FILE", Anchor.Top, new Vector2(0, 370), size, MenuUi.Button, p.ChooseTypedFile);
        p.ChosenText = MenuUi.Body(ghost, "Chosen", "", 26f, Anchor.Top, new Vector2(0, 440), new Vector2(500, 80), TextAlign.Top);
        p.ChosenText.Color = Theme.Gold;

        p.StatusText = MenuUi.Body(panel, "Status", "", 26f, Anchor.Top, new Vector2(0, 690), new Vector2(1600, 40), TextAlign.Center);
        p.StatusText.Color = Theme.Gold;
        var buttons = UiBuilder.Element(panel, "Buttons", Anchor.Top, new Vector2(0, 740), new Vector2(700, 70)).GameObject;
        MenuUi.Btn(buttons, "Back", "BACK", Anchor.Left, Vector2.Zero, new Vector2(300, 70), Theme.Red, p.Back);
        p.RideButton = MenuUi.Btn(buttons, "Ride", "RIDE", Anchor.Right, Vector2.Zero, new Vector2(360, 70), Theme.Green, p.Ride);
        focus.preferred = p.RideButton;
        return p;
    }

    /// <summary>Shows the panel for a level (mode and level one-based).</summary>
    public void Open(int mode, int level)
    {
        Mode = mode;
        Level = level;
        // The own-level fields must be cleared before Refresh, which would otherwise load the
        // title, medals and board of the level shown before.
        OwnPath = null;
        OwnKey = null;
        ownLevel = null;
        showingFiles = false;
        Say("");
        Refresh();
        MenuController.Instance?.ShowPanel(GameObject);
    }

    /// <summary>Shows the panel for a level of My levels, read and checked from its file.</summary>
    public void OpenOwn(string path, LevelFile level, string text)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(text);
        OwnPath = path;
        // The key comes from the text and not the path, so records and ghost choice follow the
        // content: the same text in a moved file finds them again, while a changed text has a key
        // of its own.
        OwnKey = LevelContentKey.Of(text);
        ownLevel = level;
        ownText = text;
        showingFiles = false;
        Say("");
        Refresh();
        MenuController.Instance?.ShowPanel(GameObject);
    }

    /// <summary>Rides the level with the ghost chosen.</summary>
    public void Ride()
    {
        if (ownLevel != null)
        {
            // Begin has to come before the scene is loaded, because GhostRider asks for the
            // own-level ride in its Start to know whose records to use.
            Editor.UserLevelRide.Begin(Engine, ownLevel, ownText, OwnPath, testRide: false);
            Engine.LoadScene(SceneIndex.Gameplay);
            return;
        }

        // SelectLevel is given a zero-based mode but a one-based level: level 2-5 goes in as (1,
        // 5).
        LevelLocker_UI.Instance?.SelectLevel(Mode - 1, Level);
    }

    /// <summary>Back to the level's grid.</summary>
    public void Back()
    {
        AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.backClip);
        if (MenuController.Instance is { } mc)
        {
            mc.ShowPanel(GridOf(mc));
        }
    }

    /// <summary>The grid of the level on show, where back leads.</summary>
    public SceneObject? GridOf(MenuController mc)
    {
        ArgumentNullException.ThrowIfNull(mc);
        if (OwnKey != null)
        {
            return mc.MyLevelsPanel;
        }

        // Mode 1, and any number other than 2 or 3, leads to the career grid.
        return Mode switch
        {
            2 => mc.M2LevelSelection,
            3 => mc.M3LevelSelection,
            _ => mc.CareerLevelSelection,
        };
    }

    /// <summary>Keeps a choice as the ghost of this level's next rides; a replay file is checked first.</summary>
    public void Choose(GhostChoice choice)
    {
        if (choice.Kind == GhostKind.File && (choice.FilePath?.Length ?? 0) > GhostChoice.MaxPathLength)
        {
            Say(string.Create(CultureInfo.InvariantCulture, $"That path is longer than {GhostChoice.MaxPathLength} characters; it cannot be the ghost."));
            return;
        }

        if (choice.Kind == GhostKind.File)
        {
            // Only the refusal is used here. The recording is let go and GhostRider loads the file
            // again by its path for the ride, so a file changed in between is judged again then.
            var (_, refusal) = GhostChoice.LoadFile(choice.FilePath ?? "", Mode, Level);
            if (refusal != null)
            {
                Say(refusal);
                return;
            }
        }

        // Places are one-based, so with four runs on the board place 4 is the last one accepted.
        if (choice.Kind == GhostKind.Board && choice.Place > board.Count)
        {
            Say(string.Create(CultureInfo.InvariantCulture, $"The board has no run in place {choice.Place}."));
            return;
        }

        // The "or" belongs to the pattern, so both kinds are refused only when an own level is on
        // show.
        if (OwnKey != null && choice.Kind is GhostKind.Reference or GhostKind.File)
        {
            // A level of one's own has no reference ride, and a replay file cannot say it was ridden on it.
            Say("A level of My levels races its best run, a run of its board or no ghost.");
            return;
        }

        // The level on show overrides whatever the caller put in. An own level is named by its key
        // alone, with mode and level zeroed, so the race buttons can pass Mode and Level without
        // caring which sort is open.
        var kept = OwnKey != null ? choice with { Mode = 0, Level = 0, OwnLevel = OwnKey } : choice with { Mode = Mode, Level = Level };
        // Must be compared before Store, which would make the two equal. Choosing the same ghost
        // again keeps its poses, so the next ride need not work them out from the recording again.
        if (kept != ReadChoice())
        {
            // Another ghost: the poses kept for the last one go.
            GhostTrackCache.Of(Engine).Forget();
        }

        GhostChoice.Store(Engine.Prefs, kept);
        Say("");
        ShowChoice();
    }

    /// <summary>Lists the level's replay files in the board's card, or its board again.</summary>
    public void ToggleFiles()
    {
        // For an own level this always comes out false, so its card stays on the board.
        showingFiles = !showingFiles && OwnKey == null;
        // Limited to as many files as the board has places, since both lists share the same space.
        files = showingFiles ? ReplayFolders.OfLevel(ReplayFolders.Of(Engine.Prefs), Mode, Level, RunBoard.Size) : [];
        ShowBoard();
        ShowChoice();
        // ShowBoard has just destroyed the old rows with their buttons, so focus goes to the first
        // new row, or to the FILES button when the list is empty.
        if (showingFiles ? fileButtons.Count > 0 : raceButtons.Count > 0)
        {
            Engine.Ui().SetFocus(showingFiles ? fileButtons[0].Button : raceButtons[0]);
        }
        else if (FilesButton != null)
        {
            Engine.Ui().SetFocus(FilesButton);
        }
    }

    public void ChooseTypedFile()
    {
        string path = (FilePath?.Text ?? "").Trim();
        if (path.Length == 0)
        {
            Say("Type the path of a replay file of this level first.");
            return;
        }

        Choose(new GhostChoice(Mode, Level, GhostKind.File, 0, path));
    }

    /// <summary>The line that says which ghost the ride races.</summary>
    public string Describe(GhostChoice choice)
    {
        // Only whether a best run exists matters here, so summaries are asked for.
        bool hasBest = OwnKey != null ? Editor.MyLevelRecords.Load(Engine.Prefs, Engine.Log, OwnKey, summaryOnly: true) != null
            : RideRecords.LoadSummary(Engine.Prefs, Mode, Level) != null;
        // The order of the cases matters. With two runs on the board, a stored place 3 fails the
        // first case and is described by the second as the best run, which is what GhostRider
        // turns to when a place is missing.
        string line = choice.Kind switch
        {
            GhostKind.Board when choice.Place <= board.Count => string.Create(CultureInfo.InvariantCulture, $"Racing run {choice.Place} of the board ({RideOverlay.FormatTime(board[choice.Place - 1].Seconds)})."),
            GhostKind.Board => "Racing your best run.",
            GhostKind.Reference => "Racing the reference ride.",
            GhostKind.File => "Racing the file " + Path.GetFileName(choice.FilePath) + ".",
            GhostKind.None => "Riding with no ghost.",
            _ when hasBest => "Racing your best run.",
            _ => OwnKey != null ? "No ghost until you have a best run." : "Racing the reference ride until you have a best run.",
        };
        return GhostRider.IsOn(Engine.Prefs) ? line : line + " (The ghost is switched off in the settings.)";
    }

    /// <summary>
    /// Reads the store again each time the panel is enabled, so the board and the choice on show
    /// are not left over from an earlier visit.
    /// </summary>
    protected override void OnEnable() => Refresh();

    private GhostChoice ReadChoice() =>
        OwnKey != null ? GhostChoice.Read(Engine.Prefs, Engine.Log, OwnKey) : GhostChoice.Read(Engine.Prefs, Engine.Log, Mode, Level);

    private void Refresh()
    {
        if (OwnKey != null && OwnPath != null)
        {
            // The name comes from the text's header, else from the parsed level, else from the
            // file's name.
            string title = LevelDocument.Read(ownText).Header("name") ?? ownLevel?.Name ?? Path.GetFileNameWithoutExtension(OwnPath);
            if (TitleText != null)
            {
                TitleText.Text = "MY LEVEL  ·  " + title.ToUpperInvariant();
            }
        }
        else if (TitleText != null)
        {
            var name = LevelCatalog.Load(Mode, Level).Level?.Name;
            TitleText.Text = string.Create(CultureInfo.InvariantCulture, $"LEVEL {Mode}-{Level}") + (string.IsNullOrWhiteSpace(name) ? "" : "  ·  " + name.ToUpperInvariant());
        }

        ReferenceButton?.GameObject.SetActive(OwnKey == null);
        FilesButton?.GameObject.SetActive(OwnKey == null);
        FileChoice?.SetActive(OwnKey == null);
        if (NoneButton?.GameObject.GetComponent<UIRect>() is { } none && ReferenceButton?.GameObject.GetComponent<UIRect>() is { } reference)
        {
            // A level of one's own has no reference ride: NO GHOST moves up into its place.
            float y = reference.AnchoredPosition.Y + (OwnKey == null ? ButtonStep : 0);
            none.AnchoredPosition = new Vector2(none.AnchoredPosition.X, y);
        }
        var medals = OwnKey != null ? ownLevel?.Medals : MedalTargets.Of(Mode, Level);
        Medal[] kinds = [Medal.Gold, Medal.Silver, Medal.Bronze];
        for (int i = 0; i < 3; i++)
        {
            if (MedalTexts[i] is { } t)
            {
                // Stays null when the level has no medal times, and the text then shows a dash in
                // place of a time.
                float? limit = medals == null ? null : kinds[i] switch { Medal.Gold => medals.Gold, Medal.Silver => medals.Silver, _ => medals.Bronze };
                t.Text = limit is { } l ? MedalTargets.TargetText(kinds[i], l) : FinishRecordLabel.TextOf(kinds[i]) + " —";
            }
        }

        // Loaded before the two calls below, since both compare places with the number of runs in
        // it.
        board = OwnKey != null ? RunBoard.Load(Engine.Prefs, Engine.Log, OwnKey) : RunBoard.Load(Engine.Prefs, Engine.Log, Mode, Level);
        ShowBoard();
        ShowChoice();
    }

    private void ShowBoard()
    {
        if (BoardList == null)
        {
            return;
        }

        // Goes through a copy of the children, so that destroying them cannot disturb the loop.
        foreach (var child in BoardList.Transform.Children.ToList())
        {
            Engine.Destroy(child.GameObject);
        }

        // Both lists are emptied along with the rows, or ShowChoice would go on colouring buttons
        // that are gone.
        raceButtons.Clear();
        fileButtons.Clear();
        if (FilesButton?.GameObject.FindChild("Text")?.GetComponent<UIText>() is { } caption)
        {
            caption.Text = showingFiles ? "BOARD" : "FILES";
        }

        for (int i = 0; i < headTexts.Length; i++)
        {
            headTexts[i].Text = (showingFiles ? FileHeads : BoardHeads)[i];
        }

        if (showingFiles)
        {
            ShowFiles();
            return;
        }

        if (board.Count == 0)
        {
            MenuUi.Body(BoardList, "Empty", "No runs yet: finish this level and your ten best runs show here.", 28f, Anchor.Top, new Vector2(0, 30), new Vector2(BoardWidth, 50), TextAlign.Center);
            return;
        }

        for (int i = 0; i < board.Count; i++)
        {
            var run = board[i];
            // A copy for the lambda below, which would otherwise share the loop's i and see its
            // final value: with three runs each button would ask for place 4.
            int place = i + 1;
            var row = UiBuilder.Element(BoardList, "Row" + place.ToString(CultureInfo.InvariantCulture), Anchor.TopLeft, new Vector2(0, i * RowHeight), new Vector2(BoardWidth, RowHeight - 4)).GameObject;
            var medalColor = run.Medal == Medal.None ? Theme.SubText : FinishRecordLabel.ColorOf(run.Medal);
            Column(row, "Place", place.ToString(CultureInfo.InvariantCulture), 0, 60, Theme.Text).Bold = true;
            Column(row, "Time", RideOverlay.FormatTime(run.Seconds), 70, 170, Theme.Text);
            Column(row, "Medal", run.Medal == Medal.None ? "—" : FinishRecordLabel.TextOf(run.Medal), 250, 140, medalColor);
            // Rider and bike are stored zero-based and shown from 1.
            Column(row, "Rider", (run.Rider + 1).ToString(CultureInfo.InvariantCulture), 400, 120, Theme.Text);
            Column(row, "Bike", (run.Bike + 1).ToString(CultureInfo.InvariantCulture), 530, 110, Theme.Text);
            Column(row, "Date", run.DateUtc.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture), 650, 190, Theme.SubText);
            raceButtons.Add(MenuUi.Btn(row, "Race", "RACE", Anchor.Right, Vector2.Zero, new Vector2(160, RowHeight - 8), MenuUi.Button, () => Choose(new GhostChoice(Mode, Level, GhostKind.Board, place))));
        }
    }

    private void ShowFiles()
    {
        // ShowBoard calls this after its own null check, which is why BoardList is used here
        // without another.
        if (files.Count == 0)
        {
            var folders = ReplayFolders.Of(Engine.Prefs);
            // Takes the list of folders to be either empty or at least two long.
            string where = folders.Count == 0 ? "The store is not a file, so there are no replay folders." : "No replay files of this level in " + folders[0] + " or " + folders[1] + ".";
            var empty = MenuUi.Body(BoardList!, "NoFiles", where, 26f, Anchor.Top, new Vector2(0, 30), new Vector2(BoardWidth, 90), TextAlign.Center);
            empty.ShrinkToFit = true;
            return;
        }

        for (int i = 0; i < files.Count; i++)
        {
            var file = files[i];
            var row = UiBuilder.Element(BoardList!, "File" + (i + 1).ToString(CultureInfo.InvariantCulture), Anchor.TopLeft, new Vector2(0, i * RowHeight), new Vector2(BoardWidth, RowHeight - 4)).GameObject;
            Column(row, "Name", Path.GetFileName(file.Path), 70, 320, Theme.Text);
            Column(row, "Length", RideOverlay.FormatTime(file.LengthSeconds), 400, 240, Theme.Text);
            Column(row, "Date", file.WrittenUtc.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture), 650, 190, Theme.SubText);
            string path = file.Path;
            fileButtons.Add((MenuUi.Btn(row, "Race", "RACE", Anchor.Right, Vector2.Zero, new Vector2(160, RowHeight - 8), MenuUi.Button, () => Choose(new GhostChoice(Mode, Level, GhostKind.File, 0, path))), path));
        }
    }

    private void ShowChoice()
    {
        var choice = ReadChoice();
        if (ChosenText != null)
        {
            ChosenText.Text = Describe(choice);
        }

        // A stored place that the board does not have counts as the best run, so that BEST RUN is
        // gold when no row can be.
        Mark(BestButton, choice.Kind == GhostKind.Best || (choice.Kind == GhostKind.Board && choice.Place > board.Count));
        Mark(ReferenceButton, choice.Kind == GhostKind.Reference);
        Mark(NoneButton, choice.Kind == GhostKind.None);
        for (int i = 0; i < raceButtons.Count; i++)
        {
            Mark(raceButtons[i], choice.Kind == GhostKind.Board && choice.Place == i + 1);
        }

        foreach (var (button, path) in fileButtons)
        {
            // Compared letter for letter, so a file chosen by typing its path in another form is
            // raced but its row is not marked.
            Mark(button, choice.Kind == GhostKind.File && string.Equals(choice.FilePath, path, StringComparison.Ordinal));
        }

        // Filled in only when empty, so that a path the player is typing is not overwritten.
        if (choice.Kind == GhostKind.File && FilePath != null && FilePath.Text.Length == 0)
        {
            FilePath.Text = choice.FilePath ?? "";
        }
    }

    /// <summary>The chosen button's caption is gold.</summary>
    private static void Mark(UIButton? button, bool chosen)
    {
        if (button?.GameObject.FindChild("Text")?.GetComponent<UIText>() is { } caption)
        {
            caption.Color = chosen ? Theme.Gold : Theme.Text;
        }
    }

    private static UIText Column(SceneObject row, string name, string text, float x, float width, Color color)
    {
        var t = UiBuilder.Text(row, name, text, 28f, Anchor.Left, new Vector2(x, 0), new Vector2(width, 44), color, TextAlign.Left);
        t.ShrinkToFit = true;
        return t;
    }

    private void Say(string line)
    {
        // An empty line clears the last message and is kept out of the log.
        if (StatusText != null)
        {
            StatusText.Text = line;
        }

        if (line.Length > 0)
        {
            Log.Message("Level panel: " + line);
        }
    }
}
