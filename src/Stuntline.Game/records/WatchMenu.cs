/*
 * Fills a menu panel with rows for the runs WatchList finds and passes the chosen recording to the
 * engine's WatchView. Build makes the fixed controls once; each time the panel is enabled, Refresh
 * reads the runs again and ShowPage remakes the rows of the current page if they changed. A row's
 * button goes through Watch and the path field through OpenTyped; both end in Begin once a
 * recording has been read. Whatever stops a run from being watched is told in the status line by
 * Say.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game;

/// <summary>
/// The menu's panel of runs to watch: the player's best run of each level and the shipped reference rides
/// (level, time, medal, rider, bike), a page at a time, each with WATCH; and a path field that opens any
/// replay file.
/// </summary>
public sealed class WatchMenu : Component
{
    public const int Rows = 8;
    /// <summary>
    /// The step from one row to the next. A card is 8 lower than this, so rows stand 62 high with a
    /// gap of 8 between them.
    /// </summary>
    private const float RowHeight = 70f;

    public SceneObject? List;
    public UIText? StatusText;
    public UIText? PageText;
    public UIInputField? FilePath;

    /// <summary>Where the reference rides are read from.</summary>
    public string? ReplaysDirectory;

    /// <summary>
    /// The list as last read; Refresh replaces it whole, and paging works on it without reading the
    /// store or files again.
    /// </summary>
    private IReadOnlyList<WatchEntry> runs = [];
    private PanelFocus? focus;
    /// <summary>
    /// Counted from zero and shown from one. It outlives a refresh, so ShowPage brings it back into
    /// range when the list has become shorter.
    /// </summary>
    private int page;

    public IReadOnlyList<WatchEntry> Entries => runs;

    /// <summary>Builds the panel's content under the panel object.</summary>
    public static WatchMenu Build(SceneObject panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        // The component is added before its fields are set, so List and StatusText stay null until
        // the lines below fill them; ShowPage and Say check for that.
        var menu = panel.AddComponent<WatchMenu>();
        menu.focus = panel.AddComponent<PanelFocus>();
        menu.ReplaysDirectory = ReferenceRides.ContentDirectory;
        MenuUi.Title(panel, "Title", "REPLAYS", 64f, Anchor.Top, new Vector2(0, 20), new Vector2(1200, 80));
        MenuUi.Body(panel, "Blurb", "Watch your best runs and the reference rides: pause, step, jump, change speed and look around. Watching changes nothing.", 28f, Anchor.Top, new Vector2(0, 100), new Vector2(1500, 40), TextAlign.Center);
        var tools = UiBuilder.Element(panel, "Tools", Anchor.Top, new Vector2(0, 150), new Vector2(1600, 70)).GameObject;
        menu.FilePath = UiBuilder.InputField(tools, "FilePath", "the path of a replay file to watch", Anchor.Left, new Vector2(0, 0), new Vector2(1000, 66), 26f, 400);
        MenuUi.Btn(tools, "OpenFile", "WATCH FILE", Anchor.Left, new Vector2(1020, 0), new Vector2(260, 66), Theme.Green, menu.OpenTyped);
        MenuUi.Btn(tools, "PrevPage", "<", Anchor.Left, new Vector2(1300, 0), new Vector2(70, 66), MenuUi.Button, () => menu.TurnPage(-1));
        menu.PageText = UiBuilder.Text(tools, "Page", "", 26f, Anchor.Left, new Vector2(1380, 0), new Vector2(140, 66), Theme.SubText);
        MenuUi.Btn(tools, "NextPage", ">", Anchor.Left, new Vector2(1530, 0), new Vector2(70, 66), MenuUi.Button, () => menu.TurnPage(1));
        menu.List = UiBuilder.Element(panel, "List", Anchor.Top, new Vector2(0, 240), new Vector2(1600, Rows * RowHeight)).GameObject;
        menu.StatusText = MenuUi.Body(panel, "Status", "", 26f, Anchor.Top, new Vector2(0, 250 + (Rows * RowHeight)), new Vector2(1600, 40), TextAlign.Center);
        menu.StatusText.Color = Theme.Gold;
        return menu;
    }

    protected override void OnEnable()
    {
        // Clears a message left from the last visit; an empty line is not logged.
        Say("");
        Refresh();
    }

    public void TurnPage(int step)
    {
        // Rounds up: 17 runs give (17 + 7) / 8 = 3 pages. An empty list still counts as one page,
        // which keeps the remainder below from dividing by zero.
        int pages = Math.Max(1, (runs.Count + Rows - 1) / Rows);
        // Wraps at both ends. The remainder of a negative number is negative in C#, hence the
        // added pages: from page 0 of 3 a step of -1 gives -1, then 2, the last page.
        page = ((page + step) % pages + pages) % pages;
        ShowPage();
    }

    public void OpenTyped()
    {
        // A missing field counts as empty text, which OpenFile answers with a request for a path.
        var (entry, replay, problem) = WatchList.OpenFile(FilePath?.Text ?? "");
        if (entry == null || replay == null)
        {
            Say(problem ?? "That file cannot be watched.");
            return;
        }

        Begin(entry, replay);
    }

    /// <summary>Watches one entry of the list.</summary>
    public void Watch(WatchEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        // The recording is read now, not when the list was made, so a board run may have gone
        // since; the problem line then says so.
        var (replay, problem) = WatchList.Recording(entry, Engine.Prefs, Engine.Log);
        if (replay == null)
        {
            Say(problem ?? "That run cannot be watched.");
            return;
        }

        Begin(entry, replay);
    }

    /// <summary>
    /// Entries are records and compare by value, so an unchanged list is recognised although it is
    /// read anew. The check for children matters on a first visit without runs: two empty lists are
    /// equal, and the "No runs yet" line would never be made.
    /// </summary>
    public void Refresh()
    {
        var now = WatchList.Runs(Engine.Prefs, Engine.Log, ReplaysDirectory);

        // Back from watching the list is the same: its rows stay, and the focus with them.
        if (List != null && List.Transform.Children.Count > 0 && now.SequenceEqual(runs))
        {
            return;
        }

        runs = now;
        ShowPage();
    }

    /// <summary>The line a row and the watch screen show for an entry.</summary>
    public static string Describe(WatchEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        // A run without a known finish time shows how long its recording is, marked "length" so it
        // is not taken for a result.
        string time = entry.Seconds is { } s ? RideOverlay.FormatTime(s) : "length " + RideOverlay.FormatTime(entry.LengthSeconds);
        string medal = entry.Medal == Medal.None ? "" : "  ·  " + entry.Medal.ToString().ToUpperInvariant();
        // Rider and bike are kept from zero and shown from one: rider 0 reads "RIDER 1".
        return string.Create(CultureInfo.InvariantCulture, $"LEVEL {entry.Mode}-{entry.Level}  ·  {entry.Kind}  ·  {time}{medal}  ·  RIDER {entry.Rider + 1}  ·  BIKE {entry.Bike + 1}");
    }

    private void Begin(WatchEntry entry, ReplayFile replay)
    {
        if (WatchView.Of(Engine) is not { } view)
        {
            Say("Replays cannot be watched here.");
            return;
        }

        try
        {
            view.Begin(replay, Describe(entry), entry.Seconds, GameObject);
        }
        catch (ReplayFormatException e)
        {
            Say(e.Message);
        }
    }

    private void ShowPage()
    {
        if (List == null)
        {
            return;
        }

        // Walks a copy, so that destroying a row cannot disturb the collection being looped over.
        foreach (var child in List.Transform.Children.ToList())
        {
            Engine.Destroy(child.GameObject);
        }

        int pages = Math.Max(1, (runs.Count + Rows - 1) / Rows);
        // If 17 runs shrink to 8 while page 2 is open, there is one page left and page becomes 0.
        page = Math.Clamp(page, 0, pages - 1);
        if (PageText != null)
        {
            PageText.Text = string.Create(CultureInfo.InvariantCulture, $"{page + 1} / {pages}");
        }

        if (focus != null)
        {
            // The fallback when there are no rows; otherwise the first row's button replaces it
            // below, as the button preferred before belonged to a row just destroyed.
            focus.preferred = FilePath;
        }

        if (runs.Count == 0)
        {
            MenuUi.Body(List, "Empty", "No runs yet: finish a level and its best run shows here.", 30f, Anchor.Top, new Vector2(0, 40), new Vector2(1400, 50), TextAlign.Center);
            return;
        }

        // The second condition ends a short last page: with 17 runs, page 2 starts at index 16 and
        // makes one row.
        for (int i = 0; i < Rows && (page * Rows) + i < runs.Count; i++)
        {
            var watch = Row(runs[(page * Rows) + i], i);

            // The keys start on the first run's WATCH, not in the path field.
            if (i == 0 && focus != null)
            {
                focus.preferred = watch;
            }
        }
    }

    private UIButton Row(WatchEntry entry, int i)
    {
        // ShowPage has already returned if List is null. Here i is the place on the page, not the
        // index in runs.
        var row = MenuUi.Card(List!, "Row" + i, Anchor.TopLeft, new Vector2(0, i * RowHeight), new Vector2(1600, RowHeight - 8));
        // Runs read from a file are drawn in the quieter colour, which sets them apart from those
        // in the store.
        var color = entry.FilePath == null ? Theme.Text : Theme.SubText;
        UiBuilder.Text(row, "Level", string.Create(CultureInfo.InvariantCulture, $"{entry.Mode}-{entry.Level}"), 32, Anchor.Left, new Vector2(20, 0), new Vector2(100, 50), Theme.Text, TextAlign.Left).Bold = true;
        UiBuilder.Text(row, "Kind", entry.Kind, 24, Anchor.Left, new Vector2(130, 0), new Vector2(260, 50), color, TextAlign.Left).ShrinkToFit = true;
        string time = entry.Seconds is { } s ? RideOverlay.FormatTime(s) : "length " + RideOverlay.FormatTime(entry.LengthSeconds);
        UiBuilder.Text(row, "Time", time, 28, Anchor.Left, new Vector2(400, 0), new Vector2(260, 50), Theme.Text, TextAlign.Left).ShrinkToFit = true;
        UiBuilder.Text(row, "Medal", entry.Medal == Medal.None ? "—" : entry.Medal.ToString().ToUpperInvariant(), 26, Anchor.Left, new Vector2(670, 0), new Vector2(160, 50), entry.Medal == Medal.None ? Theme.SubText : FinishRecordLabel.ColorOf(entry.Medal), TextAlign.Left);
        UiBuilder.Text(row, "Rider", string.Create(CultureInfo.InvariantCulture, $"RIDER {entry.Rider + 1}  ·  BIKE {entry.Bike + 1}"), 24, Anchor.Left, new Vector2(840, 0), new Vector2(300, 50), color, TextAlign.Left);
        // Dates are kept in UTC and shown in the player's local time; an entry without one leaves
        // the column blank.
        string date = entry.DateUtc is { } d ? d.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture) : "";
        UiBuilder.Text(row, "Date", date, 24, Anchor.Left, new Vector2(1150, 0), new Vector2(220, 50), Theme.SubText, TextAlign.Left);
        // The button holds the entry itself rather than its position, so it opens the run its row
        // shows whatever page number is current.
        return MenuUi.Btn(row, "Watch", "WATCH", Anchor.Right, new Vector2(-16, 0), new Vector2(180, 54), Theme.Green, () => Watch(entry));
    }

    private void Say(string line)
    {
        // An empty line is set as well, which is how the status is cleared.
        if (StatusText != null)
        {
            StatusText.Text = line;
        }

        if (line.Length > 0)
        {
            Log.Message("Replays: " + line);
        }
    }
}
