/*
 * Drives a text input field through the UI system with clicks, typed text and keys, and checks its
 * text, caret, focus and end-of-edit events. Make builds one field with a label and records each
 * text the end-edit event reports. Input is followed by a frame before results are read. The last
 * test uses buttons instead, to check which widgets the Tab key may reach.
 */
using System.Numerics;
using Ramwheel.Engine.UI;

namespace Ramwheel.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// A maxLength of 0 sets no limit. The list returned grows by one entry each time an edit ends,
    /// so tests can check both the text and the number of events.
    /// </summary>
    private static (UIFixture Ui, InputField Field, List<string> Ends) Make(int maxLength = 0)
    {
        var ui = new UIFixture();
        var box = ui.Box("Name", 375, 600, 400, 80);
        var label = ui.Scene.CreateObject("Text", box).AddComponent<Text>();
        label.RectTransform.Stretch(10, 0, 10, 0);
        var field = box.AddComponent<InputField>();
        field.MaxLength = maxLength;
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        // Lays the field out once, so that a click can find it.
        ui.Frame();
        return (ui, field, ends);
    }

    [Fact]
    public void Typing_edits_unicode_text_at_the_caret_and_enter_ends_the_edit()
    {
        var (ui, field, ends) = Make();
        // The fixture arrives inside a tuple, so this extra variable is what disposes it at the
        // end of the test.
        using var _ = ui;
        field.Text = "Ana";
        ui.Click(UIFixture.Screen(560, 600)); // right of the text: caret at the end
        Assert.True(field.IsFocused);
        Assert.Equal(3, field.CaretPosition);
        ui.Ui.Type("ïs 🚗");
        ui.Ui.KeyDown(Key.Left); // over the car, a surrogate pair
        // Left stepped over both halves of the car, so the caret is after the space and Backspace
        // removes that space, not half a character.
        ui.Ui.KeyDown(Key.Backspace);
        ui.Frame();
        Assert.Equal("Anaïs🚗", field.Text);
        Assert.Equal("Anaïs🚗", field.TextComponent!.Value);

        ui.Ui.KeyDown(Key.Home, KeyModifiers.None);
        // Selects the first letter, which the typed "I" then replaces.
        ui.Ui.KeyDown(Key.Right, KeyModifiers.Shift);
        ui.Ui.Type("I");
        ui.Ui.KeyDown(Key.Enter);
        ui.Frame();
        Assert.Equal("Inaïs🚗", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(["Inaïs🚗"], ends);
    }

    [Fact]
    public void Max_length_counts_characters_and_escape_restores_the_text()
    {
        var (ui, field, ends) = Make(maxLength: 4);
        using var _ = ui;
        field.Text = "Bob";
        field.ActivateInputField();
        // Three letters leave room for one more. The emoji counts as one character although it
        // takes two UTF-16 units, and the other two are dropped.
        ui.Ui.Type("😀😀😀");
        ui.Frame();
        Assert.Equal("Bob😀", field.Text);

        ui.Ui.KeyDown(Key.Escape);
        ui.Frame();
        Assert.Equal("Bob", field.Text);
        // Escape still raises the end-edit event, with the restored text.
        Assert.Equal(["Bob"], ends);
        Assert.Null(ui.Ui.Selected);
    }

    [Fact]
    public void Tab_moves_the_focus_and_selects_the_next_fields_text_and_a_press_elsewhere_ends_the_edit()
    {
        var (ui, field, ends) = Make();
        using var _ = ui;
        var button = ui.AddButton("Go", 375, 300, 200, 80);
        field.Text = "Zed";
        ui.Frame();
        ui.Ui.KeyDown(Key.Tab);
        ui.Frame();
        Assert.Same(field, ui.Ui.Selected);
        Assert.Equal("Zed", field.SelectedText);
        // Tab selected the whole text, so typing replaces "Zed" instead of adding to it.
        ui.Ui.Type("Q");
        ui.Ui.KeyDown(Key.Tab);
        ui.Frame();
        Assert.Same(button, ui.Ui.Selected);
        Assert.Equal(["Q"], ends);

        field.ActivateInputField();
        ui.Click(UIFixture.Screen(700, 1200));
        Assert.Null(ui.Ui.Selected);
        // The second edit changed nothing, yet ending it raises the event again.
        Assert.Equal(["Q", "Q"], ends);
    }

    [Fact]
    public void Tab_skips_widgets_that_a_canvas_group_on_them_above_them_or_above_the_canvas_switches_off()
    {
        using var ui = new UIFixture();
        var first = ui.AddButton("First", 100, 100, 80, 40);
        var panel = ui.Box("Panel", 375, 600, 400, 400);
        var group = panel.AddComponent<CanvasGroup>();
        group.Interactable = false;
        var grouped = ui.AddButton("Grouped", 50, 50, 80, 40, panel);
        var last = ui.AddButton("Last", 600, 100, 80, 40);
        var order = new List<Selectable?>();
        void Tab(int times)
        {
            for (var i = 0; i < times; i++)
            {
                ui.Ui.KeyDown(Key.Tab);
                ui.Frame();
                order.Add(ui.Ui.Selected);
            }
        }

        ui.Frame();
        // Focus starts at nothing, goes First, Last and wraps to First, passing over Grouped.
        Tab(3);
        Assert.Equal([first, last, first], order);

        order.Clear();
        group.Interactable = true;
        Tab(2);
        Assert.Equal([grouped, last], order);

        // A group on the canvas's own parent covers the whole canvas.
        ui.Ui.SetSelected(null);
        var root = ui.Scene.CreateObject("Root");
        root.AddComponent<CanvasGroup>().Interactable = false;
        ui.CanvasObject.SetParent(root, false);
        order.Clear();
        // With the selection cleared and every widget switched off, Tab finds nothing to select.
        Tab(1);
        Assert.Equal([null], order);
    }
}
