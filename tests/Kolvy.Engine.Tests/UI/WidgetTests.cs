/*
 * Checks the UI widgets through their public members, on components attached to game objects in a
 * small world. xUnit builds a new instance of the class for each test, so a test starts with its
 * own empty world and disposes it at the end. The slider, input field and dropdown tests run no
 * frames: they set values and compare the state and the reported events at once. The tween and
 * typewriter tests depend on time and step the world by hand, with a frame counting as 1/64 s.
 */
using Kolvy.Engine.Rendering;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;

namespace Kolvy.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private T Make<T>(string name = "widget") where T : Component, new() => new GameObject(_world, name).AddComponent<T>();

    [Fact]
    public void A_slider_reports_changes_only_clamped_and_can_be_set_silently()
    {
        var slider = Make<Slider>("music");
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        slider.Value = 0.3f;
        slider.Value = 0.3f;
        // 7 is clamped to the upper end 1 before it is reported, so the list holds 1 and not 7.
        // The repeated 0.3 above adds no entry because the value did not change.
        slider.Value = 7f;
        slider.SetValueWithoutNotify(0.5f);

        Assert.Equal([0.3f, 1f], seen);
        Assert.Equal(0.5f, slider.Value);
        // Lowering the maximum below the current 0.5 pulls the value down to 0.4, and that counts
        // as a change to report.
        slider.MaxValue = 0.4f;
        Assert.Equal(0.4f, slider.Value);
        Assert.Equal(0.4f, seen[^1]);
    }

    [Fact]
    public void The_player_moves_a_slider_only_while_it_accepts_input()
    {
        var slider = Make<Slider>();
        var seen = 0;
        slider.ValueChanged += _ => seen++;
        slider.Interactable = false;
        Assert.False(slider.Slide(0.8f));
        slider.Interactable = true;
        Assert.True(slider.Slide(0.8f));
        Assert.Equal(0.8f, slider.Value);
        Assert.Equal(1, seen);
    }

    [Fact]
    public void An_input_field_keeps_its_limit_reports_changes_and_ends_its_edit_when_focus_moves()
    {
        var field = Make<InputField>("name");
        var other = Make<InputField>("code");
        var label = Make<TextLabel>("name-text");
        field.TextComponent = label;
        field.CharacterLimit = 5;
        var changes = new List<string>();
        var ended = new List<string>();
        field.ValueChanged += changes.Add;
        field.EditEnded += ended.Add;

        Assert.True(field.Type("Hero"));
        Assert.True(field.IsFocused);
        // Four characters stand already and the limit is 5, so one of the four typed here fits and
        // the rest are dropped.
        field.Type("ine!");
        Assert.Equal("Heroi", field.Text);
        Assert.Equal("Heroi", label.Text);
        Assert.Equal(["Hero", "Heroi"], changes);

        // Focus is shared between fields: giving it to one takes it from the other, which then
        // reports its final text once.
        other.Focus();
        Assert.False(field.IsFocused);
        Assert.Equal(["Heroi"], ended);
        field.SetTextWithoutNotify("Al");
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void An_inactive_input_field_takes_no_typing_or_focus()
    {
        var field = Make<InputField>();
        field.GameObject.SetActive(false);
        Assert.False(field.Type("x"));
        Assert.False(field.Focus());
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void A_dropdown_clamps_its_choice_and_shows_it_in_its_caption()
    {
        var dropdown = Make<Dropdown>("language");
        var caption = Make<TextLabel>("caption");
        dropdown.Caption = caption;
        var seen = new List<int>();
        dropdown.ValueChanged += seen.Add;
        dropdown.AddOptions(["English", "Français", "Tiếng Việt"]);

        Assert.True(dropdown.Choose(2));
        // With three options 9 is clamped to index 2, which is already chosen, so no second event
        // follows.
        dropdown.Value = 9;
        Assert.Equal([2], seen);
        Assert.Equal("Tiếng Việt", caption.Text);
        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.Value);
        Assert.Null(dropdown.SelectedText);
    }

    [Fact]
    public void Fill_alpha_and_colour_tweens_stay_in_range_on_images_groups_and_labels()
    {
        var image = Make<Image>("bar");
        var group = Make<CanvasGroup>("overlay");
        var label = Make<TextLabel>("title");
        image.FillAmount = 0.2f;
        group.Alpha = 0f;

        // OutBack runs past its end value before settling, so a highest reading of exactly 1 shows
        // that the setters clamp. The 16 steps of 1/64 s cover the 0.25 s of the tweens.
        image.TweenFill(1f, 0.25f).SetEase(Ease.OutBack);
        group.TweenAlpha(1f, 0.25f).SetEase(Ease.OutBack);
        label.TweenColor(Color.Red, 0.25f);
        var maxFill = 0f;
        for (var i = 0; i < 16; i++)
        {
            _world.Step();
            maxFill = Math.Max(maxFill, Math.Max(image.FillAmount, group.Alpha));
        }

        Assert.Equal(1f, maxFill);
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(Color.Red, label.Color);
        image.FillAmount = -3f;
        Assert.Equal(0f, image.FillAmount);
    }

    [Fact]
    public void A_typewriter_writes_one_character_per_interval_and_calls_back_when_done()
    {
        var label = Make<TextLabel>("welcome");
        var done = 0;
        label.TypeText("Hi there", 1f / 32f, () => done++);

        _world.RunFrames(6); // 3 intervals
        Assert.Equal("Hi ", label.VisibleText);
        Assert.Equal("Hi there", label.Text);
        _world.RunFrames(10);
        Assert.Equal("Hi there", label.VisibleText);
        Assert.Equal(1, done);
        Assert.False(label.IsTyping);
    }

    [Fact]
    public void A_new_typing_on_a_label_replaces_the_running_one()
    {
        var label = Make<TextLabel>("title");
        var first = 0;
        var second = 0;
        label.TypeText("first text", 0.02f, () => first++);
        _world.RunFrames(3);
        label.TypeText("second", 0.02f, () => second++);
        _world.RunFor(1);
        Assert.Equal((0, 1), (first, second));
        Assert.Equal("second", label.VisibleText);

        // Seven characters at 0.1 s need 0.7 s, so the stop after 14 frames falls in the middle.
        // The further second would expose a typing that still ran on and called back.
        label.TypeText("stopped", 0.1f, () => first++);
        _world.RunFrames(14);
        label.StopTyping();
        // A count of -1 lifts the limit on visible characters, so the whole text shows although
        // the typing was cut short.
        label.VisibleCharacters = -1;
        _world.RunFor(1);
        Assert.Equal(0, first);
        Assert.Equal("stopped", label.VisibleText);
    }
}
