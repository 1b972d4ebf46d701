/*
 * Checks the immediate-mode GUI: clicks, colours, and how it shares the pointer and navigation
 * keys with the retained widgets. The nested Menu issues a box and a button from OnInterface and
 * counts the clicks Button reports. What it records in one frame is painted in the next, so the
 * tests often run two frames before looking at the commands. Make builds a fixture holding one
 * Menu, and the tests steer it through its fields and Enabled.
 */
using System.Numerics;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Engine.Tests.UI;

public class ImmediateGuiTests
{
    private sealed class Menu : Behaviour
    {
        public static readonly PixelRect ButtonRect = new(100f, 100f, 200f, 40f);
        public int Clicks;
        public GuiStyle? Style;
        public bool TakesKeys;
        protected override void OnInterface()
        {
            // The claim on the keys is made anew on each pass, so it lapses once the menu stops
            // drawing.
            if (TakesKeys)
                App.Gui.TakeNavigation();
            // The tint must be set before the box and button; its half alpha is what the painted
            // colours are checked for.
            App.Gui.Color = new Color(1f, 1f, 1f, 0.5f);
            App.Gui.Box(new PixelRect(90f, 50f, 220f, 200f), "Menu");
            if (App.Gui.Button(ButtonRect, "Resume", Style))
                Clicks++;
        }
    }

    private static readonly Vector2 Inside = new(200f, 120f);

    private static (UiFixture, Menu) Make()
    {
        var f = new UiFixture();
        Menu menu = null!;
        f.Build((s, _) => menu = s.CreateObject("Menu").AddComponent<Menu>());
        return (f, menu);
    }

    [Fact]
    public void A_button_reports_one_click_on_release_over_it()
    {
        var (f, menu) = Make();
        using var _ = f;
        f.Frame(Inside).Press(Inside);
        Assert.Equal(0, menu.Clicks);
        f.Frame(Inside, held: true).Release(Inside);
        Assert.Equal(1, menu.Clicks);
        f.Frame(Inside).Frame(Inside);
        Assert.Equal(1, menu.Clicks);

        // A click needs both ends on the button: a press dragged off it, and a press begun
        // elsewhere and released on it, must both leave the count at 1.
        f.Press(Inside).Frame(new Vector2(500f, 500f), held: true).Release(new Vector2(500f, 500f)).Frame(Inside);
        f.Press(new Vector2(500f, 500f)).Frame(Inside, held: true).Release(Inside);
        Assert.Equal(1, menu.Clicks);
    }

    [Fact]
    public void What_a_frame_records_is_painted_in_the_next_frame_with_the_state_colours_and_tint()
    {
        var (f, menu) = Make();
        using var _ = f;
        var style = new GuiStyle(f.App.Gui.ButtonStyle);
        style.Normal.Background = Color.Red;
        style.Hover.Background = Color.Green;
        style.Active.Background = Color.Blue;
        style.CornerRadius = 0f;
        menu.Style = style;

        // The button is found by its exact rectangle, which differs from the box's. Finding none
        // throws, so a missing button cannot pass as a wrong colour.
        Color ButtonBackground()
        {
            foreach (var c in f.App.Gui.Commands.Commands)
            {
                if (c.Kind == UiCommandKind.Rect && c.Dest == Menu.ButtonRect)
                    return c.Color;
            }
            throw new InvalidOperationException("button not painted");
        }

        Assert.Empty(f.App.Gui.Commands.Commands);
        f.Frame(new Vector2(500f, 500f)).Frame(new Vector2(500f, 500f));
        Assert.Equal(Color.Red.WithAlpha(0.5f), ButtonBackground());
        // The first frame records the button as hovered and the second paints it, so a check after
        // a single frame would still see the normal colour.
        f.Frame(Inside).Frame(Inside);
        Assert.Equal(Color.Green.WithAlpha(0.5f), ButtonBackground());
        f.Press(Inside).Frame(Inside, held: true);
        Assert.Equal(Color.Blue.WithAlpha(0.5f), ButtonBackground());
        Assert.Contains(f.App.Gui.Commands.Commands, c => c.Kind == UiCommandKind.Text && c.Text == "Menu");

        menu.Enabled = false;
        f.Release(Inside).Frame(Inside);
        Assert.Empty(f.App.Gui.Commands.Commands);
    }

    [Fact]
    public void Immediate_boxes_keep_clicks_from_the_widgets_below()
    {
        var (f, _) = Make();
        using var __ = f;
        int widgetClicks = 0;
        // Anchored to the top left, the widget covers 50..350 by 70..170, so it lies under the
        // menu's button and part of its box.
        UiObjects.CreateButton(f.Scene, "Under", f.Canvas.Object, new Vector2(0f, 1f), new Vector2(200f, -120f), new Vector2(300f, 100f), "u",
            Color.Grey, Color.White, onClick: () => widgetClicks++);
        f.Frame(Inside).Frame(Inside).Press(Inside).Release(Inside);
        Assert.Equal(0, widgetClicks);
        var below = new Vector2(200f, 160f); // inside the box but not its button, over the widget
        f.Frame(below).Press(below).Release(below);
        Assert.Equal(0, widgetClicks);
        Assert.True(f.App.Ui.IsPointerOverInterface);

        var menu = f.Scene.Find("Menu")!.GetComponent<Menu>()!;
        menu.Enabled = false;
        // The extra frames let the last recorded box go before the press. The click then arrives,
        // which shows that the widget was reachable all along.
        f.Frame(below).Frame(below).Press(below).Release(below);
        Assert.Equal(1, widgetClicks);
    }

    [Fact]
    public void A_menu_that_takes_the_navigation_keys_leaves_the_widgets_focus_alone_until_it_stops_drawing()
    {
        var (f, menu) = Make();
        using var __ = f;
        int widgetClicks = 0;
        UiObjects.CreateButton(f.Scene, "Under", f.Canvas.Object, new Vector2(0f, 0f), new Vector2(200f, 100f), new Vector2(100f, 40f), "u",
            Color.Grey, Color.White, onClick: () => widgetClicks++);
        menu.TakesKeys = true;
        // The pointer is kept off both the menu and the widget, so keys alone can move the focus
        // or cause a click.
        var far = new Vector2(1000f, 600f);
        f.Frame(far).Frame(far);
        f.Host.Tap(UiSystem.NavigateDown).Step().Tap(UiSystem.Submit).Step();
        Assert.Null(f.App.Ui.FocusedSelectable);
        Assert.Equal(0, widgetClicks);

        menu.Enabled = false;
        f.Frame(far).Frame(far);
        // The same keys now focus and click the widget, so the zero above came from the menu's
        // claim.
        f.Host.Tap(UiSystem.NavigateDown).Step().Tap(UiSystem.Submit).Step();
        Assert.NotNull(f.App.Ui.FocusedSelectable);
        Assert.Equal(1, widgetClicks);
    }
}
