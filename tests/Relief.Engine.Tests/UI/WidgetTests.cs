using System.Numerics;
using Relief.Engine.InputSystem;
using Relief.Engine.UI;

namespace Relief.Engine.Tests.UI;

public class ToggleGroupTests : UiFixture
{
    private readonly ToggleGroup _group;
    private readonly Toggle[] _toggles = new Toggle[3];
    private readonly List<string> _log = new();

    public ToggleGroupTests()
    {
        _group = UIFactory.CreateRect("Group", Canvas.transform).gameObject.AddComponent<ToggleGroup>();
        for (var i = 0; i < 3; i++)
        {
            var n = i;
            _toggles[i] = UIFactory.CreateToggle(Canvas.transform, $"t{i}", i == 0, new Vector2(150, 40), _group);
            // Centres lie at x = 100, 300 and 500 with a width of 150, so the toggles do not
            // overlap and a tap reaches just one.
            At(_toggles[i].rectTransform, 100 + 200 * i, 100);
            // The listener is attached after the toggle has its starting value, so the log begins
            // empty even though the first toggle is on.
            _toggles[i].onValueChanged.AddListener(on => _log.Add($"{n}:{on}"));
        }
        Host.Step();
    }

    private bool[] States => _toggles.Select(t => t.isOn).ToArray();

    [Fact]
    public void Switching_one_on_switches_the_other_off_and_notifies_both()
    {
        Tap(300, 100);

        Assert.Equal([false, true, false], States);
        // The order matters: the toggle that gives way reports first, so a listener on the new one
        // already finds the old one off.
        Assert.Equal(["0:False", "1:True"], _log);
    }

    /// <summary>
    /// By default, tapping the toggle that is on changes nothing and sends nothing. With
    /// allowSwitchOff the same tap leaves the group with none on.
    /// </summary>
    [Fact]
    public void The_toggle_that_is_on_stays_on_unless_the_group_allows_none()
    {
        Tap(100, 100);
        Assert.Equal([true, false, false], States);
        Assert.Empty(_log);

        _group.allowSwitchOff = true;
        Tap(100, 100);
        Assert.Equal([false, false, false], States);
        Assert.False(_group.AnyTogglesOn());
    }

    [Fact]
    public void Setting_without_notify_is_silent_and_a_toggle_outside_the_group_is_free()
    {
        // Silence covers the whole group: toggle 0 is switched off as a consequence, and that is
        // not reported either.
        _toggles[2].SetIsOnWithoutNotify(true);
        Assert.Equal([false, false, true], States);
        Assert.Empty(_log);

        // Once outside the group, toggle 2 no longer gives way when toggle 0 comes on, so both
        // stay on.
        _toggles[2].group = null;
        _toggles[0].isOn = true;
        Assert.Equal([true, false, true], States);
    }
}

public class InputFieldTests : UiFixture
{
    private readonly InputField _field;
    private readonly List<string> _changes = new();

    public InputFieldTests()
    {
        _field = UIFactory.CreateInputField(Canvas.transform, "Prénom", new Vector2(400, 50));
        At(_field.rectTransform, 300, 300);
        _field.onValueChanged.AddListener(_changes.Add);
        Host.Step();
    }

    private void Type(string s)
    {
        Host.Input.TypeText(s);
        Host.Step();
    }

    private void Press(KeyCode k)
    {
        Host.Input.PressKey(k);
        Host.Step();
        Host.Step();
    }

    [Fact]
    public void A_tap_focuses_and_typing_takes_accents_and_at_signs()
    {
        // Typing without focus is dropped, not kept for later: the text after the tap holds only
        // what was typed from then on.
        Type("ignoré");
        Assert.Equal("", _field.text);

        Tap(300, 300);
        Assert.True(_field.isFocused);
        Type("Éloïse.çà@œuvre");

        Assert.Equal("Éloïse.çà@œuvre", _field.text);
        Assert.Equal("Éloïse.çà@œuvre", _field.textComponent!.text);
        Assert.False(_field.placeholder!.enabled);
        // Counts notifications that carry the full text, so it holds whether or not partial texts
        // are reported on the way, but fails if the final one is sent twice.
        Assert.Equal(1, _changes.Count(c => c == "Éloïse.çà@œuvre"));
    }

    /// <summary>
    /// The caret starts behind the typed text. One step left puts it between b and c, so Backspace
    /// removes b and the x goes in there: "abc", "ac", "axc". At Home there is nothing before the
    /// caret, and Backspace leaves the text alone.
    /// </summary>
    [Fact]
    public void Backspace_erases_before_the_caret_and_arrows_move_it()
    {
        Tap(300, 300);
        Type("abcé");
        Press(KeyCode.Backspace);
        Assert.Equal("abc", _field.text);
        Press(KeyCode.LeftArrow);
        Press(KeyCode.Backspace);
        Assert.Equal("ac", _field.text);
        Type("x");
        Assert.Equal("axc", _field.text);

        Press(KeyCode.Home);
        Press(KeyCode.Backspace);
        Assert.Equal("axc", _field.text);
    }

    [Fact]
    public void The_character_limit_caps_typing_and_paste()
    {
        _field.characterLimit = 5;
        Tap(300, 300);
        Type("abcdefgh");
        Assert.Equal("abcde", _field.text);

        Press(KeyCode.Backspace);
        Press(KeyCode.Backspace);
        // After two erasures "abc" leaves room for two characters, so the paste is cut to "XY" and
        // not refused as a whole. Control has to be down in the same frame as V for it to count as
        // a paste.
        Host.Graphics.ClipboardText = "XYZW";
        Host.Input.KeyDown(KeyCode.LeftControl);
        Host.Input.KeyDown(KeyCode.V);
        Host.Step();
        Host.Input.KeyUp(KeyCode.V);
        Host.Input.KeyUp(KeyCode.LeftControl);
        Host.Step();
        Assert.Equal("abcXY", _field.text);
    }

