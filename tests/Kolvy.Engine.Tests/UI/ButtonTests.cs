/*
 * Checks buttons in two ways: by calling Click directly, and by sending screen points through
 * UiRaycaster.Tap or the world's pointer. A tap goes to the topmost graphic at the point and from
 * there to a button on the same object or above it. MakeCanvas and MakeButton build the layout for
 * the screen tests, where the canvas centre is (540, 960) and y grows upwards. Each test has its
 * own world, disposed at the end.
 */
using System.Numerics;
using Kolvy.Engine.UI;

namespace Kolvy.Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The first row has everything on and each other row turns off a single condition, so a
    /// failing row points to the check that broke.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, true, true)]
    [InlineData(false, true, true, true, true, false)]   // own object inactive
    [InlineData(true, false, true, true, true, false)]   // parent inactive
    [InlineData(true, true, false, true, true, false)]   // component disabled
    [InlineData(true, true, true, false, true, false)]   // not interactable
    [InlineData(true, true, true, true, false, false)]   // a group above forbids input
    public void A_click_is_honoured_only_when_active_and_interactable(
        bool active, bool parentActive, bool enabled, bool interactable, bool groupInteractable, bool honoured)
    {
        var parent = new GameObject(_world, "panel");
        parent.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        var go = new GameObject(_world, "button", parent.Transform);
        var button = go.AddComponent<Button>();
        var clicks = 0;
        button.AddClickHandler(() => clicks++);
        go.SetActive(active);
        parent.SetActive(parentActive);
        button.Enabled = enabled;
        button.Interactable = interactable;

        Assert.Equal(honoured, button.Click());
        Assert.Equal(honoured ? 1 : 0, clicks);
    }

    [Fact]
    public void Handlers_run_in_order_a_failing_one_is_logged_and_they_can_be_removed()
    {
        var button = new GameObject(_world, "buy").AddComponent<Button>();
        var order = new List<int>();
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same text would not match.
        Action second = () => order.Add(2);
        button.AddClickHandler(() => order.Add(1));
        button.AddClickHandler(() => throw new InvalidOperationException("bad handler"));
        button.AddClickHandler(second);

        button.Click();
        Assert.Equal([1, 2], order);
        Assert.True(_world.Log.Contains(LogLevel.Error, "bad handler"));

        Assert.True(button.RemoveClickHandler(second));
        button.Click();
        Assert.Equal([1, 2, 1], order);
        button.ClearClickHandlers();
        // A click counts as honoured even with no handlers left: the result tells about the
        // button's state, not about work done.
        Assert.True(button.Click());
        Assert.Equal(0, button.ClickHandlerCount);
    }

    [Fact]
    public void A_destroyed_button_takes_no_clicks()
    {
        var button = new GameObject(_world, "b").AddComponent<Button>();
        var clicks = 0;
        button.AddClickHandler(() => clicks++);
        button.GameObject.Destroy();
        _world.Step();
        Assert.False(button.Click());
        Assert.Equal(0, clicks);
    }

    // ---------------------------------------------------------------- taps on the screen

    private (Button button, LayoutRect rect) MakeButton(Transform parent, string name, Vector2 at, Vector2 size)
    {
        // The position is the offset of the button's centre from the parent's centre: (0, -500)
        // with size 200 by 100 covers x 440 to 640 and y 410 to 510. The image gives taps
        // something to hit.
        var go = new GameObject(_world, name, parent);
        var rect = go.AddComponent<LayoutRect>();
        rect.AnchoredPosition = at;
        rect.Size = size;
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        return (button, rect);
    }

    private Transform MakeCanvas()
    {
        var canvas = new GameObject(_world, "canvas");
        var rect = canvas.AddComponent<LayoutRect>();
        // Anchors at opposite corners with a size of zero stretch the canvas over the whole
        // screen. It has no image, so a tap beside the buttons hits nothing.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Size = Vector2.Zero;
        return canvas.Transform;
    }

    [Theory]
    [InlineData(540, 460, 560, 470, 1)]  // press and release on the button
    [InlineData(540, 460, 540, 900, 0)]  // dragged off the button before release
    [InlineData(540, 900, 540, 460, 0)]  // pressed elsewhere, released on the button
    public void The_pointer_clicks_a_button_when_pressed_and_released_on_it(float px, float py, float rx, float ry, int expected)
    {
        var canvas = MakeCanvas();
        var (button, _) = MakeButton(canvas, "ok", new Vector2(0, -500), new Vector2(200, 100));
        var clicks = 0;
        button.AddClickHandler(() => clicks++);

        _world.Pointer.Press(new Vector2(px, py));
        _world.Step();
        // The rows press at y 460 on the button or at 900 off it, so py < 600 stands for "pressed
        // on the button".
        Assert.Equal(py < 600, _world.Pointer.IsOverUi);
        _world.Pointer.Release(new Vector2(rx, ry));
        _world.Step();

        Assert.Equal(expected, clicks);
        // The flag drops after the release even where the pointer is still on the button, as in
        // the first and third rows.
        Assert.False(_world.Pointer.IsOverUi);
    }

    [Fact]
    public void A_tap_inside_the_buttons_box_clicks_it_and_one_outside_does_not()
    {
        var canvas = MakeCanvas();
        var (button, rect) = MakeButton(canvas, "ok", new Vector2(0, -500), new Vector2(200, 100));
        var clicks = 0;
        button.AddClickHandler(() => clicks++);

        Assert.Equal(new ScreenRect(440, 410, 200, 100), rect.ScreenRect);
        Assert.True(UiRaycaster.Tap(_world, new Vector2(540, 460)));
        // Just 5 inside the right and top edges, which lie at x 640 and y 510.
        Assert.True(UiRaycaster.Tap(_world, new Vector2(635, 505)));
        Assert.False(UiRaycaster.Tap(_world, new Vector2(540, 600)));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_element_drawn_last_takes_the_tap_unless_its_group_lets_taps_through()
    {
        var canvas = MakeCanvas();
        var (under, _) = MakeButton(canvas, "under", Vector2.Zero, new Vector2(300, 300));
        var clicks = 0;
        under.AddClickHandler(() => clicks++);
        // Created after the button under the same canvas, the cover is drawn over it and takes the
        // tap; with no button of its own or above it, Tap returns false.
        var cover = new GameObject(_world, "cover", canvas);
        var coverRect = cover.AddComponent<LayoutRect>();
        coverRect.AnchorMin = Vector2.Zero;
        coverRect.AnchorMax = Vector2.One;
        coverRect.Size = Vector2.Zero;
        cover.AddComponent<Image>();
        var centre = new Vector2(540, 960);

        Assert.False(UiRaycaster.Tap(_world, centre));
        cover.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.True(UiRaycaster.Tap(_world, centre));
        // The two switches are tested apart: the image stops being a target before the group
        // blocks again, so this second pass-through is owed to RaycastTarget alone.
        cover.GetComponent<Image>()!.RaycastTarget = false;
        cover.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        Assert.True(UiRaycaster.Tap(_world, centre));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_pop_up_scaled_to_zero_or_hidden_takes_no_tap()
    {
        var canvas = MakeCanvas();
        var (button, rect) = MakeButton(canvas, "close", Vector2.Zero, new Vector2(100, 100));
        var clicks = 0;
        button.AddClickHandler(() => clicks++);
        var centre = new Vector2(540, 960);

        // At zero scale the box has no area for a tap to land in, though the object is still
        // active.
        rect.Transform.LocalScale = Vector3.Zero;
        Assert.False(UiRaycaster.Tap(_world, centre));
        rect.Transform.LocalScale = Vector3.One;
        rect.GameObject.SetActive(false);
        Assert.False(UiRaycaster.Tap(_world, centre));
        rect.GameObject.SetActive(true);
        Assert.True(UiRaycaster.Tap(_world, centre));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_tap_on_a_child_graphic_goes_to_the_button_above_it()
    {
        var canvas = MakeCanvas();
        var (button, _) = MakeButton(canvas, "shop", new Vector2(-300, 0), new Vector2(200, 200));
        var icon = new GameObject(_world, "icon", button.Transform);
        icon.AddComponent<LayoutRect>().Size = new Vector2(50, 50);
        icon.AddComponent<Image>();
        var clicks = 0;
        button.AddClickHandler(() => clicks++);

        // 540 - 300 = 240 is the button's centre, where the icon and the button's own image
        // overlap. Both are an Image, so the identity check that follows is what shows that the
        // icon is hit first.
        Assert.IsType<Image>(UiRaycaster.Hit(_world, new Vector2(240, 960)));
        Assert.Same(icon, UiRaycaster.Hit(_world, new Vector2(240, 960))!.GameObject);
        Assert.True(UiRaycaster.Tap(_world, new Vector2(240, 960)));
        Assert.Equal(1, clicks);
    }
}
