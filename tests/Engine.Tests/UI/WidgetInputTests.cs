/*
 * Drives buttons, toggles, steppers and sliders through a headless UiFixture and checks what they
 * report, draw and focus. Each test builds its canvas inside Build, then feeds pointer positions
 * or navigation keys frame by frame and asserts between the steps. Order matters: a click is a
 * press frame followed by a later release frame, and a tint is checked after the frame that causes
 * it. Positions are pixels on the fixture's default 1280 by 720 screen, so a widget anchored at
 * (0.5, 0.5) with zero offset is centred on (640, 360). MakeButton serves the first three tests,
 * and the others build their own widgets.
 */
using System.Numerics;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Engine.Tests.UI;

public class WidgetInputTests
{
    /// <summary>
    /// Middle of the 1280 by 720 screen, inside the 200 by 60 button, which spans x 540..740 and y
    /// 330..390.
    /// </summary>
    private static readonly Vector2 ButtonCenter = new(640f, 360f);
    /// <summary>
    /// Misses the 600 by 400 panel as well as the button, since the panel starts at x 340, y 160.
    /// </summary>
    private static readonly Vector2 Outside = new(10f, 10f);

    /// <summary>
    /// Carries the widgets out of the Build callback and holds the click counter. It is a class so
    /// that the onClick lambda and the test share one instance; a copied value would leave the test
    /// reading a stale count.
    /// </summary>
    private sealed class Setup
    {
        public Button Button = null!;
        public Image Background = null!;
        public CanvasGroup Group = null!;
        public int Clicks;
    }

    /// <summary>
    /// Builds a button inside a panel that carries a CanvasGroup, so a test can lock the button
    /// itself or its parent. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (UiFixture, Setup) MakeButton()
    {
        var f = new UiFixture();
        var set = new Setup();
        f.Build((s, canvas) =>
        {
            var panel = UiObjects.CreateElement(s, "Panel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 400f));
            set.Group = panel.Object.AddComponent<CanvasGroup>();
            set.Button = UiObjects.CreateButton(s, "Button", panel.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 60f),
                "Press", new Color(0.2f, 0.4f, 0.8f), Color.White, onClick: () => set.Clicks++);
            // The cast makes setup fail at once if the button's target graphic is not an Image,
            // before a test reads its colour or rectangle.
            set.Background = (Image)set.Button.TargetGraphic!;
        });
        return (f, set);
    }

    public enum Case { PointerLocked, Inside, ReleasedOutside, PressedOutside, NotInteractable, GroupLocked, Hidden, HiddenMidPress, CoveredByPanel, CoverPassesRaycasts, DisabledButton }