    public static TheoryData<InputField.ContentType, string, string> Filters => new()
    {
        { InputField.ContentType.EmailAddress, "jé@a@b..c d", "j@ab.cd" },
        { InputField.ContentType.Pin, "12a-3.4", "1234" },
        { InputField.ContentType.TelephoneNumber, "+33 (0)6 12-34.56+x#", "+33 (0)6 12-34.56" },
        { InputField.ContentType.IntegerNumber, "-12-3", "-123" },
        { InputField.ContentType.Standard, "a\tb", "ab" },
    };

    [Theory, MemberData(nameof(Filters))]
    public void Content_types_keep_only_what_they_allow(InputField.ContentType type, string typed, string kept)
    {
        _field.contentType = type;
        Tap(300, 300);
        Type(typed);
        Assert.Equal(kept, _field.text);
    }

    /// <summary>
    /// Return submits and also ends the edit, whereas a tap elsewhere only ends it; so there are
    /// two end events but one submission. Refocusing keeps the text with the caret at its end,
    /// hence "undeux".
    /// </summary>
    [Fact]
    public void Return_submits_and_a_tap_elsewhere_ends_the_edit()
    {
        var ends = new List<string>();
        var submits = new List<string>();
        _field.onEndEdit.AddListener(ends.Add);
        _field.onSubmit.AddListener(submits.Add);
        Tap(300, 300);
        Type("un");
        Press(KeyCode.Return);
        Assert.False(_field.isFocused);
        Assert.Equal(["un"], submits);

        Tap(300, 300);
        Type("deux");
        Tap(900, 600);
        Assert.False(_field.isFocused);
        Assert.Equal(["un", "undeux"], ends);
        Assert.Single(submits);
    }

    [Fact]
    public void Setting_the_text_in_code_notifies_only_when_asked()
    {
        _field.SetTextWithoutNotify("calme");
        _field.text = "bruit";
        Assert.Equal(["bruit"], _changes);
    }
}

public class SliderTests : UiFixture
{
    private readonly Slider _slider;
    private readonly List<float> _values = new();

    public SliderTests()
    {
        // The track runs from x = 100 to x = 500 (the handle area spans the whole slider).
        _slider = UIFactory.CreateSlider(Canvas.transform, new Vector2(400, 30), 0, 10, 0);
        At(_slider.rectTransform, 300, 200);
        _slider.onValueChanged.AddListener(_values.Add);
        Host.Step();
    }

    [Fact]
    public void A_press_jumps_to_the_finger_and_a_drag_follows_it_with_no_threshold()
    {
        // x = 200 is a quarter of the way from 100 to 500, which gives 2.5 on a range of 10. Three
        // pixels more add 3 / 400 × 10 = 0.075, and the change in y is ignored. Beyond the track's
        // end the value stops at 10.
        Host.Input.TouchDown(0, 200, 200);
        Host.Step();
        Assert.Equal(2.5f, _slider.value, 3);
        Host.Input.TouchMove(0, 203, 260);
        Host.Step();
        Assert.Equal(2.575f, _slider.value, 3);
        Host.Input.TouchMove(0, 900, 200);
        Host.Step();
        Host.Input.TouchUp(0, 900, 200);
        Host.Step();

        Assert.Equal(10f, _slider.value);
        Assert.Equal(10f, _values[^1]);
        // One notification for the press and one for each move; releasing at the same point adds
        // none.
        Assert.Equal(3, _values.Count);
    }

    [Fact]
    public void Whole_numbers_round_and_only_real_changes_notify()
    {
        _slider.wholeNumbers = true;
        // 3.4 rounds to 3 and is reported. 2.6 also rounds to 3, so nothing changes and nothing is
        // sent. 42 is clamped to 10 before the comparison.
        _slider.value = 3.4f;
        _slider.value = 2.6f;
        _slider.value = 42f;
        _slider.SetValueWithoutNotify(5f);

        Assert.Equal([3f, 10f], _values);
        Assert.Equal(5f, _slider.value);
    }

    [Fact]
    public void A_narrower_range_clamps_the_value_and_notifies()
    {
        _slider.value = 8f;
        // Lowering the maximum below the current value changes that value, so listeners hear of it
        // as they would of any other change.
        _slider.maxValue = 4f;
        Assert.Equal(4f, _slider.value);
        Assert.Equal([8f, 4f], _values);
    }

    [Fact]
    public void The_fill_and_handle_follow_the_value()
    {
        _slider.value = 5f;
        Host.Step();
        // Half of the range puts the handle at 100 + 400 / 2 = 300. The fill grows by its right
        // anchor, which equals the normalised value.
        Assert.Equal(300f, _slider.handleRect!.position.X, 2);
        Assert.Equal(0.5f, _slider.fillRect!.anchorMax.X, 3);
    }

    [Fact]
    public void The_arrow_keys_step_a_selected_slider()
    {
        _slider.Select();
        Host.Input.PressKey(KeyCode.RightArrow);
        // Two frames pass but the value moves by one step only, so a single press must not repeat
        // on the second.
        Host.Step();
        Host.Step();
        Assert.Equal(1f, _slider.value, 3);
    }
}
