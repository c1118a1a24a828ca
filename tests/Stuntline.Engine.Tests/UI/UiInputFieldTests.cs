/*
 * Follows text from input to the field: a tap gives it the focus, typed characters are queued
 * until a tick, and Enter or a press elsewhere ends the edit. Two lists record the change and end
 * events, so the tests check when events fire as well as the final text.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.UI;

public class UiInputFieldTests
{
    [Fact]
    public void A_click_focuses_the_field_and_typing_edits_it_up_to_the_limit()
    {
        using var scene = new UiTestScene();
        var field = UiBuilder.InputField(scene.Canvas, "Name", "Enter name", Anchor.TopLeft, new Vector2(100, 100), new Vector2(600, 90), characterLimit: 6);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        scene.Ui.TypeText("ignored"); // nothing has the focus yet
        scene.Tap(300, 140);
        Assert.True(field.IsFocused);
        // Focus alone does not hide the placeholder; it goes once there is text.
        Assert.True(field.PlaceholderComponent!.Enabled);

        // The limit of 6 keeps "Hunter" and drops both nines without a change event. Backspace
        // leaves "Hunte", the tab is ignored and "!" fits again: eight changes in total.
        scene.Ui.TypeText("Hunter99");
        scene.Ui.InputBackspace();
        scene.Ui.InputCharacter('\t');
        scene.Ui.InputCharacter('!');
        scene.Engine.Tick();

        Assert.Equal("Hunte!", field.Text);
        Assert.Equal("Hunte!", field.TextComponent!.Text);
        Assert.False(field.PlaceholderComponent.Enabled);
        Assert.Equal(["H", "Hu", "Hun", "Hunt", "Hunte", "Hunter", "Hunte", "Hunte!"], changes);

        scene.Ui.InputEnter();
        scene.Engine.Tick();
        Assert.False(field.IsFocused);
        Assert.Equal(["Hunte!"], ends);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit()
    {
        using var scene = new UiTestScene();
        var field = UiBuilder.InputField(scene.Canvas, "Name", "", Anchor.TopLeft, Vector2.Zero, new Vector2(600, 90));
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        field.Text = "Rider";

        scene.Tap(100, 40);
        // The edit ends with the text it holds, even though nothing was typed, and reports it
        // once.
        scene.Tap(1000, 1000);

        Assert.Null(scene.Ui.FocusedInputField);
        Assert.Equal(["Rider"], ends);
    }

    [Fact]
    public void Text_set_in_code_is_cut_to_the_limit()
    {
        using var scene = new UiTestScene();
        var field = UiBuilder.InputField(scene.Canvas, "Name", "", Anchor.TopLeft, Vector2.Zero, new Vector2(600, 90), characterLimit: 4);

        // The limit also applies to assignment: the first 4 of 8 characters stay.
        field.Text = "Longname";

        Assert.Equal("Long", field.Text);
    }
}
