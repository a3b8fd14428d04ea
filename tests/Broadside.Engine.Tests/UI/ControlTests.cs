/*
 * Drives images, sliders, dropdowns, text fields and the keyboard inside a test scene, mostly as a
 * player would. A test builds its control, lets host.StepFrames run a frame, then taps, drags or
 * types and steps again so that the queued input is handled before it checks values and callbacks.
 * Positions are in screen units with y pointing up and the centre at 540, 960. Keyboard is static
 * state shared between tests, so those that type call Keyboard.Clear first.
 */
using System.Numerics;
using Broadside.Engine.Input;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;

namespace Broadside.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// NaN has to be handled on its own and counts as empty: comparisons with NaN are false, so a
    /// plain clamp would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_stays_between_empty_and_full(float input, float expected)
    {
        using var host = TestScenes.Empty();
        var img = new GameObject("Bar").AddComponent<Image>();
        img.fillAmount = input;
        Assert.Equal(expected, img.fillAmount);
    }

    [Fact]
    public void A_copied_image_keeps_its_fill()
    {
        using var host = TestScenes.Empty();
        var img = new GameObject("Bar").AddComponent<Image>();
        img.type = Image.Type.Filled;
        img.fillAmount = 0.3f;
        // Instantiate is given the component and returns the matching Image of the copy, not the
        // copied object.
        var copy = SceneObject.Instantiate(img);
        Assert.Equal((Image.Type.Filled, 0.3f), (copy.type, copy.fillAmount));
    }

    [Theory]
    [InlineData(200f, 100f, 50f, 0f, 100f, 100f)]        // square sprite in a wide rectangle: centred, full height
    [InlineData(100f, 200f, 0f, 50f, 100f, 100f)]     // tall rectangle: full width
    public void Keeping_the_aspect_fits_the_sprite_inside_the_rectangle(float w, float h, float x, float y, float dw, float dh)
    {
        using var host = TestScenes.Empty();
        var img = new GameObject("Icon").AddComponent<Image>();
        img.sprite = new Sprite(new Texture2D(128, 128, "square"));
        img.preserveAspect = true;
        // The square sprite takes the shorter side, 100, and the 100 left over on the longer side
        // is split evenly, which gives the offset of 50.
        Assert.Equal(new Rect(x, y, dw, dh), img.GetDrawingRect(new Rect(0, 0, w, h)));
    }

    /// <summary>
    /// The slider tests rely on this fixed place to turn a fraction into a finger position: a
    /// quarter along is 140 + 800 * 0.25 = 340.
    /// </summary>
    static Slider BuildSlider(Transform root, float min, float max, bool whole)
    {
        // 800 wide across the centre of the screen: x 140..940.
        return UiFactory.Slider("Volume", root, new Vector2(0.5f), Vector2.Zero, new Vector2(800, 80), min, max, min, whole);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_finger_and_reports_each_change()
    {
        Slider slider = null!;
        var seen = new List<float>();
        using var host = Ui.Host(_ => slider = BuildSlider(UiFactory.Canvas("Canvas").transform, 0f, 10f, false));
        // Added after the slider is built, so seen holds only the changes made by the drag.
        slider.onValueChanged.AddListener(seen.Add);
        host.StepFrames(1);

        host.Finger.Down(140f + 200f, 960f);       // a quarter along
        host.StepFrames(1);
        Assert.Equal(2.5f, slider.value, 3);
        host.Finger.MoveTo(140f + 600f, 990f);     // three quarters, a little off the bar: still dragging
        host.StepFrames(1);
        Assert.Equal(7.5f, slider.value, 3);
        host.Finger.MoveTo(2000f, 960f);           // past the end
        host.StepFrames(1);
        host.Finger.Up();
        host.StepFrames(1);

        Assert.Equal(10f, slider.value);
        // Three finger positions give three reports, and lifting the finger adds none. Rounding
        // hides the float error of turning a position into a value.
        Assert.Equal([2.5f, 7.5f, 10f], seen.Select(v => MathF.Round(v, 3)));
        // The fill's right anchor follows the normalised value, so it is 1 at the maximum.
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);
    }

    /// <summary>
    /// In the last case 10 + 10 * 0.55 = 15.5, which becomes 16 whether halves round to even or
    /// away from zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 0.3f, 1f)]     // 1.2 rounds to 1
    [InlineData(0f, 4f, 0.4f, 2f)]     // 1.6 rounds to 2
    [InlineData(10f, 20f, 0.55f, 16f)]
    public void A_whole_number_slider_lands_on_whole_numbers(float min, float max, float along, float expected)
    {
        Slider slider = null!;
        using var host = Ui.Host(_ => slider = BuildSlider(UiFactory.Canvas("Canvas").transform, min, max, true));
        host.StepFrames(1);

        Ui.Tap(host, new Vector2(140f + 800f * along, 960f));

        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void A_slider_clamps_values_set_in_code_and_can_be_set_quietly()
    {
        Slider slider = null!;
        int calls = 0;
        using var host = Ui.Host(_ => slider = BuildSlider(UiFactory.Canvas("Canvas").transform, -1f, 1f, false));
        slider.onValueChanged.AddListener(_ => calls++);

        slider.value = 5f;
        Assert.Equal((1f, 1), (slider.value, calls));
        // The quiet setter clamps just like the property, here from -3 to -1, but leaves the call
        // count at 1.
        slider.SetValueWithoutNotify(-3f);
        Assert.Equal((-1f, 1), (slider.value, calls));
        Assert.Equal(0f, slider.normalizedValue);
    }

    [Fact]
    public void A_dropdown_opens_on_a_tap_picks_the_tapped_option_and_closes()
    {
        Dropdown dropdown = null!;
        var picked = new List<int>();
        using var host = Ui.Host(_ =>
        {
            dropdown = UiFactory.Dropdown("Speed", UiFactory.Canvas("Canvas").transform, new Vector2(0.5f), Vector2.Zero, new Vector2(500, 80));
            dropdown.AddOptions(["x1", "x2", "x4"]);
            // Fixes the row height from which the tap position further down is worked out.
            dropdown.itemHeight = 80f;
        });
        dropdown.onValueChanged.AddListener(picked.Add);
        host.StepFrames(1);
        Assert.Equal("x1", dropdown.captionText!.text);

        Ui.Tap(host, Ui.Centre);
        Assert.True(dropdown.isExpanded);
        // The list hangs 6 below the control; items are 80 tall after an 8 padding: the third is centred 214 below the bottom.
        Ui.Tap(host, Ui.Centre + new Vector2(0f, -40f - 6f - 8f - 80f * 2.5f));

        Assert.False(dropdown.isExpanded);
        // The listener gets the index counted from zero, so the third option is 2, and opening the
        // list reported nothing.
        Assert.Equal([2], picked);
        Assert.Equal("x4", dropdown.captionText!.text);
    }

    [Fact]
    public void A_tap_outside_an_open_dropdown_only_closes_it()
    {
        Dropdown dropdown = null!;
        int clicks = 0;
        using var host = Ui.Host(_ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            // Placed 600 above the dropdown, exactly where the second tap lands. The open list
            // must swallow that tap, or clicks would become 1.
            UiFactory.Button("Elsewhere", root, "X", () => clicks++, new Vector2(0.5f), new Vector2(0, 600), new Vector2(300, 120));
            dropdown = UiFactory.Dropdown("Speed", root, new Vector2(0.5f), Vector2.Zero, new Vector2(500, 80));
            dropdown.AddOptions(["x1", "x2"]);
        });
        host.StepFrames(1);

        Ui.Tap(host, Ui.Centre);
        Ui.Tap(host, Ui.Centre + new Vector2(0, 600));
        host.StepFrames(1);

        Assert.False(dropdown.isExpanded);
        Assert.Equal(0, clicks);
        Assert.Equal(0, dropdown.value);
    }

    /// <summary>
    /// An integer field takes a minus only at the front. A decimal field turns a comma into a point
    /// and drops any later separator, so 1.2.3,4 becomes 1.234. A limit of 0 means no limit, while
    /// 4 cuts abcdef to abcd.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "a-1.5,x", "a-1.5,x")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a3-", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3,4", "1.234")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "4,5", "4.5")]
    [InlineData(InputField.ContentType.Standard, 4, "abcdef", "abcd")]
    public void A_field_takes_typed_characters_its_content_type_allows(InputField.ContentType type, int limit, string typed, string expected)
    {
        InputField field = null!;
        var ended = new List<string>();
        using var host = Ui.Host(_ =>
        {
            field = UiFactory.InputField("Gold", UiFactory.Canvas("Canvas").transform, new Vector2(0.5f), Vector2.Zero, new Vector2(500, 80), contentType: type);
            field.characterLimit = limit;
        });
        field.onEndEdit.AddListener(ended.Add);
        Keyboard.Clear();
        host.StepFrames(1);

        Ui.Tap(host, Ui.Centre);
        Assert.True(field.isFocused);
        Assert.True(Keyboard.textCaptured);
        // The characters all arrive before a single frame, so the field has to take in the whole
        // queue in order rather than one per frame.
        foreach (char c in typed) Keyboard.Type(c);
        host.StepFrames(1);
        Keyboard.Press(Key.Enter);
        Keyboard.Release(Key.Enter);
        host.StepFrames(1);

        // Enter reports the filtered text once, and ending the edit also releases the captured
        // keyboard.
        Assert.Equal(expected, field.text);
        Assert.Equal([expected], ended);
        Assert.False(field.isFocused);
        Assert.False(Keyboard.textCaptured);
    }

    [Fact]
    public void Backspace_deletes_and_a_tap_elsewhere_ends_the_edit()
    {
        InputField field = null!;
        var ended = new List<string>();
        using var host = Ui.Host(_ =>
        {
            field = UiFactory.InputField("Name", UiFactory.Canvas("Canvas").transform, new Vector2(0.5f), Vector2.Zero, new Vector2(500, 80));
            field.SetTextWithoutNotify("Anne");
        });
        field.onEndEdit.AddListener(ended.Add);
        Keyboard.Clear();
        host.StepFrames(1);

        Ui.Tap(host, Ui.Centre);
        Keyboard.Press(Key.Backspace);
        host.StepFrames(1);
        // There is no release in between, so the second press counts as a repeat and must delete
        // again: Anne, Ann, An.
        Keyboard.Press(Key.Backspace); // held and repeated
        host.StepFrames(1);
        Keyboard.Release(Key.Backspace);
        Ui.Tap(host, new Vector2(50f, 50f));

        Assert.Equal("An", field.text);
        Assert.Equal(["An"], ended);
    }

    /// <summary>
    /// W goes down and up before the frame starts, yet that frame has to report it as pressed,
    /// released and held, or a quick tap would be lost. A is never released, so it stays held in
    /// the next frame while its GetKeyDown falls back to false.
    /// </summary>
    [Fact]
    public void Keys_pressed_and_released_between_frames_are_seen_for_one_frame()
    {
        using var host = TestScenes.Empty();
        Keyboard.Clear();
        host.StepFrames(1);

        Keyboard.Press(Key.W);
        Keyboard.Release(Key.W);
        Keyboard.Press(Key.A);
        Keyboard.Type('q');
        host.StepFrames(1);
        Assert.Equal((true, true, true), (Keyboard.GetKeyDown(Key.W), Keyboard.GetKeyUp(Key.W), Keyboard.GetKey(Key.W)));
        Assert.Equal((true, true), (Keyboard.GetKeyDown(Key.A), Keyboard.GetKey(Key.A)));
        Assert.Equal("q", Keyboard.inputString);

        host.StepFrames(1);
        Assert.Equal((false, false, false), (Keyboard.GetKeyDown(Key.W), Keyboard.GetKeyUp(Key.W), Keyboard.GetKey(Key.W)));
        Assert.Equal((false, true), (Keyboard.GetKeyDown(Key.A), Keyboard.GetKey(Key.A)));
        Assert.Equal("", Keyboard.inputString);
    }

    [Fact]
    public void Typing_nobody_read_in_its_frame_is_not_handed_to_a_later_reader()
    {
        using var host = TestScenes.Empty();
        Keyboard.Clear();
        Keyboard.Type('x');
        Keyboard.Press(Key.D);
        // Typed text and the key-down signal expire with the frame that took them in, read or not.
        // The held state lasts until a release.
        host.StepFrames(3); // nobody asks during these frames

        Assert.Equal("", Keyboard.inputString);
        Assert.False(Keyboard.GetKeyDown(Key.D));
        Assert.True(Keyboard.GetKey(Key.D)); // but it is still held
    }
}
