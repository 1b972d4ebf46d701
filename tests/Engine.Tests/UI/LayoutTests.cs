/*
 * Checks how anchors, pivots, sizes, parents and canvas scale turn into screen rectangles. The
 * tests place elements on a fixture canvas, read ComputeScreenRect or Scale, then change the
 * screen or a parent's scale and read again. Anchors and positions count y upward from the bottom,
 * while screen rectangles count it downward from the top. AssertRect compares results with a small
 * tolerance.
 */
using System.Numerics;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Engine.Tests.UI;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, position, size -> rect at 1280x720 (scale 1) and at 2560x1440 (scale 2).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 50f, 40f, 1225f, 675f, 50f, 40f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 1260f, 680f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, -100f, 30f, 50f, 680f, 1180f, 30f)]
    [InlineData(0.25f, 0.5f, 0.25f, 0.5f, 0f, 0.5f, 0f, 0f, 200f, 100f, 320f, 310f, 200f, 100f)]
    public void Anchors_pivot_position_and_size_place_the_rectangle_and_scale_with_the_screen(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY, float posX, float posY, float w, float h,
        float x, float y, float rw, float rh)
    {
        using var f = new UiFixture();
        RectPlacement rp = null!;
        f.Build((s, canvas) =>
        {
            rp = s.CreateObject("E", canvas.Placement).AddComponent<RectPlacement>();
            rp.AnchorMin = new Vector2(aMinX, aMinY);
            rp.AnchorMax = new Vector2(aMaxX, aMaxY);
            rp.Pivot = new Vector2(pivX, pivY);
            // With a top-left anchor and pivot, position (10, -20) moves down from the top edge
            // and gives a screen y of 20.
            rp.AnchoredPosition = new Vector2(posX, posY);
            // The size is added to the span between the anchors: stretched over 1280, a width of
            // -20 gives 1260. Where both anchors coincide, it is the size itself.
            rp.SizeDelta = new Vector2(w, h);
        });
        AssertRect(new PixelRect(x, y, rw, rh), rp.ComputeScreenRect());

        f.SetScreen(2560, 1440);
        AssertRect(new PixelRect(2 * x, 2 * y, 2 * rw, 2 * rh), rp.ComputeScreenRect());

        // The layout pass that input and drawing use agrees with the direct computation.
        f.Frame(Vector2.Zero);
        AssertRect(new PixelRect(2 * x, 2 * y, 2 * rw, 2 * rh), rp.ScreenRect);
    }

    /// <summary>
    /// The ratios to 1280x720 are blended as powers. For 2560x720 they are 2 and 1, so an even
    /// match gives the square root of 2, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1920, 720, 1.5f)]
    [InlineData(1f, 1920, 720, 1f)]
    [InlineData(0.5f, 1920, 1080, 1.5f)]
    [InlineData(0.5f, 2560, 720, 1.41421356f)]
    public void Canvas_scale_blends_width_and_height_logarithmically(float match, int w, int h, float expected)
    {
        using var f = new UiFixture(w, h);
        f.Build((_, _) => { });
        f.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, f.Canvas.Scale, 4);
        f.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        f.Canvas.ScaleFactor = 2f;
        f.App.Ui.InterfaceScale = 1.5f;
        // In constant pixel mode the screen size and match drop out, leaving 2 * 1.5 = 3.
        Assert.Equal(3f, f.Canvas.Scale, 4);
    }

    [Fact]
    public void Children_lay_out_in_their_parent_and_follow_its_scale_about_the_pivot()
    {
        using var f = new UiFixture();
        RectPlacement panel = null!, child = null!, grandchild = null!;
        f.Build((s, canvas) =>
        {
            panel = UiObjects.CreateElement(s, "Panel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f));
            child = UiObjects.CreateElement(s, "Child", panel.Object, new Vector2(1f, 1f), new Vector2(-50f, -25f), new Vector2(100f, 50f));
            var plain = s.CreateObject("No rect", child.Placement); // objects without a rectangle pass their parent's on
            grandchild = s.CreateObject("Grandchild", plain.Placement).AddComponent<RectPlacement>().Stretch(10f, 10f, 10f, 10f);
        });
        AssertRect(new PixelRect(440f, 260f, 400f, 200f), panel.ComputeScreenRect());
        // The helper keeps the pivot at the centre, so the child is centred 50 left of and 25
        // below the panel's top right corner, at (790, 285).
        AssertRect(new PixelRect(740f, 260f, 100f, 50f), child.ComputeScreenRect());
        AssertRect(new PixelRect(750f, 270f, 80f, 30f), grandchild.ComputeScreenRect());

        panel.Placement.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        AssertRect(new PixelRect(540f, 310f, 200f, 100f), panel.ComputeScreenRect());
        // The child shrinks toward the panel's pivot at (640, 360) and not its own: its centre
        // moves from 150 to 75 right of it, so x = 715 - 25 = 690.
        AssertRect(new PixelRect(690f, 310f, 50f, 25f), child.ComputeScreenRect());
    }

    private static void AssertRect(PixelRect expected, PixelRect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
