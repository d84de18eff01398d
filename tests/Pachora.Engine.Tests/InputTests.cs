/*
 * Drives the engine's input through a HeadlessHost: trees of nodes are built inside Run, then
 * pointer, key and text events are sent and the outcome is read from click lists, field contents
 * and scroll offsets. MakeButton and MakeField build the targets; a button adds its name to the
 * list when clicked, so the order of names tells who received which tap. Positions are centres: a
 * node at 100 with size 100 spans 50 to 150. Events and layout take effect as the host steps, so a
 * test that calls the input directly steps before it checks.
 */
using System.Numerics;
using Pachora.Engine;

namespace Pachora.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// The list is passed in so that several buttons can share it and record the order of their
    /// clicks.
    /// </summary>
    private static Button MakeButton(Node parent, string name, Vector2 position, Vector2 size, List<string> clicks)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        // The picture is what the pointer hits; the button only reacts to it.
        node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    [Fact]
    public void A_tap_on_overlapping_targets_reaches_the_topmost_in_drawing_order()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        host.Run(() =>
        {
            var canvas = host.World.CreateNode("canvas");
            MakeButton(canvas, "under", new Vector2(100, 100), new Vector2(100, 100), clicks);
            MakeButton(canvas, "over", new Vector2(120, 100), new Vector2(100, 100), clicks);
        });

        // "under" spans x from 50 to 150 and "over" from 70 to 170, so 130 lies in both and 60 in
        // "under" alone.
        host.Tap(new Vector2(130, 100));
        host.Tap(new Vector2(60, 100));
        // The last sibling is drawn on top, so the same point now belongs to "under"; once that is
        // hidden, it falls to "over" again.
        host.Run(() => host.Get("under").SetAsLastSibling());
        host.Tap(new Vector2(130, 100));
        host.Run(() => host.Get("under").SetActive(false));
        host.Tap(new Vector2(130, 100));

        Assert.Equal(["over", "under", "under", "over"], clicks);
    }

    [Fact]
    public void A_root_on_a_higher_layer_catches_taps_over_later_roots_and_a_blocking_panel_swallows_them()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Node dim = null!;
        host.Run(() =>
        {
            var overlay = host.World.CreateNode("overlay");
            // Without the higher layer, the scene root created later would lie on top and get the
            // tap.
            overlay.DrawLayer = 10;
            dim = overlay.AddChild("dim");
            dim.LocalPosition = new Vector2(640, 360);
            dim.Size = new Vector2(1280, 720);
            // The panel has a picture but no button, so it catches the tap and nothing comes of
            // it.
            dim.AddComponent<Image>();
            MakeButton(host.World.CreateNode("scene"), "play", new Vector2(640, 360), new Vector2(200, 80), clicks);
        });
        host.Tap(new Vector2(640, 360));
        Assert.Empty(clicks);
        // With the picture no longer a target, the same tap passes through to the button
        // underneath.
        host.Run(() => dim.GetComponent<Image>()!.RaycastTarget = false);
        host.Tap(new Vector2(640, 360));
        Assert.Equal(["play"], clicks);
    }

    [Fact]
    public void A_tap_on_a_child_picture_reaches_the_button_above_it_unless_it_is_not_interactable()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Button button = null!;
        host.Run(() =>
        {
            button = MakeButton(host.World.CreateNode("c"), "pawn", new Vector2(50, 50), new Vector2(40, 40), clicks);
            // The icon has no button of its own, so a tap on it has to climb to the parent to
            // count.
            var icon = button.Node.AddChild("icon");
            icon.Size = new Vector2(20, 20);
            icon.AddComponent<Image>();
        });
        host.Tap("icon");
        // The second tap must add nothing, which is why the list ends with a single name.
        host.Run(() => button.Interactable = false);
        host.Tap("icon");
        Assert.Equal(["pawn"], clicks);
    }

    [Fact]
    public void Rows_of_a_scroll_list_catch_taps_only_inside_its_viewport_and_the_wheel_scrolls_them()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        ScrollList list = null!;
        host.Run(() =>
        {
            var viewport = host.World.CreateNode("viewport");
            viewport.LocalPosition = new Vector2(200, 200);
            viewport.Size = new Vector2(200, 100);
            viewport.AddComponent<Image>();
            list = viewport.AddComponent<ScrollList>();
            var content = viewport.AddChild("content");
            // Ten rows of 50 make 500, and the viewport shows 100 of them, so the offset can reach
            // 400.
            content.Size = new Vector2(200, 500);
            list.Content = content;
            var layout = content.AddComponent<VerticalLayout>();
            for (var i = 0; i < 10; i++)
                MakeButton(content, $"row{i}", Vector2.Zero, new Vector2(200, 50), clicks);
        });
        host.Step();

        // The viewport spans y from 150 to 250 and shows row0 down to 200, then row1. The third
        // tap, at 270, is where row2 would lie, but it is outside the viewport and hits nothing.
        host.Tap(new Vector2(200, 170));
        host.Tap(new Vector2(200, 230));
        host.Tap(new Vector2(200, 270));
        host.Run(() => host.World.Input.Scroll(new Vector2(200, 200), -2f));
        host.Step();
        // Two notches of the wheel move the list by 120, that is 60 each.
        Assert.Equal(120f, list.Offset.Y);
        // With an offset of 120, this point is 170 - 150 + 120 = 140 down the content, inside row2
        // (100 to 150).
        host.Tap(new Vector2(200, 170));
        host.Run(() => host.World.Input.Scroll(new Vector2(200, 200), -100f));
        host.Step();
        // A hundred notches would go far beyond the end, so the offset stops at 500 - 100.
        Assert.Equal(400f, list.Offset.Y);

        Assert.Equal(["row0", "row1", "row2"], clicks);
    }

    [Fact]
    public void A_list_is_dragged_by_its_rows_and_its_gaps_and_only_a_press_let_go_unmoved_taps_a_row()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        ScrollList list = null!;
        host.Run(() =>
        {
            // No picture of its own: between the rows there is nothing to catch the pointer but the list.
            var viewport = host.World.CreateNode("viewport");
            viewport.LocalPosition = new Vector2(200, 200);
            viewport.Size = new Vector2(200, 100);
            list = viewport.AddComponent<ScrollList>();
            var content = viewport.AddChild("content");
            content.Size = new Vector2(200, 600);
            list.Content = content;
            var layout = content.AddComponent<VerticalLayout>();
            // Rows of 50 with gaps of 10 start every 60: row1 covers 60 to 110 of the content, and
            // a gap follows from 110 to 120.
            layout.Spacing = 10f;
            for (var i = 0; i < 10; i++)
                MakeButton(content, $"row{i}", Vector2.Zero, new Vector2(200, 50), clicks);
            MakeButton(host.World.CreateNode("outside"), "elsewhere", new Vector2(500, 500), new Vector2(50, 50), clicks);
        });
        host.Step();

        // Dragged up by 90 from row 1: the content follows and nothing is tapped.
        host.Drag(new Vector2(200, 230), new Vector2(200, 140));
        Assert.Equal(90f, list.Offset.Y);
        Assert.Empty(clicks);

        // Pressed and let go without moving (a tremor under the threshold): the row under it is tapped on release.
        host.Run(() => host.World.Input.PointerDown(new Vector2(200, 150)));
        // Inside a list a press alone must not click yet, because it may still turn into a drag.
        host.Step();
        Assert.Empty(clicks);
        // A move of 3 across and 2 down, under 4 in all, is too short to count as a drag.
        host.Run(() => host.World.Input.PointerMove(new Vector2(203, 152)));
        host.Run(() => host.World.Input.PointerUp(new Vector2(203, 152)));
        host.Step();
        // The press was at 150 - 150 + 90 = 90 down the content, which is in row1.
        Assert.Equal(["row1"], clicks);

        // The wheel over the gap between two rows still scrolls; a drag past the end stops at the end.
        host.Wheel(new Vector2(200, 175), -1f);
        // The pointer is at 175 - 150 + 90 = 115, in the gap after row1, and one notch adds 60 to
        // the 90.
        Assert.Equal(150f, list.Offset.Y);
        host.Drag(new Vector2(200, 240), new Vector2(200, -900));
        // The content of 600 less the viewport of 100 leaves 500 as the furthest offset.
        Assert.Equal(500f, list.Offset.Y);

        // Away from any list a press is a tap at once, as before.
        host.Run(() => host.World.Input.PointerDown(new Vector2(500, 500)));
        host.Step();
        Assert.Equal(["row1", "elsewhere"], clicks);
        // The click was given on the press, so letting go must not give a second one.
        host.Run(() => host.World.Input.PointerUp(new Vector2(500, 500)));
        host.Step();
        Assert.Equal(["row1", "elsewhere"], clicks);
    }

    [Fact]
    public void Typed_text_and_editing_keys_reach_only_the_focused_field()
    {
        using var host = new HeadlessHost();
        InputField name = null!, password = null!;
        var submitted = new List<string>();
        host.Run(() =>
        {
            var canvas = host.World.CreateNode("canvas");
            name = MakeField(canvas, "name", new Vector2(100, 100));
            // The limit counts the die emoji as one character although it takes two UTF-16 units,
            // so "Ra🎲vi" is exactly five.
            name.CharacterLimit = 5;
            password = MakeField(canvas, "password", new Vector2(100, 200));
            password.ContentType = ContentType.Password;
            password.OnSubmit.AddListener(submitted.Add);
        });

        // No field has focus yet, so this text must not turn up in either of them.
        host.Type("ignored");
        host.Tap("name");
        host.Type("Ra🎲vi Kumar");
        Assert.Equal("Ra🎲vi", name.Content);
        // The caret steps before "i", Backspace takes "v", Home and Delete take "R", and "X" goes
        // in at the start: "Ra🎲vi" becomes "Xa🎲i".
        host.Press(Key.Left);
        host.Press(Key.Backspace);
        host.Press(Key.Home);
        host.Press(Key.Delete);
        host.Type("X");
        Assert.Equal("Xa🎲i", name.Content);

        host.Tap("password");
        Assert.False(name.IsFocused);
        // The tab and the bell arrive as typed text, not as keys, and are dropped as control
        // characters.
        host.Type("pa\tss\u0007");
        Assert.Equal("pass", password.Content);
        // Content keeps the real password; the text component gets one star per character.
        Assert.Equal("****", password.TextComponent!.Content);
        Assert.Equal("****", password.DisplayText);
        // Enter submits the content and also ends editing.
        host.Press(Key.Enter);
        Assert.Equal(["pass"], submitted);
        Assert.Null(host.World.Input.Focused);
        Assert.Equal("Xa🎲i", name.TextComponent!.Content);
    }

    /// <summary>
    /// The stops are caret positions counted in code points, from 0 to the end of the text. The
    /// family emoji has five code points, three people and two joiners, so the caret goes from 1
    /// straight to 6.
    /// </summary>
    [Theory]
    [InlineData("a👨\u200D👩\u200D👧b", new[] { 0, 1, 6, 7 })]   // a family emoji is one character
    [InlineData("नमस्ते", new[] { 0, 1, 2, 4, 6 })]               // a letter keeps its virama and its vowel sign
    [InlineData("e\u0301🇮🇳x", new[] { 0, 2, 4, 5 })]              // e with an accent, a flag of two letters
    public void The_caret_steps_over_whole_characters(string text, int[] stops)
    {
        using var host = new HeadlessHost();
        InputField field = null!;
        host.Run(() => field = MakeField(host.World.CreateNode("canvas"), "name", new Vector2(100, 100)));
        host.Tap("name");
        host.Type(text);
        // Starts with the position after typing, which is the end of the text.
        var back = new List<int> { field.CaretPosition };
        for (var i = 0; i < stops.Length; i++)
        {
            host.Press(Key.Left);
            back.Add(field.CaretPosition);
        }
        // There is one press more than there are steps, so the last one must stay at 0: the first
        // row gives 7, 6, 1, 0, 0.
        Assert.Equal(stops.Reverse().Append(0), back);
        var forward = new List<int>();
        for (var i = 0; i < stops.Length; i++)
        {
            host.Press(Key.Right);
            forward.Add(field.CaretPosition);
        }
        // Likewise to the right, where the extra press stays at the end: 1, 6, 7, 7.
        Assert.Equal(stops.Skip(1).Append(stops[^1]), forward);
        // Backspace still takes one code point, so a vowel sign can be typed again.
        host.Press(Key.End);
        host.Press(Key.Backspace);
        // Counted in runes, since a removed emoji would shorten the string by two UTF-16 units.
        Assert.Equal(text.EnumerateRunes().Count() - 1, field.Content.EnumerateRunes().Count());
    }

    [Fact]
    public void Keys_pressed_without_a_focused_field_are_reported_to_the_game()
    {
        using var host = new HeadlessHost();
        var keys = new List<Key>();
        host.Run(() => host.World.Input.KeyPressed += keys.Add);
        host.Press(Key.Space);
        // The key counts as pressed only until the next step, whereas the event has reported it
        // once.
        Assert.True(host.World.Input.WasPressed(Key.Space));
        host.Step();
        Assert.False(host.World.Input.WasPressed(Key.Space));
        Assert.Equal([Key.Space], keys);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_and_escape_in_a_field_only_leaves_it()
    {
        using var host = new HeadlessHost();
        var keys = new List<Key>();
        InputField phone = null!, password = null!;
        host.Run(() =>
        {
            var canvas = host.World.CreateNode("canvas");
            phone = MakeField(canvas, "phone", new Vector2(100, 100));
            password = MakeField(canvas, "password", new Vector2(100, 200));
            // Tab follows this link, which has to be set by hand; password has none.
            phone.Next = password;
            host.World.Input.KeyPressed += keys.Add;
        });

        host.Tap("phone");
        host.Type("98");
        // Pasted text goes where typing goes, within the field's limit, without its line breaks.
        phone.CharacterLimit = 10;
        host.Run(() => host.World.Input.Paste("7654\r\n321099999"));
        host.Step();
        // "98" leaves room for eight more: the line break is dropped, "76543210" fits, and the
        // remaining nines are cut off.
        Assert.Equal("9876543210", phone.Content);
        host.Press(Key.Tab);
        Assert.Same(password, host.World.Input.Focused);
        host.Type("secret");
        Assert.Equal(("9876543210", "secret"), (phone.Content, password.Content));

        host.Press(Key.Escape);
        Assert.Null(host.World.Input.Focused);
        // The field used up this Escape, along with the Tab before it, so the game heard neither;
        // with no field in focus, the next Escape gets through.
        Assert.Empty(keys);
        host.Press(Key.Escape);
        Assert.Equal([Key.Escape], keys);

        // A field whose next one is hidden just ends editing.
        host.Run(() => password.Node.SetActive(false));
        host.Tap("phone");
        host.Press(Key.Tab);
        Assert.Null(host.World.Input.Focused);
    }

    /// <summary>
    /// Characters that do not fit are skipped while the rest go on being taken. A minus in a whole
    /// number and a plus in a phone number count only at the start: "-12-3" gives "-123" and "98+7"
    /// gives "987".
    /// </summary>
    [Theory]
    [InlineData(ContentType.Digits, "98-76 54abc", "987654")]
    [InlineData(ContentType.Pin, "12a34", "1234")]
    [InlineData(ContentType.IntegerNumber, "-12-3", "-123")]
    [InlineData(ContentType.Standard, "a\nb", "ab")]
    [InlineData(ContentType.Phone, "+91 98765-4+3210", "+919876543210")]
    [InlineData(ContentType.Phone, "98+7", "987")]
    public void A_field_takes_only_what_its_content_type_accepts(ContentType type, string typed, string expected)
    {
        using var host = new HeadlessHost();
        InputField field = null!;
        host.Run(() =>
        {
            field = MakeField(host.World.CreateNode("c"), "f", new Vector2(50, 50));
            field.ContentType = type;
        });
        host.Tap("f");
        host.Type(typed);
        Assert.Equal(expected, field.Content);
    }

    /// <summary>
    /// The first four edits replace or remove the whole old text. Moving the caret only drops the
    /// selection, so "Z" is added after "Old name".
    /// </summary>
    [Theory]
    [InlineData("typed", "Meera", "Meera")]
    [InlineData("pasted", "Meera", "Meera")]
    [InlineData("backspace", "", "")]
    [InlineData("delete", "", "")]
    [InlineData("moved", "Z", "Old nameZ")]
    public void Select_all_marks_the_whole_text_for_the_next_edit_and_a_move_ends_it(string edit, string input, string expected)
    {
        using var host = new HeadlessHost();
        InputField field = null!;
        host.Run(() => field = MakeField(host.World.CreateNode("c"), "f", new Vector2(50, 50)));
        host.Tap("f");
        host.Type("Old name");
        host.Press(Key.SelectAll);
        Assert.True(field.AllSelected);
        switch (edit)
        {
            case "typed":
                host.Type(input);
                break;
            case "pasted":
                host.Run(() => host.World.Input.Paste(input));
                host.Step();
                break;
            case "backspace":
                host.Press(Key.Backspace);
                break;
            case "delete":
                host.Press(Key.Delete);
                break;
            case "moved":
                // End leaves the caret where it already was after typing, so only the selection
                // changes.
                host.Press(Key.End);
                host.Type(input);
                break;
        }
        Assert.Equal(expected, field.Content);
        Assert.False(field.AllSelected);
        // CaretPosition counts code points and Length UTF-16 units; the two agree here because the
        // expected texts hold no surrogate pairs.
        Assert.Equal(field.Content.Length, field.CaretPosition);
    }

    private static InputField MakeField(Node parent, string name, Vector2 position)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        // At 60 high, fields placed 100 apart do not overlap, so a tap on one cannot land on the
        // other.
        node.Size = new Vector2(300, 60);
        node.AddComponent<Image>();
        var field = node.AddComponent<InputField>();
        // The field writes what is to be shown into this child text, stars included for a
        // password; Content stays separate from it.
        field.TextComponent = node.AddChild("text").AddComponent<Text>();
        return field;
    }
}
