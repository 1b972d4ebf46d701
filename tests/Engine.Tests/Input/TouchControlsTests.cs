/*
 * Checks how buttons, axes and the pointer turn device input into what game code reads, and how
 * on-screen sticks and buttons turn touches into the same readings. Input set or pushed between
 * frames takes effect at the next Step, so tests change it, step the host, then read. The first
 * class drives the controls directly through TestHost. The second goes through Rig, which loads a
 * scene with a touch canvas and feeds one list of touches before each frame.
 */
using System.Numerics;
using GrimQuarter.Engine.Input;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Input;

public class TouchControlsTests
{
    private static TestHost NewHost()
    {
        var host = new TestHost();
        host.Load(_ => { });
        return host;
    }

    /// <summary>
    /// Reads the three flags together in the order held, down, up, so one comparison also catches
    /// an edge that should not be there.
    /// </summary>
    private static (bool Held, bool Down, bool Up) Read(TestHost host, string name) =>
        (host.App.Controls.GetButton(name), host.App.Controls.GetButtonDown(name), host.App.Controls.GetButtonUp(name));

    [Fact]
    public void A_button_reports_its_edges_only_in_the_frames_they_happen()
    {
        using var host = NewHost();
        host.Hold("Jump").Step();
        Assert.Equal((true, true, false), Read(host, "Jump"));
        host.Step();
        Assert.Equal((true, false, false), Read(host, "Jump"));
        host.Release("Jump").Step();
        Assert.Equal((false, false, true), Read(host, "Jump"));
        host.Step();
        Assert.Equal((false, false, false), Read(host, "Jump"));

        // A tap is held for a single frame, and its release edge comes in the frame after.
        host.Tap("Fire").Step();
        Assert.Equal((true, true, false), Read(host, "Fire"));
        host.Step();
        Assert.Equal((false, false, true), Read(host, "Fire"));
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_still_a_press()
    {
        using var host = NewHost();
        var c = host.App.Controls;
        // Both changes happen before a frame runs. Looking only at the final state would lose the
        // press, so it is shown for one frame and the release is put off to the next.
        c.SetButton("Fire", true);
        c.SetButton("Fire", false);
        host.Step();
        Assert.Equal((true, true, false), Read(host, "Fire"));
        host.Step();
        Assert.Equal((false, false, true), Read(host, "Fire"));
        host.Step();
        Assert.Equal((false, false, false), Read(host, "Fire"));

        // Let go and pressed again between frames: the release shows, then the new press.
        host.Hold("Jump").Step(2);
        // The button is down both before and after, yet game code must see two presses. The
        // release takes the first frame, where held reads false, and the new press takes the
        // second.
        c.SetButton("Jump", false);
        c.SetButton("Jump", true);
        host.Step();
        Assert.Equal((false, false, true), Read(host, "Jump"));
        host.Step();
        Assert.Equal((true, true, false), Read(host, "Jump"));

        // Let go by one device while another still holds it: no edge at all.
        c.PushButton("Jump");
        c.SetButton("Jump", false);
        host.Step();
        Assert.Equal((true, false, false), Read(host, "Jump"));
    }

    [Fact]
    public void A_pushed_button_lasts_one_frame_and_combines_with_a_held_one()
    {
        using var host = NewHost();
        var c = host.App.Controls;
        c.PushButton("Fire");
        host.Step();
        Assert.Equal((true, true, false), Read(host, "Fire"));

        // The button was already down from the push in the previous frame, so taking over with a
        // hold continues that press and gives no new edge.
        host.Hold("Fire");
        c.PushButton("Fire"); // two devices hold it: one edge, not two
        host.Step();
        Assert.Equal((true, false, false), Read(host, "Fire"));
        host.Step(); // the pushing device let go; the other still holds it
        Assert.Equal((true, false, false), Read(host, "Fire"));
        host.Release("Fire").Step();
        Assert.Equal((false, false, true), Read(host, "Fire"));
    }

    [Theory]
    [InlineData("Toggle Deadzone Aiming")]
    [InlineData("fire")] // names are exact
    [InlineData("")]
    public void A_name_nothing_defines_reads_as_up_and_zero(string name)
    {
        using var host = NewHost();
        // Other inputs are active, so a lookup that ignored case or fell back to some other name
        // would give a reading other than up and zero.
        host.Hold("Fire").SetAxis("Mouse X", 1f).Step(3);
        var c = host.App.Controls;
        Assert.False(c.GetButton(name) || c.GetButtonDown(name) || c.GetButtonUp(name));
        Assert.Equal(0f, c.GetAxis(name));
        Assert.Equal(0f, c.GetAxisRaw(name));
    }

    [Fact]
    public void Names_asked_are_collected_when_someone_listens_and_change_no_reading()
    {
        using var host = NewHost();
        host.Hold("Fire").Step(2);
        var c = host.App.Controls;
        var asked = new HashSet<string>();
        c.NamesAsked = asked;
        Assert.True(c.GetButton("Fire"));
        Assert.False(c.GetButtonDown("Jump"));
        // A misspelt name is collected like any other, though it reads as up.
        Assert.False(c.GetButtonUp("Fier"));
        Assert.Equal(0f, c.GetAxis("Mouse X"));
        Assert.Equal(0f, c.GetAxisRaw("Mouse Y"));
        // A HashSet promises no order, so the names are sorted by ordinal value first. Names go in
        // whichever method asks: three button and two axis queries give five names.
        Assert.Equal(["Fier", "Fire", "Jump", "Mouse X", "Mouse Y"], asked.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_smoothed_axis_follows_the_raw_value_and_snaps_through_zero_on_reversal()
    {
        using var host = NewHost(); // 60 frames a second; the axis is asked to move 3 units a second
        var c = host.App.Controls;
        c.AxisSensitivity = c.AxisGravity = 3f;
        host.SetAxis("Joystick Move X", 1f).Step();
        Assert.Equal(1f, c.GetAxisRaw("Joystick Move X"));
        // One frame moves the value by 3 / 60 = 0.05, and the nine that follow bring it to 10 *
        // 0.05 = 0.5.
        Assert.Equal(0.05f, c.GetAxis("Joystick Move X"), 5);
        host.Step(9);
        Assert.Equal(0.5f, c.GetAxis("Joystick Move X"), 4);

        // Turning round drops the 0.5 to zero before the step is taken, giving -0.05; without the
        // snap it would read 0.45 and the player would drift on the old way.
        host.SetAxis("Joystick Move X", -1f).Step();
        Assert.Equal(-0.05f, c.GetAxis("Joystick Move X"), 5);

        // From -0.05 a single step reaches zero. The other frames check that the value stays
        // exactly there and does not swing past it.
        host.SetAxis("Joystick Move X", 0f).Step(30);
        Assert.Equal(0f, c.GetAxis("Joystick Move X"));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void By_default_an_axis_reads_its_value_at_once_and_zero_once_let_go(int fps)
    {
        // With no sensitivity or gravity set, the reading must not depend on frame length, so the
        // same values are expected at each rate.
        using var host = new TestHost(frameStep: 1d / fps);
        host.Load(_ => { });
        var c = host.App.Controls;
        host.SetAxis("Joystick Look X", 0.7f).Step();
        Assert.Equal(0.7f, c.GetAxis("Joystick Look X"));
        host.SetAxis("Joystick Look X", 0f).Step();
        Assert.Equal(0f, c.GetAxis("Joystick Look X"));

        // Two taps of a direction with one frame between them are two, not one long one.
        var seen = new List<float>();
        // Smoothing would fill the one-frame gap and make two taps look like one, so each frame
        // must return precisely what was set for it.
        foreach (float v in new[] { 1f, 1f, 0f, 1f, 0f })
        {
            host.SetAxis("Pad Dpad X", v).Step();
            seen.Add(c.GetAxis("Pad Dpad X"));
        }
        Assert.Equal([1f, 1f, 0f, 1f, 0f], seen);
    }

    [Fact]
    public void Of_a_pushed_and_a_set_axis_value_the_one_farther_from_zero_wins_for_one_frame()
    {
        using var host = NewHost();
        var c = host.App.Controls;
        host.SetAxis("Pad Right Trigger", 0.3f);
        // Distance from zero decides and the sign is kept: -0.8 beats 0.3.
        c.PushAxis("Pad Right Trigger", -0.8f);
        host.Step();
        Assert.Equal(-0.8f, c.GetAxisRaw("Pad Right Trigger"));
        // The earlier -0.8 lasted one frame and is gone, and the new push of 0.1 is weaker than
        // the 0.3 still set, so 0.3 shows.
        c.PushAxis("Pad Right Trigger", 0.1f);
        host.Step();
        Assert.Equal(0.3f, c.GetAxisRaw("Pad Right Trigger"));
    }

    [Fact]
    public void Loading_a_scene_releases_everything()
    {
        using var host = NewHost();
        host.Hold("Sprint").SetAxis("Joystick Move Y", 1f).Step();
        host.Load(_ => { }, "Next");
        host.Step();
        // The held button ends with a proper release edge in the new scene's first frame, so code
        // that waits for the release still gets it.
        Assert.Equal((false, false, true), Read(host, "Sprint"));
        Assert.Equal(0f, host.App.Controls.GetAxisRaw("Joystick Move Y"));
    }

    [Fact]
    public void Pointer_lock_and_show_are_requests_the_desktop_reads()
    {
        using var host = NewHost();
        var p = host.App.Pointer;
        p.Lock();
        Assert.True(p.LockRequested && p.HideRequested);
        // Showing the pointer withdraws only the request to hide it; the lock remains until
        // Unlock.
        p.Show();
        Assert.True(p.LockRequested);
        Assert.False(p.HideRequested);
        p.Unlock();
        Assert.False(p.LockRequested || p.HideRequested);
    }
}

public class VirtualControlsTests
{
    /// <summary>
    /// Layout rectangles are fractions of the screen, while touches are in pixels with y growing
    /// downward.
    /// </summary>
    private static readonly Vector2 Screen = new(1000f, 500f);

    // One stick on the left half (radius 0.1 of the height = 50 px) and one button at the top right.
    private static VirtualControlLayout Layout()
    {
        var layout = new VirtualControlLayout();
        // On this screen the stick's area covers x 0 to 500 and y 100 to 500. The button below
        // covers x 800 to 1000 and y 0 to 100, so (900, 50) is its centre.
        layout.Sticks.Add(new VirtualStick("Joystick Move X", "Joystick Move Y", new ScreenRect(0f, 0.2f, 0.5f, 0.8f), "MOVE", 0.1f));
        layout.Buttons.Add(new VirtualButton("Fire", new ScreenRect(0.8f, 0f, 0.2f, 0.2f), "FIRE"));
        return layout;
    }

    private sealed class Rig : IDisposable
    {
        public readonly TestHost Host = new();
        /// <summary>
        /// Filled in by the callback that the constructor passes to Load, so tests can switch the
        /// canvas off and on.
        /// </summary>
        public SceneObject Canvas = null!;

        public Rig()
        {
            Host.Load(s =>
            {
                Canvas = s.CreateObject("Touch Canvas");
                Canvas.AddComponent<TouchControlsCanvas>().Layout = Layout();
            });
        }

        public TouchControls Controls => Host.App.Controls;

        /// <summary>
        /// Runs one frame with exactly these fingers on the screen. A finger missing from the list
        /// counts as lifted, so one that stays down must be passed again each time, and a call with
        /// no arguments lifts them all.
        /// </summary>
        public Rig Frame(params TouchPoint[] touches)
        {
            Controls.FeedTouches(touches, Screen);
            Host.Step();
            return this;
        }

        public void Dispose() => Host.Dispose();
    }

    private static TouchPoint At(int id, float x, float y) => new(id, new Vector2(x, y));

    [Theory]
    [InlineData(TouchOverlayMode.HiddenUntilTouched, TouchPoint.MouseId, false, false)]
    [InlineData(TouchOverlayMode.HiddenUntilTouched, 0, true, true)]
    [InlineData(TouchOverlayMode.FaintUntilTouched, TouchPoint.MouseId, true, true)]
    [InlineData(TouchOverlayMode.AlwaysShown, TouchPoint.MouseId, true, true)]
    public void The_on_screen_controls_stay_hidden_for_the_mouse_until_a_finger_touches_or_the_setting_asks(
        TouchOverlayMode mode, int id, bool shownAfter, bool pressed)
    {
        using var rig = new Rig();
        rig.Controls.OverlayMode = mode;
        Assert.Equal(mode != TouchOverlayMode.HiddenUntilTouched, rig.Controls.OverlayShown);
        // Hidden controls must not claim the place they would cover, so this answer has to match
        // whether the overlay is shown.
        Assert.Equal(rig.Controls.OverlayShown, rig.Controls.IsOverVirtualControl(new Vector2(900f, 50f), Screen));
        // The place is the same in each case and only the id differs. The mouse neither reveals a
        // hidden overlay nor presses its button, while a finger does both in the same frame.
        rig.Frame(At(id, 900f, 50f));
        Assert.Equal(shownAfter, rig.Controls.OverlayShown);
        Assert.Equal(pressed, rig.Controls.GetButton("Fire"));
        rig.Frame();
        Assert.False(rig.Controls.GetButton("Fire"));
    }

    [Theory]
    [InlineData(30f, 0f, 0.6f, 0f)]    // 60 % of the radius to the right
    [InlineData(0f, -30f, 0f, 0.6f)]   // dragging up the screen is +Y
    [InlineData(200f, 0f, 1f, 0f)]     // beyond the radius: full, not more
    [InlineData(40f, 40f, 0.7071f, -0.7071f)]
    public void A_drag_on_the_stick_reads_as_its_share_of_the_radius(float dx, float dy, float x, float y)
    {
        using var rig = new Rig();
        // The first touch sets the point the drag is measured from, and the second is offset from
        // it. With a radius of 50 px, 30 px gives 0.6. A drag of (40, 40) is about 56.6 px long,
        // so it is cut to length 1 with its direction kept: 0.7071 each way.
        rig.Frame(At(1, 200f, 300f)).Frame(At(1, 200f + dx, 300f + dy));
        Assert.Equal(x, rig.Controls.GetAxisRaw("Joystick Move X"), 4);
        Assert.Equal(y, rig.Controls.GetAxisRaw("Joystick Move Y"), 4);

        rig.Frame(); // lifted
        Assert.Equal(0f, rig.Controls.GetAxisRaw("Joystick Move X"));
        Assert.Equal(0f, rig.Controls.GetAxisRaw("Joystick Move Y"));
    }

    [Fact]
    public void Two_fingers_move_and_fire_at_once_and_a_second_finger_cannot_take_the_stick()
    {
        using var rig = new Rig();
        rig.Frame(At(1, 200f, 300f));
        // Finger 3 lands inside the stick's area too, but finger 1 already holds the stick, so
        // only finger 1 steers: 30 / 50 = 0.6.
        rig.Frame(At(1, 230f, 300f), At(2, 900f, 50f), At(3, 100f, 450f));
        Assert.True(rig.Controls.GetButtonDown("Fire"));
        Assert.Equal(0.6f, rig.Controls.GetAxisRaw("Joystick Move X"), 4);

        // The button stays held while its finger slides off it; the stick keeps its first finger.
        rig.Frame(At(1, 230f, 300f), At(2, 500f, 250f), At(3, 10f, 450f));
        Assert.True(rig.Controls.GetButton("Fire"));
        Assert.Equal(0.6f, rig.Controls.GetAxisRaw("Joystick Move X"), 4);

        // Finger 3 is still down when the first one lifts, but it does not inherit the stick,
        // which returns to zero.
        rig.Frame(At(3, 10f, 450f));
        Assert.True(rig.Controls.GetButtonUp("Fire"));
        Assert.Equal(0f, rig.Controls.GetAxisRaw("Joystick Move X"));
    }

    [Fact]
    public void A_touch_that_begins_off_the_controls_presses_nothing()
    {
        using var rig = new Rig();
        // The point (700, 300) lies right of the stick's area and below the button. A touch is
        // given to a control where it begins, so sliding onto the button later does not press it.
        rig.Frame(At(1, 700f, 300f)).Frame(At(1, 900f, 50f)); // slides onto the button
        Assert.False(rig.Controls.GetButton("Fire"));
        Assert.False(rig.Controls.IsOverVirtualControl(new Vector2(700f, 300f), Screen));
        Assert.True(rig.Controls.IsOverVirtualControl(new Vector2(900f, 50f), Screen));
    }

    [Fact]
    public void Deactivating_the_canvas_hides_the_controls_and_lets_go()
    {
        using var rig = new Rig();
        Assert.True(rig.Controls.Visible);
        rig.Frame(At(1, 900f, 50f));
        Assert.True(rig.Controls.GetButton("Fire"));

        rig.Canvas.SetActive(false);
        // The finger is still on the button, so the release comes from hiding the canvas and not
        // from a lift.
        rig.Frame(At(1, 900f, 50f));
        Assert.False(rig.Controls.Visible);
        Assert.True(rig.Controls.GetButtonUp("Fire"));
        Assert.False(rig.Controls.IsOverVirtualControl(new Vector2(900f, 50f), Screen));

        rig.Canvas.SetActive(true);
        // The finger has not been lifted in between, so hiding the canvas must also have made the
        // controls forget that touch; otherwise it would count as an old one and press nothing.
        rig.Frame(At(1, 900f, 50f)); // shown again, the finger on the button presses it afresh
        Assert.True(rig.Controls.GetButtonDown("Fire"));
    }
}
