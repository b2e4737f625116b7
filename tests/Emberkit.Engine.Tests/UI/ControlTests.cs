/*
 * Drives the UI controls through simulated input, the way a user would, and checks their values,
 * events and focus. The nested Scene owns a host of 800 by 600, a canvas and an event router; its
 * helpers set input state and then step the host, since controls react only when a frame runs.
 * Tests place controls from the bottom left and click in the same coordinates, so the numbers in a
 * click can be checked against the rectangle given to Make. Event lists collect notifications in
 * order and are compared whole or by position, so an extra notification can break a test as easily
 * as a missing one.
 */
using System.Numerics;
using Emberkit.Engine.Input;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Tests.UI;

public class ControlTests
{
    private sealed class Scene : IDisposable
    {
        public readonly UITestHost T = new(800, 600);
        public readonly Canvas Canvas;
        public readonly UIEventRouter Events;

        public Scene()
        {
            Canvas = UIFactory.CreateCanvas();
            Events = new SceneObject("UIEventRouter").AttachComponent<UIEventRouter>();
        }

        /// <summary>
        /// Builds the control on top of an Image, which gives it a graphic with a known rectangle
        /// for the pointer to hit. Inside this method T means the type parameter and hides the host
        /// field of the same name.
        /// </summary>
        public T Make<T>(string name, float x, float y, float w, float h) where T : Behaviour, new()
        {
            var image = UIFactory.Create<Image>(name, Canvas.SceneObject);
            image.RectangleTransform.PlaceFromBottomLeft(x, y, w, h);
            return image.AttachComponent<T>();
        }

        /// <summary>
        /// Press and release are given a frame each, because setting both before a single step
        /// would leave only the released state to be seen.
        /// </summary>
        public void Click(float x, float y)
        {
            T.Host.Input.SetPointer(new Vector2(x, y));
            T.Host.Input.SetPointerButton(0, true);
            T.Host.Step();
            T.Host.Input.SetPointerButton(0, false);
            T.Host.Step();
        }

        /// <summary>
        /// Modifiers go down before the main key and share its frame, so a combination such as
        /// Ctrl+V is seen complete. Everything is released before the second step, which leaves no
        /// key held for the next call.
        /// </summary>
        public void Key(Key key, params Key[] held)
        {
            foreach (var h in held) T.Host.Input.SetKey(h, true);
            T.Host.Input.SetKey(key, true);
            T.Host.Step();
            T.Host.Input.SetKey(key, false);
            foreach (var h in held) T.Host.Input.SetKey(h, false);
            T.Host.Step();
        }

