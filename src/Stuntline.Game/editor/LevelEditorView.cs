/*
 * Runs the level editor's screen. Update turns keys and mouse into calls on the LevelEditor held
 * by the session, then rebuilds the level if that is due, places the camera, refreshes the panels
 * and redraws the marks, so camera and marks show the same view in a frame. Pan and zoom live in
 * the session as ViewCentre and PixelsPerMetre, and ToWorld and ToScreen convert between pixels
 * and metres with those two. Start has to run first because it fetches the session. Back, NewLevel
 * and Import go through Leave, whose question is answered in a later call to DialogAnswer, so
 * their work may run some frames after the request.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Editor;

/// <summary>
/// The editor's view: turns the mouse and the keys into the model's operations, places the camera for
/// the pan and zoom, rebuilds the level behind when the model changes, draws the editor's marks in the
/// overlay and keeps the panels in step. Nothing is decided here that the model does not decide.
/// </summary>
public sealed class LevelEditorView : Component
{
    /// <summary>
    /// Vertical angle in degrees. PlaceCamera works out its distance from it but does not set it on
    /// the camera, so the camera must be made with this same value or the marks no longer lie on
    /// the track.
    /// </summary>
    public const float FieldOfView = 50f;
    /// <summary>
    /// Zoom and FrameWhole clamp to this range. The lower limit is above zero because pixels are
    /// divided by PixelsPerMetre to get metres.
    /// </summary>
    public const float MinPixelsPerMetre = 2f;
    public const float MaxPixelsPerMetre = 240f;

    // Seconds between rebuilds of the level behind the marks while edits come in.
    private const double RebuildEvery = 0.25;
    /// <summary>
    /// Reach of a click in screen pixels, so it feels the same at any zoom: at 24 pixels a metre it
    /// is 9 / 24 = 0.375 m.
    /// </summary>
    private const float PickPixels = 9f;

    public Camera? Camera;
    public UIButton? ViewButton;
    public Light? Sun;
    public UIText? Title;
    public UIText? StatusText;
    public UIText? ScaleText;
    public UIText? PropertiesHeading;
    public UIText? ErrorsHeading;
    public SceneObject? Properties;
    public SceneObject? Errors;
    public SceneObject? HelpPanel;
    public SceneObject? Dialog;
    public UIText? DialogText;
    /// <summary>
    /// Screen areas where the wheel, a new pan and a left press are not meant for the view; see
    /// OverPanel.
    /// </summary>
    public UIRect[] Panels = [];
    /// <summary>
    /// The index is the answer passed to DialogAnswer. Ask uses all three entries without a null
    /// test, so they must be filled before a question is asked.
    /// </summary>
    public readonly UIButton[] DialogButtons = new UIButton[3];
    public readonly Dictionary<string, UIButton> ToolButtons = [];
    public readonly Dictionary<LevelElementKind, UIButton> PaletteButtons = [];

    /// <summary>
    /// Null until Start runs, which is why Model reads it with a null test.
    /// </summary>
    private EditorSession session = null!;
    private SceneObject? levelRoot;
    /// <summary>
    /// The check result the shown level was built from, compared by reference. It changes only when
    /// a build happens, so a level that cannot be read leaves the last good one on show.
    /// </summary>
    private LevelDocumentCheck? builtFrom;
    /// <summary>
    /// Real time of the last build; negative infinity means the first wait is already over.
    /// </summary>
    private double lastBuild = double.NegativeInfinity;
    /// <summary>
    /// Together with shownSelection, the state the panels were last filled for; -1 makes a first
    /// version of 0 count as a change.
    /// </summary>
    private int shownVersion = -1;
    private string shownSelection = "";
    /// <summary>
    /// The palette kind waiting to be placed, or null when a click should select instead.
    /// </summary>
    private LevelElementKind? armed;
    private Drag drag;
    private Vector2 dragStartWorld;
    /// <summary>
    /// The offset already sent to the model in this move, so that each frame sends only the
    /// difference.
    /// </summary>
    private Vector2 dragApplied;
    private Vector2 boxEnd;
    private (int Item, int Point) dragPoint;
    private Vector2 lastPanMouse;
    private bool panning;
    /// <summary>
    /// Callback of the open question, null when none is waiting.
    /// </summary>
    private Action<int>? dialogAnswer;
    private readonly HashSet<int> errorItems = [];
    /// <summary>
    /// What the title was last written for; Refresh compares these to avoid setting the text each
    /// frame.
    /// </summary>
    private int titledVersion = -1;
    private bool titledDirty;
    private string? shownStatus;
    private (float, float, bool) shownScale;

    /// <summary>
    /// What the held left button is doing. Press chooses it, Mouse acts on it while the button is
    /// down and returns to None at the release. The timed rebuild and the refill after a version
    /// change wait for None.
    /// </summary>
    private enum Drag
    {
        None,
        Point,
        Move,
        Box,
    }

    public LevelEditor? Model => session?.Editor;

    protected override void Start()
    {
        session = EditorSession.Of(Engine);
        OverlayCanvas.Of(Engine).Visible = true;
        session.TakeRideResult();
        UserLevelRide.End(Engine);
        // ViewPlaced is kept in the session, so coming back to this scene keeps the earlier pan
        // and zoom instead of framing the start again.
        if (Model is { } model && !session.ViewPlaced)
        {
            FrameStart(model);
        }

        if (session.OfferedDraft != null)
        {
            // The empty third answer hides its button. Back answers 2, which DialogAnswer drops
            // for a hidden button, so the question then closes with the draft neither restored nor
            // discarded.
            Ask("This level has changes that were not saved (the editor was closed before a save). Restore them?", ["Restore", "Discard", ""], a =>
            {
                if (a == 0)
                {
                    session.RestoreDraft();
                }
                else
                {
                    session.DiscardDraft();
                }
            });
        }

        RebuildLevel(force: true);

        // The view holds the keys until Tab takes the focus into the panels.
        Engine.Ui().SetFocus(ViewButton);
    }

    protected override void Update()
    {
        if (Model is not { } model)
        {
            return;
        }

        var pk = PointerKeyboard.Of(Engine);
        var ui = Engine.Ui();
        // Taken before Keys runs. An open dialog or help blocks shortcuts and mouse, while
        // drawing, autosave and rebuilds go on.
        bool modal = Dialog is { ActiveSelf: true } || HelpPanel is { ActiveSelf: true };
        // While a text field has the focus, letters belong to it and must not act as shortcuts.
        bool typing = ui.FocusedInputField != null;
        if (!typing && !modal)
        {
            Keys(pk, model, ui);
        }
        else if (!typing && HelpPanel is { ActiveSelf: true } && (pk.WasPressed(KeyCode.F1) || pk.WasPressed(KeyCode.Escape)))
        {
            // Keys does not run while the help is open, so its closing keys are read here. Being
            // the other branch of the same test, one F1 press cannot open and close it in one
            // frame.
            ToggleHelp();
        }

        // Runs while typing too: a click in the view is what takes the focus out of a text field.
        if (!modal)
        {
            Mouse(pk, model);
        }

        foreach (string path in pk.DroppedFiles)
        {
            Import(path);
        }

        session.AutosaveDraft();
        // lastBuild moves only when a build happens, so the first edit after a quiet spell shows
        // on the next frame, while a run of edits builds at most once per RebuildEvery.
        if (Engine.Time.RealTime - lastBuild >= RebuildEvery && drag == Drag.None)
        {
            RebuildLevel(force: false);
        }

        PlaceCamera();
        Refresh(model, typing);
        Draw(model);
    }

    // ---- tools (buttons and keys)

    public void Back()
    {
        // Each call undoes one layer: first the dialog, then the help, then an armed piece or
        // selection, and only with none of these does it leave for the menu.
        if (Dialog is { ActiveSelf: true })
        {
            // 2 is Cancel in the question from Leave, which does nothing with it.
            DialogAnswer(2);
            return;
        }

        if (HelpPanel is { ActiveSelf: true })
        {
            ToggleHelp();
            return;
        }

        // Without a Model the count is null and the comparison is false.
        if (armed != null || Model?.Selection.Count > 0)
        {
            armed = null;
            Model?.ClearSelection();
            return;
        }

        Leave(() => Engine.LoadScene(SceneIndex.Menu));
    }

    /// <summary>
    /// Model is read after session.NewLevel, so the framing uses the editor the session holds by
    /// then.
    /// </summary>
    public void NewLevel() => Leave(() =>
    {
        session.NewLevel();
        FrameStart(Model!);
        RebuildLevel(force: true);
    });

    public void Save() => session.Save();

    public void Undo() => Model?.Undo();

    public void Redo() => Model?.Redo();

    public void TestRide()
    {
        var m = Model;
        // Only a single selected checkpoint is passed on, as its item index; several selected
        // pieces, or one of another kind, give null.
        int? checkpoint = m != null && m.Selection.Count == 1 && m.Document.Items[m.Selection.Min] is { Keyword: "checkpoint" } ? m.Selection.Min : null;
        session.TestRide(checkpoint);
    }

    public void ToggleGrid() => session.ShowGrid = !session.ShowGrid;

    public void ToggleSnap()
    {
        // Off does not mean unrounded: Snapped then still rounds to two decimals.
        session.Snap = !session.Snap;
        session.Say(session.Snap ? $"Snapping to the {Metres(session.GridStep)} grid." : "Snapping off.");
    }

    public void ToggleHelp()
    {
        if (HelpPanel == null)
        {
            return;
        }

        HelpPanel.SetActive(!HelpPanel.ActiveSelf);
        if (HelpPanel.ActiveSelf)
        {
            Engine.Ui().FocusFirstIn(HelpPanel);
        }
    }

    public void Export()
    {
        if (session.Folder == null || Model == null)
        {
            session.Say("There is no My levels folder to export to.");
            return;
        }

        // The extension is taken off so that "-shared" can stand before it. A level without a name
        // header uses "level".
        string name = Path.GetFileNameWithoutExtension(MyLevels.FileNameFor(Model.Document.Header("name") ?? "level"));
        session.Export(Path.Combine(session.Folder.Folder, "export", name + "-shared" + LevelCatalog.Extension));
    }

    /// <summary>Enter on the view: the armed piece goes in the middle of the view (placing with the keyboard alone).</summary>
    public void ViewEnter()
    {
        var pk = PointerKeyboard.Of(Engine);
        // Ignored in a frame where the left button is pressed, held or released, because Press
        // already places the armed piece for a click; a click arriving here too would place a
        // second one.
        if (Model is not { } model || armed is not { } kind || pk.WasPressed(PointerButton.Left) || pk.WasReleased(PointerButton.Left) || pk.IsHeld(PointerButton.Left))
        {
            return;
        }

        model.Place(kind, null, Snapped(session.ViewCentre));
        // Shift keeps the kind armed for another piece, as it does for a click in Press.
        armed = pk.Shift ? armed : null;
    }

    /// <summary>A palette kind: the next click in the view places one.</summary>
    public void Arm(LevelElementKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        // Choosing the kind that is already armed disarms it.
        armed = armed == kind ? null : kind;
        session.Say(armed == null ? "" : $"Click in the view to place a {kind.Id} (Shift keeps placing, Escape stops).");
    }

    public void DialogAnswer(int answer)
    {
        // The callback is taken and cleared, and the dialog closed, before it is invoked. It may
        // ask a new question, and clearing afterwards would wipe that question's callback.
        var then = dialogAnswer;
        dialogAnswer = null;
        Dialog?.SetActive(false);
        // An answer counts only if its button is showing. answer is an index from 0.
        if (answer < 3 && DialogButtons[answer] is { } b && b.GameObject.ActiveSelf)
        {
            then?.Invoke(answer);
        }
    }

    private void Import(string path)
    {
        if (session.Folder == null)
        {
            session.Say("There is no My levels folder to import into.");
            return;
        }

        (string? imported, string? problem) = session.Folder.Import(path);
        // A null path means the import failed; problem is worded to follow the file name in the
        // message.
        if (imported == null)
        {
            session.Say($"{Path.GetFileName(path)} {problem}.");
            return;
        }

        // The import is already done at this point, so cancelling the question only means the
        // imported level is not opened.
        Leave(() =>
        {
            session.Open(imported);
            FrameStart(Model!);
            RebuildLevel(force: true);
            session.Say($"Imported {Path.GetFileName(path)} into My levels.");
        });
    }

    /// <summary>Runs the action, asking first when the level has changes that are not saved.</summary>
    private void Leave(Action then)
    {
        // True for a missing Model as well as for an unchanged level; in both cases there is
        // nothing to save and the action runs at once.
        if (Model is not { History.IsDirty: true })
        {
            then();
            return;
        }

        Ask($"Save the changes to \"{Model.Document.Header("name")}\" first?", ["Save", "Discard", "Cancel"], a =>
        {
            // If Save returns false the action is not run, so a failed save leaves the level open
            // with its changes.
            if (a == 0 && session.Save())
            {
                then();
            }
            else if (a == 1)
            {
                // Discard drops the draft and marks the history as saved without writing the
                // level, so the next Leave does not ask about the same changes again.
                session.Folder?.DiscardDraft(session.LevelPath);
                Model.History.MarkSaved();
                then();
            }
        });
    }

    private void Ask(string question, string[] answers, Action<int> then)
    {
        // Without the dialog's parts no question is shown and the callback is not called.
        if (Dialog == null || DialogText == null)
        {
            return;
        }

        DialogText.Text = question;
        for (int i = 0; i < 3; i++)
        {
            // answers needs three entries; an empty string hides that button.
            DialogButtons[i].GameObject.SetActive(answers[i].Length > 0);
            if (DialogButtons[i].GameObject.GetComponentInChildren<UIText>() is { } label)
            {
                label.Text = answers[i];
            }
        }

        // Replaces the callback of a question still open, which is then never called.
        dialogAnswer = then;
        Dialog.SetActive(true);
        Engine.Ui().FocusFirstIn(Dialog);
    }

    // ---- keys

    private void Keys(PointerKeyboard pk, LevelEditor model, UiSystem ui)
    {
        bool ctrl = pk.Ctrl;
        bool shift = pk.Shift;
        foreach (var key in pk.Pressed)
        {
            switch (key)
            {
                // Must stand before the plain Ctrl+Z case: that test also holds with Shift down,
                // so in the other order Ctrl+Shift+Z would undo.
                case KeyCode.Z when ctrl && shift:
                case KeyCode.Y when ctrl:
                    model.Redo();
                    break;
                case KeyCode.Z when ctrl:
                    model.Undo();
                    break;
                case KeyCode.C when ctrl:
                    session.Say($"Copied {model.Copy()} piece(s).");
                    break;
                case KeyCode.X when ctrl:
                    // Copy comes first because the deletion removes the pieces it reads.
                    model.Copy();
                    model.DeleteSelection();
                    break;
                case KeyCode.V when ctrl:
                    model.Paste();
                    break;
                case KeyCode.S when ctrl:
                    session.Save();
                    break;
                case KeyCode.F5:
                    TestRide();
                    // Returns rather than breaks, so the other keys of this frame and the arrow
                    // panning are skipped once the ride or, below, the help takes over.
                    return;
                case KeyCode.F1:
                // The Shift condition belongs to Slash alone; F1 works with or without it.
                case KeyCode.Slash when shift:
                    ToggleHelp();
                    return;
                case KeyCode.Delete:
                case KeyCode.Backspace:
                    // A selected point goes before its piece: Delete then removes one point, not
                    // the whole chain.
                    if (model.SelectedPoint is { } p)
                    {
                        model.DeletePoint(p.Item, p.Point);
                    }
                    else
                    {
                        model.DeleteSelection();
                    }

                    break;
                case KeyCode.G when !ctrl:
                    ToggleGrid();
                    break;
                case KeyCode.N when !ctrl:
                    ToggleSnap();
                    break;
                case KeyCode.Equals:
                case KeyCode.KeypadPlus:
                    // 1.25 here and 0.8 below are reciprocals, so one step in and one out give the
                    // old scale again unless a limit was met.
                    Zoom(1.25f, ScreenCentre());
                    break;
                case KeyCode.Minus:
                case KeyCode.KeypadMinus:
                    Zoom(0.8f, ScreenCentre());
                    break;
                case KeyCode.Home:
                    FrameWhole(model);
                    break;
                case KeyCode.R when !ctrl:
                    // Loops over a copy, since a change to the selection during Rotate would break
                    // an enumeration of the live set.
                    foreach (int i in model.Selection.ToList())
                    {
                        model.Rotate(i, shift ? -15 : 15);
                    }

                    break;
                case KeyCode.S when !ctrl:
                case KeyCode.T when !ctrl:
                    if (model.SelectedPoint is { } sp)
                    {
                        // Works on up to five points, two on each side. The range is not trimmed
                        // here: point 1 asks for -1 to 3.
                        bool done = key == KeyCode.S ? model.Smooth(sp.Item, sp.Point - 2, sp.Point + 2) : model.Straighten(sp.Item, sp.Point - 2, sp.Point + 2);
                        session.Say(done ? (key == KeyCode.S ? "Smoothed round the point." : "Straightened round the point.") : "Nothing to change there.");
                    }
                    else if (model.Selection.Count == 1 && model.IsChain(model.Selection.Min))
                    {
                        // With no point selected, a single selected chain is treated from its
                        // first point to its last.
                        int c = model.Selection.Min;
                        int n = model.Document.Items[c].Points.Count;
                        _ = key == KeyCode.S ? model.Smooth(c, 0, n - 1) : model.Straighten(c, 0, n - 1);
                    }

                    break;
                case KeyCode.LeftBracket:
                case KeyCode.RightBracket:
                    SelectNext(model, key == KeyCode.RightBracket ? 1 : -1);
                    break;
                case KeyCode.LeftArrow when ctrl:
                case KeyCode.RightArrow when ctrl:
                case KeyCode.UpArrow when ctrl:
                case KeyCode.DownArrow when ctrl:
                    Nudge(model, key, shift);
                    break;
                case KeyCode.K when !ctrl:
                    // A negative result means the split was refused. With no selected point
                    // SplitChain is not called and nothing is said.
                    if (model.SelectedPoint is { } kp && model.SplitChain(kp.Item, kp.Point) < 0)
                    {
                        session.Say("A chain splits at one of its inner points.");
                    }

                    break;
            }
        }

        // The arrows pan while the view has the focus (Tab moves it into the panels); Ctrl+arrows nudge.
        if ((!ui.FocusVisible || ui.FocusedElement == ViewButton) && !ctrl)
        {
            // 700 screen pixels a second at any zoom, which is about 29 m a second at 24 pixels a
            // metre. Unscaled time keeps it independent of the game's time scale. Opposite arrows
            // cancel out.
            float step = 700f * Time.UnscaledDeltaTime / session.PixelsPerMetre;
            var pan = new Vector2(
                (pk.IsHeld(KeyCode.RightArrow) ? 1 : 0) - (pk.IsHeld(KeyCode.LeftArrow) ? 1 : 0),
                (pk.IsHeld(KeyCode.UpArrow) ? 1 : 0) - (pk.IsHeld(KeyCode.DownArrow) ? 1 : 0));
            session.ViewCentre += pan * step;
        }
    }

    /// <summary>Selects the next (or previous) piece in the file's order and brings it into view; a point of a selected chain with Alt.</summary>
    private void SelectNext(LevelEditor model, int step)
    {
        var shapes = model.Shapes;
        if (shapes.Count == 0)
        {
            return;
        }

        // The lowest selected item stands for the whole selection; -1 means none is selected or it
        // has no shape.
        int at = model.Selection.Count > 0 ? shapes.ToList().FindIndex(s => s.Item == model.Selection.Min) : -1;
        // Adding Count before the remainder wraps both ways. With 5 shapes and nothing selected,
        // forward gives (-1 + 1 + 5) % 5 = 0, the first, and back gives (0 - 1 + 5) % 5 = 4, the
        // last. From 4, forward gives 0.
        int next = ((at < 0 ? (step > 0 ? -1 : 0) : at) + step + shapes.Count) % shapes.Count;
        ShowItem(shapes[next].Item);
    }

    /// <summary>Moves the selected point, or the selection, one grid step (ten with Shift).</summary>
    private void Nudge(LevelEditor model, KeyCode key, bool shift)
    {
        float step = session.GridStep * (shift ? 10 : 1);
        var d = key switch
        {
            KeyCode.LeftArrow => new Vector2(-step, 0),
            KeyCode.RightArrow => new Vector2(step, 0),
            KeyCode.UpArrow => new Vector2(0, step),
            _ => new Vector2(0, -step),
        };
        if (model.SelectedPoint is { } p)
        {
            // The step is added without snapping here, so an off-grid point keeps its offset. drag
            // is false because no button release follows to call EndDrag.
            model.MovePoint(p.Item, p.Point, model.Document.Items[p.Item].Points[p.Point] + d, drag: false);
        }
        else
        {
            model.MoveSelection(d, drag: false);
        }
    }

    // ---- mouse

    private void Mouse(PointerKeyboard pk, LevelEditor model)
    {
        var m = pk.Position;
        bool overPanel = OverPanel(m);
        if (pk.Wheel != 0 && !overPanel)
        {
            // A power makes equal turns cancel: two notches in give 1.15 * 1.15 = 1.3225 and two
            // out undo it.
            Zoom(MathF.Pow(1.15f, pk.Wheel), m);
        }

        bool panHeld = pk.IsHeld(PointerButton.Right) || pk.IsHeld(PointerButton.Middle);
        // Only the press is tested against the panels, so a pan begun in the view goes on when the
        // mouse crosses one.
        if ((pk.WasPressed(PointerButton.Right) || pk.WasPressed(PointerButton.Middle)) && !overPanel)
        {
            panning = true;
            lastPanMouse = m;
        }

        if (panning && panHeld)
        {
            var d = m - lastPanMouse;
            // The centre moves against the mouse so that the ground follows it. Y keeps its sign
            // because screen Y runs down and world Y up: 48 pixels to the right at 24 pixels a
            // metre moves the centre 2 m left.
            session.ViewCentre += new Vector2(-d.X, d.Y) / session.PixelsPerMetre;
            lastPanMouse = m;
        }
        else
        {
            panning = false;
        }

        // Worked out after the zoom and pan above, so the press and drag below use this frame's
        // view.
        var world = ToWorld(m);
        float pick = PickPixels / session.PixelsPerMetre;
        if (pk.WasPressed(PointerButton.Left) && !overPanel)
        {
            Engine.Ui().SetFocus(ViewButton);
            Press(model, world, pick, pk.Shift, pk.Ctrl);
        }

        // Also runs in the frame of the press, so a drag chosen by Press acts at once. Panels are
        // not tested here, which lets a drag go on across them.
        if (pk.IsHeld(PointerButton.Left))
        {
            switch (drag)
            {
                case Drag.Point:
                    model.MovePoint(dragPoint.Item, dragPoint.Point, Snapped(world));
                    break;
                case Drag.Move:
                    // The offset is snapped, not the position, so pieces keep their places
                    // relative to each other and to the grid. With a 0.5 m grid and the mouse 1.3
                    // m from the start, want is 1.5; if 1.0 was applied before, 0.5 is sent.
                    var want = Snapped(world - dragStartWorld, round: session.Snap);
                    if (want != dragApplied && model.MoveSelection(want - dragApplied))
                    {
                        // Moves on only when the model accepted the step, so a refused one stays
                        // part of the next difference.
                        dragApplied = want;
                    }

                    break;
                case Drag.Box:
                    boxEnd = world;
                    break;
            }
        }
        else if (drag != Drag.None)
        {
            if (drag == Drag.Box)
            {
                // Shift counts as it stands at the release, not at the press.
                model.SelectBox(dragStartWorld, boxEnd, pk.Shift);
            }

            // Setting None also lets the waiting panel refill and the timed rebuild go ahead in
            // this same frame.
            drag = Drag.None;
            model.EndDrag();
        }
    }

    /// <summary>
    /// Decides what a left press means; the first test that fits wins. Ctrl+click to add a point
    /// goes first, then placing an armed piece, then a point, a line of a selected piece, a whole
    /// piece, and last a selection box. Points come before lines and pieces because they lie on
    /// them and could not be grabbed otherwise.
    /// </summary>
    private void Press(LevelEditor model, Vector2 world, float pick, bool shift, bool ctrl)
    {
        // Ctrl+click with one chain or outline selected adds a point there: past either end of a chain too.
        if (ctrl && armed == null && model.Selection.Count == 1 && model.Document.Items[model.Selection.Min].ElementKind is { TakesPoints: true }
            && model.AddPoint(model.Selection.Min, Snapped(world)))
        {
            // Relies on AddPoint leaving the new point selected. Dragging it at once lets one
            // press both add and place it.
            dragPoint = model.SelectedPoint!.Value;
            drag = Drag.Point;
            return;
        }

        if (armed is { } kind)
        {
            model.Place(kind, null, Snapped(world));
            if (!shift)
            {
                armed = null;
                session.Say($"Placed a {kind.Id}: drag it where it belongs, set its fields on the right.");
            }

            return;
        }

        if (model.PickPoint(world, pick) is { } point)
        {
            // A piece already in the selection is not selected again, so a larger selection stays
            // as it is.
            if (!model.Selection.Contains(point.Item))
            {
                model.Select(point.Item);
            }

            // Set after Select, so this point stands whatever Select does to the selected point.
            model.SelectedPoint = point;
            dragPoint = point;
            drag = Drag.Point;
            return;
        }

        // Only lines of a selected piece take a new point. The first click on an unselected chain
        // falls through to PickItem and selects it; a click on its line after that adds a point.
        if (model.PickSegment(world, pick) is { } seg && model.Selection.Contains(seg.Item) && model.AddPoint(seg.Item, Snapped(world)))
        {
            dragPoint = model.SelectedPoint!.Value;
            drag = Drag.Point;
            return;
        }

        int item = model.PickItem(world, pick);
        if (item >= 0)
        {
            // Without Shift a selected piece is left alone, so a group can be dragged by any of
            // its pieces.
            if (!model.Selection.Contains(item) || shift)
            {
                model.Select(item, add: shift);
            }

            // Clears the point so that Delete and the nudge keys act on the whole piece.
            model.SelectedPoint = null;
            drag = Drag.Move;
            dragStartWorld = world;
            dragApplied = Vector2.Zero;
            return;
        }

        // Nothing was hit: both corners start at the press, and Mouse moves boxEnd while the
        // button is held.
        drag = Drag.Box;
        dragStartWorld = world;
        boxEnd = world;
    }

    private bool OverPanel(Vector2 m)
    {
        var ui = Engine.Ui();
        foreach (var r in Panels)
        {
            // Hidden panels are skipped, so the view gets the mouse where they would be.
            if (r.GameObject.ActiveInHierarchy && r.GetScreenRect(ui.ScreenWidth, ui.ScreenHeight).Contains(m))
            {
                return true;
            }
        }

        return false;
    }

    // ---- the view onto the level

    private Vector2 ScreenSize => new(Math.Max(1, Engine.Ui().ScreenWidth), Math.Max(1, Engine.Ui().ScreenHeight));

    private Vector2 ScreenCentre() => ScreenSize / 2f;

    /// <summary>
    /// Measures from the screen's centre and flips Y. On a 1920 by 1080 screen at 24 pixels a metre
    /// with the view at (0, 0), pixel (1200, 420) is (240 / 24, 120 / 24) = (10, 5) metres.
    /// </summary>
    public Vector2 ToWorld(Vector2 screen)
    {
        var c = ScreenCentre();
        return session.ViewCentre + (new Vector2(screen.X - c.X, c.Y - screen.Y) / session.PixelsPerMetre);
    }

    /// <summary>
    /// Inverse of ToWorld: (10, 5) metres in the same view gives pixel (1200, 420) again. Change
    /// the two together, or clicks miss the marks they are aimed at.
    /// </summary>
    public Vector2 ToScreen(Vector2 world)
    {
        var c = ScreenCentre();
        var d = (world - session.ViewCentre) * session.PixelsPerMetre;
        return new Vector2(c.X + d.X, c.Y - d.Y);
    }

    /// <summary>
    /// Keeps the world point under about in place by shifting the centre by the amount it slipped.
    /// For a pixel 240 right of the centre, going from 24 to 30 pixels a metre changes its offset
    /// from 10 m to 8 m, so the centre moves 2 m right. At a zoom limit the scale and so the centre
    /// stay unchanged.
    /// </summary>
    private void Zoom(float factor, Vector2 about)
    {
        var before = ToWorld(about);
        session.PixelsPerMetre = Math.Clamp(session.PixelsPerMetre * factor, MinPixelsPerMetre, MaxPixelsPerMetre);
        session.ViewCentre += before - ToWorld(about);
    }

    /// <summary>
    /// Rounds to the nearest grid multiple, or to two decimals when snapping is off; a null round
    /// follows the session's setting. With a 0.5 m grid, 1.3 gives 2.6, rounds to 3 and becomes
    /// 1.5. Exact halves go to the even multiple, so 0.25 becomes 0. GridStep must not be zero.
    /// </summary>
    private Vector2 Snapped(Vector2 world, bool? round = null)
    {
        if (!(round ?? session.Snap))
        {
            return new Vector2(MathF.Round(world.X, 2), MathF.Round(world.Y, 2));
        }

        float s = session.GridStep;
        return new Vector2(MathF.Round(world.X / s) * s, MathF.Round(world.Y / s) * s);
    }

    private void FrameStart(LevelEditor model)
    {
        session.ViewPlaced = true;
        var spawn = model.Shapes.FirstOrDefault(s => model.Document.Items[s.Item].Keyword == "spawn");
        // Without a spawn the default shape has equal edges, so x falls back to 0.
        float x = spawn.Right > spawn.Left ? (spawn.Left + spawn.Right) / 2 : 0;
        session.PixelsPerMetre = 24f * CanvasScale();
        // The spawn a little inside the left edge of the view, clear of the palette.
        float left = EditorScene.PaletteWidth * CanvasScale();
        // Puts the world position x - 8 at the palette's right edge, which leaves the spawn 8 m
        // inside the free part of the view. The centre is 3 m above the spawn's bottom.
        session.ViewCentre = new Vector2(x + (((ScreenSize.X / 2f) - left) / session.PixelsPerMetre) - 8f, spawn.Bottom + 3f);
    }

    private void FrameWhole(LevelEditor model)
    {
        if (model.Shapes.Count == 0)
        {
            return;
        }

        float left = model.Shapes.Min(s => s.Left);
        float right = model.Shapes.Max(s => s.Right);
        var chains = model.Shapes.Where(s => model.IsChain(s.Item)).ToList();
        // The width covers every shape, but the height comes from the chains when there are some,
        // so a very tall zone does not shrink the track.
        float bottom = chains.Count > 0 ? chains.Min(s => s.Bottom) : model.Shapes.Min(s => s.Bottom);
        float top = chains.Count > 0 ? chains.Max(s => s.Top) : model.Shapes.Max(s => s.Top);
        float usable = ScreenSize.X - ((EditorScene.PaletteWidth + EditorScene.SideWidth) * CanvasScale());
        // The smaller scale wins so that both directions fit. 200 m across 1200 usable pixels
        // gives 6; 30 m in 60 percent of 1080 pixels gives 21.6; the result is 6. Spans count as
        // at least 1 m to avoid dividing by zero.
        session.PixelsPerMetre = Math.Clamp(Math.Min(usable / Math.Max(1, right - left), ScreenSize.Y * 0.6f / Math.Max(1, top - bottom)), MinPixelsPerMetre, MaxPixelsPerMetre);
        session.ViewCentre = new Vector2((left + right) / 2f, (bottom + top) / 2f);
    }

    /// <summary>
    /// Pixels per unit of the canvas's reference size; it turns widths such as PaletteWidth into
    /// screen pixels.
    /// </summary>
    private float CanvasScale() => Canvas.ComputeScale((int)ScreenSize.X, (int)ScreenSize.Y, new Vector2(Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight), 0.5f);

    private void PlaceCamera()
    {
        if (Camera == null)
        {
            return;
        }

        // At this distance the plane of the track shows PixelsPerMetre pixels a metre: the marks over it line up.
        float distance = ScreenSize.Y / (session.PixelsPerMetre * 2f * MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad));
        // The camera stands back on negative Z and looks along positive Z. With 1080 pixels of
        // height at 24 pixels a metre, the distance is 1080 / (24 * 2 * tan 25°), about 48 m.
        Camera.Transform.Position = new Vector3(session.ViewCentre.X, session.ViewCentre.Y, -distance);
        Camera.Transform.Rotation = Quaternion.Identity;
        // Near grows with the distance because a tiny near plane costs depth precision when zoomed
        // far out; 48 m gives about 0.97, and the floor of 0.3 holds close in.
        Camera.Near = Math.Max(0.3f, distance * 0.02f);
        Camera.Far = distance + 600f;
    }

    /// <summary>Builds the level behind the marks again when the model changed and the level reads without an error.</summary>
    private void RebuildLevel(bool force)
    {
        var model = Model;
        // force skips only the test for an unchanged check. A level that cannot be read still
        // returns here, leaving the old one standing and builtFrom as it was.
        if (model == null || (!force && ReferenceEquals(builtFrom, model.Check)) || model.Level is not { } level)
        {
            return;
        }

        builtFrom = model.Check;
        lastBuild = Engine.Time.RealTime;
        if (levelRoot != null)
        {
            Engine.Destroy(levelRoot);
        }

        levelRoot = Engine.CreateObject("EditedLevel");
        var root = levelRoot;
        Engine.Build(() =>
        {
            var slot = root.AddComponent<LevelSlot>();
            slot.Level = level;
        });
        if (Sun != null)
        {
            var look = ThemeLook.For(level.Theme);
            Sun.Color = look.Sun;
            Sun.Intensity = look.SunIntensity;
        }

        // At 2 pixels a metre on a 1080-pixel screen the camera stands about 580 m back, where fog
        // could hide the track.
        Engine.RenderSettings.Fog = false;
    }

    // ---- panels

    private void Refresh(LevelEditor model, bool typing)
    {
        // Has to run before the status block below, which updates shownStatus. The verified mark
        // is not compared by itself; it is written anew when the version, the unsaved state or the
        // status changes.
        if (Title != null && (model.Version != titledVersion || model.History.IsDirty != titledDirty || session.Status != shownStatus))
        {
            titledVersion = model.Version;
            titledDirty = model.History.IsDirty;
            string name = model.Document.Header("name") ?? "(no name)";
            Title.Text = $"{name}{(model.History.IsDirty ? " *" : "")}{(session.IsVerified ? "  · verified" : "")}";
        }

        if (StatusText != null && session.Status != shownStatus)
        {
            shownStatus = session.Status;
            StatusText.Text = session.Status;
            // The colour follows the wording: "error" in any case or "cannot" in lower case.
            // Rewording a message can therefore change its colour.
            StatusText.Color = session.Status.Contains("error", StringComparison.OrdinalIgnoreCase) || session.Status.Contains("cannot", StringComparison.Ordinal)
                ? EditorScene.ErrorColor : EditorScene.DimText;
        }

        var scale = (ScaleBarMetres(), session.GridStep, session.Snap);
        if (ScaleText != null && scale != shownScale)
        {
            shownScale = scale;
            ScaleText.Text = $"{Metres(ScaleBarMetres())}   (grid {Metres(session.GridStep)}{(session.Snap ? ", snapping" : "")})";
        }

        foreach (var (kind, button) in PaletteButtons)
        {
            button.NormalColor = kind == armed ? EditorScene.AccentColor : Color.White;
        }

        // The item indexes as one string, such as "3,7", which makes a changed selection a plain
        // comparison.
        string selection = string.Join(',', model.Selection);
        // Not while a drag goes on: the panels are built again once it ends (a drag changes the level every frame).
        if (selection != shownSelection || (model.Version != shownVersion && !typing && drag == Drag.None))
        {
            // A new selection refills at once, even during a drag or while typing. A new version
            // waits, and since shownVersion stays behind meanwhile, the refill comes in the first
            // free frame. Refilling while typing would replace the field in use.
            shownSelection = selection;
            shownVersion = model.Version;
            PropertyPanel.Fill(this, model, session);
            FillErrors(model);
        }
    }

    internal SceneObject? PropertiesRoot => Properties;

    internal UIText? Heading => PropertiesHeading;

    private void FillErrors(LevelEditor model)
    {
        if (Errors == null || ErrorsHeading == null)
        {
            return;
        }

        // Loops over a copy because destroying objects can change the list of children.
        foreach (var child in Errors.Transform.Children.ToList())
        {
            Engine.Destroy(child.GameObject);
        }

        int count = model.Check.Errors.Count;
        ErrorsHeading.Text = count == 0 ? "No errors: ready to ride" : $"{count} error{(count == 1 ? "" : "s")}";
        ErrorsHeading.Color = count == 0 ? new Color(0.5f, 0.9f, 0.55f) : EditorScene.ErrorColor;
        float y = 0;
        // Only the first four get a button; the heading above counts them all.
        foreach (var (error, item) in model.Check.Errors.Take(4))
        {
            string where = error.Line > 0 ? string.Create(CultureInfo.InvariantCulture, $"line {error.Line}: ") : "";
            string what = error.Field == null ? $"{error.Element}: {error.Message}" : $"{error.Element}: {error.Field} {error.Message}";
            int target = item;
            // y in the name keeps the names distinct: Error0, Error75 and so on.
            var b = UiBuilder.Button(Errors, "Error" + y, where + what, Anchor.TopLeft, new Vector2(12, y), new Vector2(EditorScene.SideWidth - 24, 70), new Color(0.3f, 0.12f, 0.12f), () => ShowItem(target));
            if (b.GameObject.GetComponentInChildren<UIText>() is { } t)
            {
                t.FontSize = 16;
                t.MinFontSize = 11;
                t.Bold = false;
                t.Alignment = TextAlign.Left;
                t.GameObject.GetComponent<UIRect>()!.SizeDelta = new Vector2(-40, -34);
            }

            // 70 for the button and 5 for the gap.
            y += 75;
        }
    }

    /// <summary>Selects an item and brings it into view.</summary>
    internal void ShowItem(int item)
    {
        // An index outside the document, as an error without an item may carry, is ignored.
        if (Model is not { } model || item < 0 || item >= model.Document.Items.Count)
        {
            return;
        }

        // Other kinds of item are not selected, though the view still moves to them if they have a
        // shape.
        if (model.Document.Items[item].Kind == LevelDocItemKind.Element)
        {
            model.Select(item);
        }

        var s = model.Shapes.FirstOrDefault(x => x.Item == item);
        // An item without a shape gives the default one with equal edges, and the view stays where
        // it is.
        if (s.Right > s.Left)
        {
            session.ViewCentre = new Vector2((s.Left + s.Right) / 2, (s.Bottom + s.Top) / 2);
        }
    }

    // ---- the marks over the level

    private static readonly Color GridMinor = new(1f, 1f, 1f, 0.1f);
    private static readonly Color GridMajor = new(1f, 1f, 1f, 0.25f);
    private static readonly Color GroundLine = new(1f, 1f, 1f, 0.95f);
    private static readonly Color Handle = new(0.15f, 0.75f, 1f);
    private static readonly Color Selected = new(1f, 0.85f, 0.2f);
    private static readonly Color TrailColor = new(0.2f, 1f, 0.9f, 0.85f);

    /// <summary>
    /// Clears the overlay and draws everything afresh each frame from the model and the view, so no
    /// mark needs updating when something changes. Uses the view PlaceCamera has just applied.
    /// </summary>
    private void Draw(LevelEditor model)
    {
        var overlay = OverlayCanvas.Of(Engine);
        overlay.Clear();
        overlay.Visible = true;
        var size = ScreenSize;
        if (session.ShowGrid)
        {
            DrawGrid(overlay, size);
        }

        errorItems.Clear();
        foreach (var e in model.Check.Errors)
        {
            errorItems.Add(e.Item);
        }

        foreach (var s in model.Shapes)
        {
            var item = model.Document.Items[s.Item];
            bool selected = model.Selection.Contains(s.Item);
            bool wrong = errorItems.Contains(s.Item);
            var colour = ColourOf(item.ElementKind!);
            if (s.Points.Count > 0)
            {
                bool chain = model.IsChain(s.Item);
                // A chain is open and an outline closed. Four points give a chain 3 lines and an
                // outline 4, the last joining point 3 to point 0 through the remainder below.
                int n = chain ? s.Points.Count - 1 : s.Points.Count;
                for (int i = 0; i < n; i++)
                {
                    // An error goes before the selection, and the selection before the kind's own
                    // look, for width and colour alike.
                    overlay.Line(ToScreen(s.Points[i]), ToScreen(s.Points[(i + 1) % s.Points.Count]), wrong ? 5 : selected ? 4 : chain ? 3 : 2, wrong ? EditorScene.ErrorColor : selected ? Selected : chain ? GroundLine : colour);
                }

                // Chains show their points even when not selected; outlines only when selected.
                if (selected || chain)
                {
                    for (int i = 0; i < s.Points.Count; i++)
                    {
                        bool hot = model.SelectedPoint is { } p && p.Item == s.Item && p.Point == i;
                        overlay.Circle(ToScreen(s.Points[i]), hot ? 8 : selected ? 6 : 4, hot ? Selected : Handle);
                    }
                }
            }
            else
            {
                // Top goes with left because screen Y runs down, so a is the upper left corner and
                // b the lower right.
                var a = ToScreen(new Vector2(s.Left, s.Top));
                var b = ToScreen(new Vector2(s.Right, s.Bottom));
                overlay.Rect(a, b, colour with { A = s.Marker ? 0.75f : 0.18f });
                overlay.RectLines(a, b, wrong ? 4 : selected ? 3 : 1.5f, wrong ? EditorScene.ErrorColor : selected ? Selected : colour);
                // Below 10 pixels a metre labels are left out, as they would crowd each other;
                // above it, selected pieces and track markers get one.
                if (session.PixelsPerMetre >= 10 && (selected || (s.Marker && item.ElementKind!.Group == "Track")))
                {
                    overlay.Text(new Vector2(a.X, a.Y - 18), 15, Color.White, item.Words.Count > 0 && item.ElementKind!.WordName != null ? item.Words[0] : item.ElementKind!.Id);
                }
            }
        }

        if (UserLevelRide.Last(Engine) is { Trail.Count: > 1 } ride)
        {
            var trail = ride.Trail;
            for (int i = 1; i < trail.Count; i++)
            {
                overlay.Line(ToScreen(trail[i - 1]), ToScreen(trail[i]), 2, TrailColor);
            }
        }

        if (drag == Drag.Box)
        {
            var a = ToScreen(dragStartWorld);
            var b = ToScreen(boxEnd);
            // Sorts the corners, since the box may be dragged in any direction.
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            overlay.Rect(min, max, new Color(1f, 0.85f, 0.2f, 0.12f));
            overlay.RectLines(min, max, 1.5f, Selected);
        }

        if (armed != null)
        {
            // Uses the same rounding as Press, so the circle shows where the piece will really go.
            var p = ToScreen(Snapped(ToWorld(PointerKeyboard.Of(Engine).Position)));
            overlay.Circle(p, 6, EditorScene.AccentColor);
        }

        DrawScaleBar(overlay, size);
    }

    private void DrawGrid(OverlayCanvas overlay, Vector2 size)
    {
        float ppm = session.PixelsPerMetre;
        float step = session.GridStep;
        // Doubles the step until lines are at least 12 pixels apart. A 0.5 m grid at 2 pixels a
        // metre starts at 1 pixel and ends at 8 m, or 16 pixels. GridStep must be above zero or
        // this does not end.
        while (step * ppm < 12)
        {
            step *= 2;
        }

        // The lower left and upper right of the screen, which are the smallest and largest world
        // values. Lines start at a multiple of step, so they stay fixed to the world while
        // panning.
        var min = ToWorld(new Vector2(0, size.Y));
        var max = ToWorld(new Vector2(size.X, 0));
        float major = step * 10;
        for (float x = MathF.Floor(min.X / step) * step; x <= max.X; x += step)
        {
            // IEEERemainder gives the signed distance to the nearest multiple, so a sum that
            // drifted to 4.9999 counts as 5, where % would give 4.9999. One percent of a step is
            // allowed for that drift.
            bool isMajor = MathF.Abs(MathF.IEEERemainder(x, major)) < step * 0.01f;
            float sx = ToScreen(new Vector2(x, 0)).X;
            overlay.Line(new Vector2(sx, 0), new Vector2(sx, size.Y), 1, isMajor ? GridMajor : GridMinor);
        }

        for (float y = MathF.Floor(min.Y / step) * step; y <= max.Y; y += step)
        {
            bool isMajor = MathF.Abs(MathF.IEEERemainder(y, major)) < step * 0.01f;
            float sy = ToScreen(new Vector2(0, y)).Y;
            overlay.Line(new Vector2(0, sy), new Vector2(size.X, sy), 1, isMajor ? GridMajor : GridMinor);
        }
    }

    private float ScaleBarMetres()
    {
        float target = 160f / session.PixelsPerMetre;
        float[] nice = [0.5f, 1, 2, 5, 10, 20, 50, 100, 200, 500];
        // The first round length that is at least 160 pixels long: at 24 pixels a metre the target
        // is 6.67 m, so 10 m and a bar of 240 pixels. 1000 stands in when none is long enough.
        return nice.FirstOrDefault(n => n >= target, 1000);
    }

    /// <summary>
    /// The length comes from ScaleBarMetres, as does the text in ScaleText, so bar and label agree.
    /// It sits just right of the palette.
    /// </summary>
    private void DrawScaleBar(OverlayCanvas overlay, Vector2 size)
    {
        float scale = CanvasScale();
        float metres = ScaleBarMetres();
        float px = metres * session.PixelsPerMetre;
        var start = new Vector2((EditorScene.PaletteWidth + 24) * scale, size.Y - (52 * scale));
        overlay.Line(start, start + new Vector2(px, 0), 4, Color.White);
        overlay.Line(start, start + new Vector2(0, -10), 3, Color.White);
        overlay.Line(start + new Vector2(px, 0), start + new Vector2(px, -10), 3, Color.White);
    }

    /// <summary>
    /// Colours go by group, and within Track by keyword; a group not listed here is drawn white.
    /// </summary>
    private static Color ColourOf(LevelElementKind kind) => kind.Group switch
    {
        "Track" => kind.Keyword switch
        {
            "spawn" => new Color(0.3f, 0.95f, 0.4f),
            "finish" => new Color(1f, 1f, 1f),
            "checkpoint" => new Color(0.35f, 0.6f, 1f),
            _ => new Color(1f, 0.3f, 0.3f),
        },
        "Zones" => new Color(0.75f, 0.45f, 1f),
        "Dangers" => new Color(1f, 0.35f, 0.2f),
        "Props" => new Color(1f, 0.65f, 0.25f),
        "Pickups" => new Color(1f, 0.9f, 0.2f),
        "Scenery" => new Color(0.6f, 0.85f, 0.6f),
        _ => new Color(1f, 1f, 1f),
    };

    /// <summary>
    /// At most two decimals with a point in any locale: 0.5 gives "0.5 m" and 10 gives "10 m".
    /// </summary>
    internal static string Metres(float m) => m.ToString("0.##", CultureInfo.InvariantCulture) + " m";
}
