/*
 * Rebuilds the side panel from nothing: Fill clears the old rows, then picks one of three layouts
 * by how many elements are selected. The row helpers Note, Input, Choice and Button each place
 * themselves at y and move it down by their own height, so rows appear in the order of the calls.
 * Each row's callback holds the value read when the row was built and passes the edit to the
 * model. The values shown are therefore a snapshot, and only another Fill brings them up to date.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Editor;

/// <summary>
/// The editor's right-hand panel: the selected element's word and fields, each edited as the format's
/// table types it (a choice cycles through its words, a number is typed and checked), or the level's
/// settings when nothing is selected. Every change goes through the model, so it can be undone.
/// </summary>
internal static class PropertyPanel
{
    /// <summary>
    /// Rows are 44 apart but their controls are 38 high, which leaves a gap of 6.
    /// </summary>
    private const float RowHeight = 44f;
    /// <summary>
    /// Controls start 10 to the right of this column, at 160, and are SideWidth - 180 wide, so they
    /// end 20 short of the panel's edge.
    /// </summary>
    private const float LabelWidth = 150f;

    public static void Fill(LevelEditorView view, LevelEditor model, EditorSession session)
    {
        // Without both the root and the heading nothing is touched, so old rows stay as they are.
        if (view.PropertiesRoot is not { } root || view.Heading is not { } heading)
        {
            return;
        }

        // Loops over a copy, so the loop does not depend on the child list staying unchanged while
        // children are destroyed.
        foreach (var child in root.Transform.Children.ToList())
        {
            view.Engine.Destroy(child.GameObject);
        }

        float y = 0;
        if (model.Selection.Count > 1)
        {
            heading.Text = $"{model.Selection.Count} pieces";
            Note(root, ref y, "Drag to move them together; Delete, Ctrl+C and Ctrl+V work on all of them.");
            return;
        }

        if (model.Selection.Count == 1)
        {
            Element(view, root, heading, model, model.Selection.Min, ref y);
            return;
        }

        Level(root, heading, model, session, ref y);
    }

    /// <summary>
    /// The index is captured by the callbacks, so these rows are right only while the element keeps
    /// its place in the document's items.
    /// </summary>
    private static void Element(LevelEditorView view, SceneObject root, UIText heading, LevelEditor model, int index, ref float y)
    {
        var item = model.Document.Items[index];
        var kind = item.ElementKind;
        int line = model.Document.FirstLines()[index];
        heading.Text = string.Create(CultureInfo.InvariantCulture, $"{kind?.Id ?? item.Keyword}  (line {line})");
        // An unknown keyword has no table of fields to build rows from, so the panel stops after
        // the note.
        if (kind == null)
        {
            Note(root, ref y, "The level format does not know this line; its error is in the list below.");
            return;
        }

        // At most two errors are shown, since each note takes 54 of the panel's height ahead of
        // the fields.
        foreach (var error in model.ErrorsOf(index).Take(2))
        {
            var t = Note(root, ref y, (error.Field == null ? "" : error.Field + " ") + error.Message);
            t.Color = EditorScene.ErrorColor;
        }

        if (kind.WordName != null)
        {
            string now = item.Words.Count > 0 ? item.Words[0] : kind.WordChoices[0];
            Choice(root, ref y, kind.WordName, now, () =>
            {
                // A word not among the choices gives -1, so the click picks choice 0; the last
                // choice wraps to the first.
                int i = kind.WordChoices.ToList().IndexOf(now);
                model.SetWord(index, kind.WordChoices[(i + 1) % kind.WordChoices.Count]);
            });
        }

        if (kind.TakesPoints)
        {
            Note(root, ref y, string.Create(CultureInfo.InvariantCulture, $"{item.Points.Count} points: drag them; click the selected line to add one; Delete removes the selected point."));
        }

        foreach (var field in kind.Fields)
        {
            string? value = item.Field(field.Name);
            if (field.Type == LevelFieldType.Choice)
            {
                // Parentheses mark a value that the element does not set itself.
                string shown = value ?? (field.Default != null ? $"({field.Default})" : "(theme's own)");
                Choice(root, ref y, field.Name, shown, () =>
                {
                    // An unset or unrecognised value counts as -1, so the first click gives choice
                    // 0. With three choices, index 2 leads to 3, which is out of range, so null is
                    // passed on and the cycle can return to unset.
                    int i = value == null ? -1 : field.Choices.ToList().IndexOf(value);
                    string? next = i + 1 < field.Choices.Count ? field.Choices[i + 1] : null;
                    Said(view, model.SetField(index, field.Name, next));
                });
                continue;
            }

            Input(root, ref y, field.Name, value ?? "", field.Default ?? (field.Required ? "required" : "auto"), text => Said(view, model.SetField(index, field.Name, text)));
        }

        if (item.Keyword == "checkpoint")
        {
            Note(root, ref y, "F5 rides from this checkpoint while it is selected.");
        }
    }

    private static void Level(SceneObject root, UIText heading, LevelEditor model, EditorSession session, ref float y)
    {
        heading.Text = "Level settings";
        var doc = model.Document;
        // The row is labelled "title" but reads and writes the header "name". A null result from
        // SetHeader means no problem and becomes an empty message.
        Input(root, ref y, "title", doc.Header("name") ?? "", "required", t => session.Say(model.SetHeader("name", t) ?? ""));
        Input(root, ref y, "author", doc.Header("author") ?? "", "you", t => session.Say(model.SetHeader("author", t) ?? ""));
        Cycle(root, ref y, model, session, "theme", ["greenland", "industrial", "desert"], required: true);
        Cycle(root, ref y, model, session, "music", ["1", "2", "3"], required: false);
        Cycle(root, ref y, model, session, "fog", ["on", "off"], required: false);
        Input(root, ref y, "floor", doc.Header("floor") ?? "", "auto", t => session.Say(model.SetHeader("floor", t) ?? ""));
        // Anything but exactly three parts leaves all three boxes blank.
        string[] medals = (doc.Header("medals") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        double? proof = LevelProof.SecondsOf(session.Proof);
        string[] names = ["gold", "silver", "bronze"];
        for (int i = 0; i < 3; i++)
        {
            // A for loop's variable is shared by its closures and would be 3 by the time any of
            // them ran, so each row keeps its own copy.
            int which = i;
            Input(root, ref y, names[i] + " (s)", medals.Length == 3 ? medals[i] : "", "none", t =>
            {
                // Edits a copy, so the captured array keeps the values as filled. With "30 40 50",
                // typing 42 for silver sends 30, 42 and 50 together.
                var now = medals.Length == 3 ? medals.ToArray() : ["", "", ""];
                now[which] = t.Trim();
                if (now.All(s => s.Length == 0))
                {
                    session.Say(model.SetMedals(null) ?? "");
                }
                else if (now.All(s => LevelBuilder.TryNumber(s, out _)))
                {
                    // Parsing comes only after TryNumber has accepted all three, in the order
                    // gold, silver, bronze.
                    float[] v = now.Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                    session.Say(model.SetMedals(new MedalTimes(v[0], v[1], v[2]), proof) ?? "");
                }
                else
                {
                    session.Say("Medal times are three numbers of seconds, gold silver bronze.");
                }
            });
        }

        if (proof is { } p)
        {
            Note(root, ref y, string.Create(CultureInfo.InvariantCulture, $"Verified: the proof ride finishes in {p:0.00} s."));
            // The proof's time both yields the proposed medals and is handed to SetMedals with
            // them; a null result is reported as success.
            Button(root, ref y, "Propose medals from the proof", () => session.Say(model.SetMedals(LevelEditor.ProposeMedals(p), p) ?? "Medal times set from the proof ride."));
        }
        else
        {
            Note(root, ref y, "Not verified: finish a test ride (F5) from the spawn, and save.");
        }
    }

    /// <summary>
    /// Null means the change was accepted, and then nothing is said, unlike the level rows, which
    /// say an empty text.
    /// </summary>
    private static void Said(LevelEditorView view, string? problem)
    {
        if (problem != null)
        {
            EditorSession.Of(view.Engine).Say("Not set: " + problem + ".");
        }
    }

    private static void Cycle(SceneObject root, ref float y, LevelEditor model, EditorSession session, string key, string[] choices, bool required)
    {
        string? now = model.Document.Header(key);
        Choice(root, ref y, key, now ?? "(the game's)", () =>
        {
            int i = now == null ? -1 : Array.IndexOf(choices, now);
            // Past the last choice a required key wraps to the first ("desert" to "greenland"),
            // while an optional one gets null ("off" to unset). An unknown value starts at the
            // first choice.
            string? next = i + 1 < choices.Length ? choices[i + 1] : required ? choices[0] : null;
            session.Say(model.SetHeader(key, next) ?? "");
        });
    }

    /// <summary>
    /// The name includes y, which differs for each note in a fill. The text is returned so that a
    /// caller can recolour it, as the error notes do.
    /// </summary>
    private static UIText Note(SceneObject root, ref float y, string text)
    {
        var t = UiBuilder.Text(root, "Note" + y, text, 19, Anchor.TopLeft, new Vector2(16, y), new Vector2(EditorScene.SideWidth - 32, 50), EditorScene.DimText, TextAlign.TopLeft);
        y += 54;
        return t;
    }

    /// <summary>
    /// Leaves y alone, because the control beside it shares the row and advances it.
    /// </summary>
    private static void Label(SceneObject root, float y, string name) =>
        UiBuilder.Text(root, "Label " + name, name, 21, Anchor.TopLeft, new Vector2(16, y + 8), new Vector2(LabelWidth - 8, 30), EditorScene.TextColor, TextAlign.Left);

    private static void Input(SceneObject root, ref float y, string name, string value, string placeholder, Action<string> set)
    {
        Label(root, y, name);
        var field = UiBuilder.InputField(root, "Field " + name, placeholder, Anchor.TopLeft, new Vector2(LabelWidth + 10, y), new Vector2(EditorScene.SideWidth - LabelWidth - 30, RowHeight - 6), 22f, 120);
        field.SetTextWithoutNotify(value);
        field.OnEndEdit.AddListener(text =>
        {
            // Leaving the box with the text it was filled with must not reach the model, so only a
            // different text is passed on.
            if (text != value)
            {
                set(text);
            }
        });
        y += RowHeight;
    }

    private static void Choice(SceneObject root, ref float y, string name, string shown, Action next)
    {
        Label(root, y, name);
        var b = UiBuilder.Button(root, "Choice " + name, shown, Anchor.TopLeft, new Vector2(LabelWidth + 10, y), new Vector2(EditorScene.SideWidth - LabelWidth - 30, RowHeight - 6), EditorScene.ButtonColor, next);
        // Brings the button's own text to the size of the row's label.
        if (b.GameObject.GetComponentInChildren<UIText>() is { } t)
        {
            t.FontSize = 21;
        }

        y += RowHeight;
    }

    private static void Button(SceneObject root, ref float y, string label, Action click)
    {
        UiBuilder.Button(root, "Button " + label, label, Anchor.TopLeft, new Vector2(16, y), new Vector2(EditorScene.SideWidth - 32, RowHeight), EditorScene.AccentColor, click);
        y += RowHeight + 6;
    }
}