        /// <summary>
        /// The whole string arrives in one frame, so a field reports it as one change.
        /// </summary>
        public void Type(string text)
        {
            T.Host.Input.AddText(text);
            T.Host.Step();
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Button_listeners_can_be_added_removed_and_cleared_and_a_disabled_button_does_nothing()
    {
        using var s = new Scene();
        var button = s.Make<Button>("Button", 0, 0, 100, 50);
        var calls = new List<string>();
        Action a = () => calls.Add("a"), b = () => calls.Add("b");
        button.OnClick.Subscribe(a);
        button.OnClick.Subscribe(b);
        s.Click(10, 10);
        button.OnClick.Unsubscribe(a);
        s.Click(10, 10);
        // The first click calls both listeners in the order they subscribed; the second reaches
        // only b.
        Assert.Equal(["a", "b", "b"], calls);

        button.Interactable = false;
        s.Click(10, 10);
        var group = button.AttachComponent<CanvasGroup>();
        button.Interactable = true;
        // Now the button itself is interactable and only the CanvasGroup on the same object blocks
        // it. Either one being off is enough to disable the control, so the count stays at 3.
        group.Interactable = false;
        s.Click(10, 10);
        Assert.Equal(3, calls.Count);
        Assert.Equal(ControlState.Disabled, button.CurrentControlState);

        group.Interactable = true;
        // The button is enabled again before its listeners are cleared, so the unchanged count
        // shows the clearing worked and is not just the effect of a disabled button.
        button.OnClick.UnsubscribeAll();
        s.Click(10, 10);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Toggles_in_a_group_keep_exactly_one_on()
    {
        using var s = new Scene();
        var group = UIFactory.Create<ToggleSet>("Group", s.Canvas.SceneObject);
        var a = s.Make<Toggle>("A", 0, 0, 50, 50);
        var b = s.Make<Toggle>("B", 100, 0, 50, 50);
        a.Group = group;
        b.Group = group;
        var changes = new List<string>();
        a.OnValueChanged.Subscribe(v => changes.Add($"A={v}"));
        b.OnValueChanged.Subscribe(v => changes.Add($"B={v}"));
        a.IsOn = true;
        s.Click(110, 10);
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        s.Click(110, 10);                 // clicking the one that is on: it stays on
        Assert.True(b.IsOn);
        // Clicking B switches A off before B reports being on, so listeners hear A=False first.
        // The repeated click on B adds no entry because its value did not change.
        Assert.Equal(["A=True", "A=False", "B=True"], changes);
        // With this set, the same click that was refused before turns B off and leaves the group
        // with nothing on.
        group.AllowSwitchOff = true;
        s.Click(110, 10);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_follows_the_pointer_rounds_whole_numbers_and_moves_its_fill()
    {
        using var s = new Scene();
        var slider = s.Make<Slider>("Slider", 100, 100, 200, 20);
        var fill = (RectangleTransform)UIFactory.CreateObject("Fill", slider.SceneObject).Transform;
        fill.FillParent();
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.Subscribe(values.Add);

        s.Click(150, 110);
        // The slider spans x 100 to 300, so a click at 150 is 50 / 200 = 0.25 of the way. The fill
        // follows by moving its right anchor to that fraction.
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal(new Vector2(0.25f, 1), fill.AnchorMax);

        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        s.Click(263, 110);                // 81.5 % of the way
        // 0.815 of the range 0 to 10 is 8.15, which rounds to 8. The assignment of 42 below is
        // limited to the maximum, 10.
        Assert.Equal(8, slider.Value);
        slider.Value = 42;
        Assert.Equal(10, slider.Value);
        slider.SetValueQuietly(3);
        // The last two notifications are 8 and then 10, so the quiet change to 3 raised none.
        // Indexing from the end keeps the check independent of anything reported while the range
        // was being changed.
        Assert.Equal(8f, values[^2]);
        Assert.DoesNotContain(3f, values);
    }

    [Fact]
    public void Dropdown_opens_its_list_and_reports_the_chosen_index()
    {
        using var s = new Scene();
        var dropdown = s.Make<Dropdown>("Dropdown", 100, 400, 200, 30);
        var caption = UIFactory.Create<Label>("Caption", dropdown.SceneObject);
        dropdown.CaptionText = caption;
        var template = (RectangleTransform)UIFactory.CreateObject("Template", dropdown.SceneObject).Transform;
        // Anchored to the dropdown's bottom edge across its full width, with the pivot at the top
        // centre and a height of 90, so the list hangs from y = 400 down to 310, room for three
        // items of 30.
        template.Place(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 90), new Vector2(0.5f, 1));
        dropdown.Template = template;
        dropdown.ItemHeight = 30;
        dropdown.AddOptions(["red", "green", "blue"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.Subscribe(chosen.Add);
        s.T.Host.Step();
        Assert.Equal("red", caption.Text);
        Assert.False(template.SceneObject.IsSelfActive);

        s.Click(200, 415);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Items.Count);
        // The template hangs below the dropdown (its top at y = 400): item 2 spans 310..340.
        s.Click(200, 315);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal("blue", caption.Text);

        s.Click(200, 415);
        s.Click(700, 50);                 // outside: the blocker closes the list
        Assert.False(dropdown.IsExpanded);
        // Closing by clicking outside is not a choice: no second index is reported.
        Assert.Equal([2], chosen);
    }

    [Fact]
    public void Input_field_types_deletes_selects_pastes_and_ends_editing()
    {
        using var s = new Scene();
        var field = s.Make<InputField>("Field", 100, 100, 300, 40);
        var label = UIFactory.Create<Label>("Text", field.SceneObject);
        ((RectangleTransform)label.Transform).FillParent();
        field.TextComponent = label;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.Subscribe(changes.Add);
        field.OnEditEnded.Subscribe(ends.Add);
        s.T.Host.RequireService<IClipboard>().SetText("XY");

        s.Click(150, 120);
        Assert.True(field.IsFocused);
        s.Type("hello");
        s.Key(Key.Backspace);
        s.Key(Key.Left);
        // After Backspace the text is "hell". The first Left puts the caret between the two l's,
        // and Shift+Left extends back over the third character, so pasting gives "he" + "XY" +
        // "l".
        s.Key(Key.Left, Key.LeftShift);   // select "l"
        Assert.Equal("l", field.SelectedText);
        s.Key(Key.V, Key.LeftControl);    // paste over the selection
        Assert.Equal("heXYl", field.Text);
        Assert.Equal("heXYl", label.Text);
        s.Key(Key.Home);
        s.Key(Key.Delete);
        Assert.Equal("eXYl", field.Text);
        // Enter commits: focus is lost and the end event carries the final text once. That text is
        // also what the next edit begins with, and so what Escape brings back.
        s.Key(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["eXYl"], ends);
        Assert.Equal("hello", changes[0]);   // one change per frame of typing

        // Escape restores what the edit began with.
        s.Click(150, 120);
        s.Type("zz");
        s.Key(Key.Escape);
        Assert.Equal("eXYl", field.Text);
    }

    [Fact]
    public void Held_backspace_repeats_after_a_delay()
    {
        using var s = new Scene();
        var field = s.Make<InputField>("Field", 100, 100, 300, 40);
        field.TextComponent = UIFactory.Create<Label>("Text", field.SceneObject);
        s.Click(150, 120);
        s.Type("abcdefghij");
        s.T.Host.Input.SetKey(Key.Backspace, true);
        s.T.Host.RunSeconds(0.4);                 // only the first press so far
        Assert.Equal("abcdefghi", field.Text);
        s.T.Host.RunSeconds(0.3);                 // then one more every 0.05 s
        // Nine characters were left, so this accepts three to seven repeats in 0.3 s. The range
        // leaves slack for where the delay ends and for how frames line up with the repeat
        // interval.
        Assert.InRange(field.Text.Length, 2, 6);
        s.T.Host.Input.SetKey(Key.Backspace, false);
        s.T.Host.Step();
        int left = field.Text.Length;
        // A full second after the release would show a repeat timer that was still running.
        s.T.Host.RunSeconds(1);
        Assert.Equal(left, field.Text.Length);
    }

    [Theory]
    [InlineData(InputField.ContentKind.IntegerNumber, 0, "-12a3-4", "-1234", "-1234")]
    [InlineData(InputField.ContentKind.DecimalNumber, 0, "1.2.3", "1.23", "1.23")]
    [InlineData(InputField.ContentKind.Password, 0, "secret", "secret", "******")]
    [InlineData(InputField.ContentKind.Standard, 4, "abcdef", "abcd", "abcd")]
    public void Input_field_content_types_and_limits_filter_what_is_typed(InputField.ContentKind kind, int limit, string typed, string text, string shown)
    {
        using var s = new Scene();
        var field = s.Make<InputField>("Field", 100, 100, 300, 40);
        var label = UIFactory.Create<Label>("Text", field.SceneObject);
        field.TextComponent = label;
        // Kind and limit are set before typing because the filter acts on incoming characters. A
        // leading minus and the first decimal point pass, later ones are dropped; a limit of 0
        // means no limit, as the six-letter password shows. Masking affects only the label, never
        // the stored text.
        field.InputKind = kind;
        field.MaxLength = limit;
        s.Click(150, 120);
        s.Type(typed);
        Assert.Equal(text, field.Text);
        Assert.Equal(shown, label.Text);
        s.Key(Key.C, Key.LeftControl);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_nearest_selectable_in_that_direction()
    {
        using var s = new Scene();
        var left = s.Make<Button>("Left", 0, 0, 50, 50);
        var right = s.Make<Button>("Right", 200, 0, 50, 50);
        var far = s.Make<Button>("Far", 400, 0, 50, 50);
        var up = s.Make<Button>("Up", 0, 200, 50, 50);
        s.T.Host.Step();
        left.Select();
        s.Key(Key.Right);
        // Both Right and Far lie in this direction, at x 200 and 400; the nearer one wins.
        Assert.Same(right.SceneObject, s.Events.SelectedObject);
        s.Key(Key.Left);
        s.Key(Key.Up);
        Assert.Same(up.SceneObject, s.Events.SelectedObject);
        var submitted = 0;
        up.OnClick.Subscribe(() => submitted++);
        s.Key(Key.Enter);
        // Enter on the selected button raises the same event as a click, and once only, although
        // the key press and its release each take a frame.
        Assert.Equal(1, submitted);
        Assert.NotNull(far);
    }
}
