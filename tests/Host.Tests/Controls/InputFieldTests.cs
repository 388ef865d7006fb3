/*
 * Drives a one-line input field the way a player would and checks its text, focus and end-of-edit
 * event. The constructor builds the field with its text and placeholder, and each test then clicks
 * and types through small helpers that script the input and run it. A test has to click before
 * typing, because the field takes text only while it has focus.
 */
using System.Numerics;
using Halyard.Host.Input;
using Halyard.Host.Tests.Events;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Controls;

/// <summary>A one-line input field on a raycast canvas, clicked and typed into with scripted input.</summary>
public sealed class InputFieldTests : PointerFixture
{
    private readonly InputField _field;
    private readonly Halyard.Host.UI.Text _shown;
    private readonly Halyard.Host.UI.Text _placeholder;
    private readonly List<string> _ended = [];
    /// <summary>
    /// Within the box, which spans 20 to 220 across and 20 to 60 up or down.
    /// </summary>
    private static readonly Vector2 Inside = new(100, 40);

    public InputFieldTests()
    {
        var canvas = NewRaycastCanvas("Canvas");
        var box = Add<Image>("Input", canvas.Transform, new Rect(20, 20, 200, 40));
        _field = box.AddComponent<InputField>();
        _shown = Add<Halyard.Host.UI.Text>("Text", box.Transform, new Rect(0, 0, 200, 40));
        _placeholder = Add<Halyard.Host.UI.Text>("Placeholder", box.Transform, new Rect(0, 0, 200, 40));
        _field.TextComponent = _shown;
        _field.Placeholder = _placeholder;
        _field.OnEndEdit.AddListener(_ended.Add);
        Host.Step();
    }

    private void Type(string text)
    {
        Input.Then(i => i.Type(text));
        Run();
    }

    private void Press(KeyCode key)
    {
        // Press and release are separate steps, so pressing the same key again counts as a new
        // press.
        Input.Then(i => i.PressKey(key)).Then(i => i.ReleaseKey(key));
        Run();
    }

    [Fact]
    public void Typing_goes_in_only_once_clicked_backspace_takes_a_whole_character_and_return_ends_the_edit()
    {
        Type("ignored");
        Assert.Equal(("", true), (_field.Text, _placeholder.Enabled));

        Click(Inside);
        Assert.True(_field.IsFocused);
        // The line break is dropped because the field holds one line.
        Type("集合\n👍🏽");
        Assert.Equal("集合👍🏽", _field.Text);
        // The bar is the caret: it is in the shown text only, not in the field's own.
        Assert.Equal("集合👍🏽|", _shown.Content);
        Assert.False(_placeholder.Enabled);
        // The thumb and its skin tone are one character to the reader, and go together.
        Press(KeyCode.Backspace);
        Assert.Equal("集合", _field.Text);
        Press(KeyCode.Backspace);
        Press(KeyCode.Return);
        // Two backspaces leave one character, and only Return reports it.
        Assert.Equal(["集"], _ended);
        // The field keeps the keyboard for the next line.
        _field.Text = "";
        Type("next");
        Assert.Equal("next", _field.Text);
    }

    /// <summary>
    /// The thumb with its skin tone is four UTF-16 units but one of the three characters allowed,
    /// so six units are kept in the second case.
    /// </summary>
    [Theory]
    [InlineData("abcd", "abc")]
    [InlineData("ab👍🏽c", "ab👍🏽")]
    [InlineData("ab", "ab")]
    public void The_character_limit_counts_what_a_reader_sees_as_one(string typed, string kept)
    {
        _field.CharacterLimit = 3;
        Click(Inside);
        Type(typed);
        Assert.Equal(kept, _field.Text);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus_and_no_text()
    {
        // Set before the click, so that focus is refused as well as text.
        _field.Interactable = false;
        Click(Inside);
        Type("x");
        Assert.False(_field.IsFocused);
        Assert.Equal("", _field.Text);
    }
}