    /// <summary>
    /// Each case spoils one condition of a click and expects 0, except Inside and
    /// CoverPassesRaycasts, which expect 1. The first switch prepares the scene and the second
    /// chooses the pointer script; a case missing from the second gets the plain press and release
    /// at the button's centre.
    /// </summary>
    [Theory]
    [InlineData(Case.Inside, 1)]
    [InlineData(Case.ReleasedOutside, 0)]
    [InlineData(Case.PressedOutside, 0)]
    [InlineData(Case.NotInteractable, 0)]
    [InlineData(Case.GroupLocked, 0)]
    [InlineData(Case.Hidden, 0)]
    [InlineData(Case.HiddenMidPress, 0)]
    [InlineData(Case.CoveredByPanel, 0)]
    [InlineData(Case.CoverPassesRaycasts, 1)]
    [InlineData(Case.DisabledButton, 0)]
    [InlineData(Case.PointerLocked, 0)]
    public void A_click_needs_press_and_release_over_an_interactable_visible_button(Case c, int expectedClicks)
    {
        var (f, set) = MakeButton();
        // Takes over disposal of the fixture that MakeButton created.
        using var _ = f;
        switch (c)
        {
            case Case.NotInteractable: set.Button.Interactable = false; break;
            case Case.GroupLocked: set.Group.Interactable = false; break;
            case Case.Hidden: set.Button.Object.SetActive(false); break;
            case Case.DisabledButton: set.Button.Enabled = false; break;
            case Case.PointerLocked: f.App.Pointer.LockRequested = true; break;
            case Case.CoveredByPanel or Case.CoverPassesRaycasts:
                // The cover spans x 490..790 and y 210..510, so it hides the whole button. It
                // hangs from the canvas and not from the panel, which keeps the panel's
                // CanvasGroup out of the result, and it is made after the panel because it has to
                // lie on top.
                var cover = UiObjects.CreateImage(f.Scene, "Cover", f.Canvas.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f), new Color(0f, 0f, 0f, 0.5f));
                // The cover is still there, but its own group lets the pointer through, so the
                // button underneath must get the click.
                if (c == Case.CoverPassesRaycasts)
                    cover.Object.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
        }
        // Hovers before pressing, so that each script starts with the pointer already over the
        // button position and not held.
        f.Frame(ButtonCenter);
        switch (c)
        {
            // Drags off with the pointer still held before letting go, so the press began on the
            // button but the release did not land on it.
            case Case.ReleasedOutside: f.Press(ButtonCenter).Frame(Outside, held: true).Release(Outside); break;
            // The reverse drag: the release is over the button, but the press began elsewhere and
            // must not count.
            case Case.PressedOutside: f.Press(Outside).Frame(ButtonCenter, held: true).Release(ButtonCenter); break;
            // The button is visible at both the press and the release, and hidden only for the
            // held frame between them. The hiding must drop the press, or the release would count
            // as a click.
            case Case.HiddenMidPress:
                f.Press(ButtonCenter);
                set.Button.Object.SetActive(false);
                f.Frame(ButtonCenter, held: true);
                set.Button.Object.SetActive(true);
                f.Release(ButtonCenter);
                break;
            default: f.Press(ButtonCenter).Release(ButtonCenter); break;
        }
        // Two idle frames give a late or repeated click the chance to show up in the count before
        // it is compared.
        f.Frame(ButtonCenter).Frame(ButtonCenter);
        Assert.Equal(expectedClicks, set.Clicks);
    }

    [Fact]
    public void A_click_fires_on_the_release_frame_and_the_handlers_run_in_order_past_a_failing_one()
    {
        var (f, set) = MakeButton();
        using var _ = f;
        var calls = new List<string>();
        // Removes the counting handler installed by MakeButton, leaving only the three added
        // below.
        set.Button.OnClick.Clear();
        set.Button.OnClick.Add(() => calls.Add("first"));
        set.Button.OnClick.Add(() => throw new InvalidOperationException("boom"));
        set.Button.OnClick.Add(() => calls.Add("third"));
        f.Frame(ButtonCenter).Press(ButtonCenter);
        // The press frame alone must not run the handlers; only the release frame may.
        Assert.Empty(calls);
        f.Release(ButtonCenter);
        Assert.Equal(["first", "third"], calls);
        // The throwing handler must not stop the third one. Its exception is counted against this
        // button under the name "OnClick" and its message reaches the error log.
        Assert.Equal(1, f.Scene.ExceptionCount(set.Button, "OnClick"));
        Assert.True(f.Host.LogSink.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void The_target_graphic_is_tinted_by_state_hover_pressed_and_disabled()
    {
        var (f, set) = MakeButton();
        using var _ = f;
        set.Button.Tints = new ColorTints { Normal = Color.White, Highlighted = new Color(1f, 1f, 0f), Pressed = new Color(0.5f, 0.5f, 0.5f), Disabled = new Color(1f, 1f, 1f, 0.25f) };
        // The graphic's own colour, which the tints multiply when drawing. The expected values
        // below are built from it, so a tint must show in the draw list and not depend on this
        // value being overwritten.
        var baseColor = set.Background.Color;

        // Finds the button's background in a fresh draw list by an exact match on its screen
        // rectangle, which the larger panel cannot satisfy. It throws when nothing matches, so a
        // missing background fails the test instead of returning some default colour.
        Color Drawn()
        {
            foreach (var cmd in f.Draw().Commands)
            {
                if (cmd.Kind == UiCommandKind.Rect && cmd.Dest == set.Background.ScreenRect)
                    return cmd.Color;
            }
            throw new InvalidOperationException("button background not drawn");
        }

        f.Frame(Outside);
        Assert.Equal(baseColor, Drawn());
        f.Frame(ButtonCenter);
        Assert.Equal(SelectionState.Highlighted, set.Button.State);
        Assert.Equal(baseColor * new Color(1f, 1f, 0f), Drawn());
        f.Press(ButtonCenter);
        Assert.Equal(baseColor * new Color(0.5f, 0.5f, 0.5f), Drawn());
        // Holding while off the button puts the state back to Normal, although the press began on
        // it.
        f.Frame(Outside, held: true);
        Assert.Equal(SelectionState.Normal, set.Button.State);
        f.Release(Outside);
        // State is read with no frame in between, so locking the parent group must take effect on
        // the next read. The disabled tint is white with alpha 0.25, so only the alpha of the
        // drawn colour changes.
        set.Group.Interactable = false;
        Assert.Equal(SelectionState.Disabled, set.Button.State);
        Assert.Equal(baseColor.WithAlpha(0.25f), Drawn());
    }

    [Fact]
    public void A_button_added_without_a_target_tints_the_graphic_on_its_object()
    {
        using var f = new UiFixture();
        Button button = null!;
        f.Build((s, canvas) =>
        {
            var rp = UiObjects.CreateElement(s, "Plain", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
            button = rp.Object.AddComponent<Button>(); // before its image, as scene code may do
            rp.Object.AddComponent<Image>();
        });
        // No TargetGraphic is assigned, so the tint can only arrive if the button finds the image
        // that was added after it. Single also requires that the canvas and the button draw
        // nothing of their own.
        button.Tints.Highlighted = Color.Red;
        f.Frame(ButtonCenter);
        Assert.Equal(Color.Red, Assert.Single(f.Draw().Commands).Color);
    }

    [Fact]
    public void Toggles_flip_on_click_report_changes_and_keep_a_group_to_one()
    {
        using var f = new UiFixture();
        Toggle a = null!, b = null!;
        var changes = new List<string>();
        f.Build((s, canvas) =>
        {
            var group = canvas.AddComponent<ToggleGroup>();
            a = UiObjects.CreateToggle(s, "A", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(200f, 30f), "A", true, Color.Grey, Color.White, Color.White);
            b = UiObjects.CreateToggle(s, "B", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(200f, 30f), "B", false, Color.Grey, Color.White, Color.White);
            a.Group = group;
            b.Group = group;
        });
        // Listeners are added after the build, so changes made while creating and grouping the
        // toggles are not recorded.
        a.OnValueChanged.Add(v => changes.Add($"a={v}"));
        b.OnValueChanged.Add(v => changes.Add($"b={v}"));
        var aAt = a.GetComponent<RectPlacement>()!.ComputeScreenRect().Center;
        var bAt = b.GetComponent<RectPlacement>()!.ComputeScreenRect().Center;

        f.Click(bAt);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // Switching b on first switches a off, and the reports must come in that order.
        Assert.Equal(["a=False", "b=True"], changes);

        f.Click(bAt); // the group does not allow switching the last one off
        Assert.True(b.IsOn);

        // The click refused above must also report nothing: the list checked below gains only
        // "b=False", from the click made once switching off is allowed.
        a.Group!.AllowSwitchOff = true;
        f.Click(bAt);
        Assert.False(b.IsOn);
        Assert.Equal(["a=False", "b=True", "b=False"], changes);

        // The check mark shows only while on.
        f.Click(aAt);
        var check = (Image)a.Graphic!;
        var drawn = f.Draw();
        Assert.Contains(drawn.Commands, c => c.Kind == UiCommandKind.Rect && c.Dest == check.ScreenRect);
        // Set from code and drawn again without a frame between, so the mark must vanish at the
        // next draw. AllowSwitchOff is still on, so no toggle needs to stay lit.
        a.IsOn = false;
        Assert.DoesNotContain(f.Draw().Commands, c => c.Kind == UiCommandKind.Rect && c.Dest == check.ScreenRect);
    }

    [Fact]
    public void A_stepper_steps_on_a_click_wrapping_and_by_left_and_right_stopping_at_the_ends()
    {
        using var f = new UiFixture();
        Stepper stepper = null!;
        var heard = new List<int>();
        f.Build((s, canvas) =>
        {
            var img = UiObjects.CreateImage(s, "Stepper", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 40f), Color.Grey);
            stepper = img.Object.AddComponent<Stepper>();
            stepper.TargetGraphic = img;
            stepper.Caption = UiObjects.AddCaption(s, img.Object, "", 20, Color.White);
        });
        // Starts at index 1, "High". The listener is added afterwards, so this initial choice does
        // not appear in heard.
        stepper.SetChoices(["Low", "High", "Best"], 1);
        stepper.OnValueChanged.Add(heard.Add);
        Assert.Contains("High", stepper.Caption!.Text);

        // Two clicks go from 1 to 2 and then wrap from 2 to 0.
        f.Press(new Vector2(640f, 360f)).Release(new Vector2(640f, 360f));
        f.Press(new Vector2(640f, 360f)).Release(new Vector2(640f, 360f));
        Assert.Equal(0, stepper.Index); // Best wraps round to Low

        f.App.Ui.Focus(stepper);
        // Starting from 0, left stays at 0, then right gives 1, 2 and 2 again. The two moves
        // stopped at an end change nothing and must not be reported, which is why heard ends as 2,
        // 0, 1, 2.
        foreach (var (key, expected) in new[] { (UiSystem.NavigateLeft, 0), (UiSystem.NavigateRight, 1), (UiSystem.NavigateRight, 2), (UiSystem.NavigateRight, 2) })
        {
            f.Host.Tap(key).Step(2);
            Assert.Equal(expected, stepper.Index);
            Assert.Same(stepper, f.App.Ui.FocusedSelectable); // left and right change it, they do not move away
        }
        Assert.Equal([2, 0, 1, 2], heard);
        Assert.Contains("Best", stepper.Caption.Text);
    }

    [Fact]
    public void A_slider_follows_a_drag_clamps_rounds_and_reports_each_change()
    {
        using var f = new UiFixture();
        Slider slider = null!;
        var values = new List<float>();
        f.Build((s, canvas) =>
            slider = UiObjects.CreateSlider(s, "Slider", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 40f), 0f, 10f, 5f,
                Color.Grey, Color.Green, Color.White));
        slider.WholeNumbers = true;
        slider.OnValueChanged.Add(values.Add);
        // The drag area is the track less half the height at each end: x 440..840.
        f.Frame(new Vector2(640f, 360f));
        Assert.Equal(5f, slider.Value);
        // 26 percent along the 400 pixel drag area is 2.6 on the 0..10 range, which rounds to 3.
        f.Press(new Vector2(440f + 400f * 0.26f, 360f));
        Assert.Equal(3f, slider.Value);
        f.Frame(new Vector2(2000f, 500f), held: true); // dragging keeps working off the widget, clamped
        Assert.Equal(10f, slider.Value);
        f.Release(new Vector2(2000f, 500f));
        f.Frame(new Vector2(100f, 360f)); // moving without a press changes nothing
        Assert.Equal([3f, 10f], values);

        var fill = slider.FillRect!;
        Assert.Equal(1f, fill.AnchorMax.X);
        slider.Value = 2.5f;
        Assert.Equal(2f, slider.Value); // whole numbers round halves to even
        f.Frame(Vector2.Zero);
        // Value 2 of 10 puts the fill's right anchor at 0.2 and the handle's centre 0.2 * 400 = 80
        // pixels into the drag area, at x 520.
        Assert.Equal(0.2f, fill.AnchorMax.X, 4);
        Assert.Equal(440f + 80f, slider.HandleRect!.ScreenRect.Center.X, 2);

        slider.Interactable = false;
        // x 800 would mean 9 on a working slider, so staying at 2 shows that the press was
        // ignored.
        f.Press(new Vector2(800f, 360f)).Release(new Vector2(800f, 360f));
        Assert.Equal(2f, slider.Value);
    }

    /// <summary>
    /// Screen y grows downwards. x 540 lies (540 - 440) / 400 = 0.25 from the left, hence 0.75 from
    /// the right; y 310 lies (310 - 260) / 200 = 0.25 from the top, hence 0.75 from the bottom.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 540f, 360f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 540f, 360f, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 640f, 310f, 0.75f)]
    [InlineData(SliderDirection.TopToBottom, 640f, 310f, 0.25f)]
    public void A_slider_maps_the_pointer_along_its_direction(SliderDirection direction, float x, float y, float expected)
    {
        using var f = new UiFixture();
        Slider slider = null!;
        f.Build((s, canvas) =>
        {
            // No fill or handle: the slider's own 400x200 rectangle (x 440..840, y 260..460) is the drag area.
            var rp = UiObjects.CreateElement(s, "Slider", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f));
            rp.Object.AddComponent<Image>();
            slider = rp.Object.AddComponent<Slider>();
            slider.Direction = direction;
        });
        f.Frame(new Vector2(x, y)).Press(new Vector2(x, y)).Release(new Vector2(x, y));
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Navigation_buttons_move_focus_and_submit_clicks_the_focused_widget()
    {
        using var f = new UiFixture();
        int first = 0, second = 0;
        Slider slider = null!;
        f.Build((s, canvas) =>
        {
            UiObjects.CreateButton(s, "First", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(200f, 40f), "1", Color.Grey, Color.White, onClick: () => first++);
            var locked = UiObjects.CreateButton(s, "Locked", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(200f, 40f), "x", Color.Grey, Color.White);
            locked.Interactable = false;
            UiObjects.CreateButton(s, "Second", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 40f), "2", Color.Grey, Color.White, onClick: () => second++);
            slider = UiObjects.CreateSlider(s, "Slider", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(200f, 20f), 0f, 1f, 0.5f, Color.Grey, Color.Green, Color.White);
        });
        // Nothing has focus yet, so the first move down must land on the topmost button.
        f.Host.Tap(UiSystem.NavigateDown).Step(2);
        Assert.Equal("First", f.App.Ui.FocusedSelectable?.Name);
        f.Host.Tap(UiSystem.NavigateDown).Step(2); // the locked button is skipped
        Assert.Equal("Second", f.App.Ui.FocusedSelectable?.Name);
        f.Host.Tap(UiSystem.Submit).Step(2);
        Assert.Equal((0, 1), (first, second));
        // Down reaches the slider, where right changes the value instead of moving focus: one step
        // is a tenth of the 0..1 range, from 0.5 to 0.6.
        f.Host.Tap(UiSystem.NavigateDown).Step(2).Tap(UiSystem.NavigateRight).Step(2);
        Assert.Equal(0.6f, slider.Value, 4);
        f.Host.Tap(UiSystem.NavigateDown).Step(2); // wraps around
        Assert.Equal("First", f.App.Ui.FocusedSelectable?.Name);
    }
}
