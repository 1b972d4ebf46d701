/*
 * Checks the draw commands that images, labels, canvas groups and masks produce, and which widget
 * the pointer finds under it. A test builds widgets in a UiFixture, calls Draw and compares
 * command kinds, rectangles, colours and order with values worked out by hand. Positions assume a
 * 1280x720 screen at scale 1, so a centred widget sits around (640, 360), with y growing downward
 * in the commands. Hover tests run Frame with a pointer position and then read the hovered
 * graphic.
 */
using System.Numerics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Engine.Tests.UI;

public class DrawingTests
{
    /// <summary>
    /// The default 200x100 image covers 540..740 by 310..410 and shows a 64x32 sprite. The caller's
    /// settings are applied once the image exists, and the caller must dispose the returned
    /// fixture.
    /// </summary>
    private static (UiFixture, Image) MakeImage(Action<Image> set, Vector2? size = null)
    {
        var f = new UiFixture();
        Image img = null!;
        f.Build((s, canvas) =>
        {
            img = UiObjects.CreateImage(s, "Img", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, size ?? new Vector2(200f, 100f), Color.White,
                new Sprite(new Texture("t", 64, 32)));
            set(img);
        });
        return (f, img);
    }

    /// <summary>
    /// Destination and source are cut by the same fraction, so the sprite is revealed and not
    /// squeezed. A quarter of 200 is 50 and a quarter of 64 is 16; horizontal origin 1 measures
    /// from the right, giving x = 740 - 50 = 690 and source x = 48. Vertical origin 0 measures from
    /// the bottom, so half the height starts at y = 360. The amount 7 draws as a full 1.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 540f, 310f, 50f, 100f, 0f, 0f, 16f, 32f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 690f, 310f, 50f, 100f, 48f, 0f, 16f, 32f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 540f, 360f, 200f, 50f, 0f, 16f, 64f, 16f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 540f, 310f, 200f, 50f, 0f, 0f, 64f, 16f)]
    [InlineData(FillMethod.Horizontal, 0, 7f, 540f, 310f, 200f, 100f, 0f, 0f, 64f, 32f)]
    public void Linear_fills_draw_the_filled_part_of_the_sprite(FillMethod method, int origin, float amount,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        var (f, img) = MakeImage(i => { i.Type = ImageType.Filled; i.FillMethod = method; i.FillOrigin = origin; i.FillAmount = amount; });
        using var _ = f;
        var cmd = Assert.Single(f.Draw().Commands);
        Assert.Equal(UiCommandKind.Sprite, cmd.Kind);
        Assert.Equal(new PixelRect(x, y, w, h), cmd.Dest);
        Assert.Equal(new PixelRect(sx, sy, sw, sh), cmd.Source);
    }

    /// <summary>
    /// NaN needs its own row because an ordinary clamp lets it through: its comparisons with 0 and
    /// 1 are both false.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_kept_within_0_and_1(float set, float expected)
    {
        var img = new Image { FillAmount = set };
        Assert.Equal(expected, img.FillAmount);
    }

    /// <summary>
    /// An expectedArea of 0 means the area is simply amount times the 200x200 square, which holds
    /// for whole eighths of a turn. For 0.3 the sweep is 108 degrees: one full quarter of 10000,
    /// plus a triangle of 0.5 * 100 * 100 * tan(18°) = 1624.6.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0, true, 0f)]
    [InlineData(0.375f, 2, false, 0f)]
    [InlineData(0.5f, 1, true, 0f)]
    [InlineData(0.875f, 3, true, 0f)]
    [InlineData(0.3f, 0, true, 11624.6f)] // the sweep is by angle, not by area
    public void A_radial_fill_sweeps_that_fraction_of_a_turn_from_its_origin(float amount, int origin, bool clockwise, float expectedArea)
    {
        var (f, img) = MakeImage(i => { i.Type = ImageType.Filled; i.FillMethod = FillMethod.Radial360; i.FillOrigin = origin; i.FillClockwise = clockwise; i.FillAmount = amount; },
            new Vector2(200f, 200f));
        using var _ = f;
        var list = f.Draw();
        var cmd = Assert.Single(list.Commands);
        Assert.Equal(UiCommandKind.Polygon, cmd.Kind);
        float area = 0f;
        // The polygon is read as a fan: its first vertex is the centre and the rest follow the
        // outline. Summing half the cross product of neighbouring spokes gives the area covered.
        var c = list.Vertices[cmd.VertexStart].Position;
        for (int i = cmd.VertexStart + 1; i < cmd.VertexStart + cmd.VertexCount - 1; i++)
        {
            var a = list.Vertices[i].Position - c;
            var b = list.Vertices[i + 1].Position - c;
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        Assert.Equal(expectedArea > 0f ? expectedArea : amount * 200f * 200f, area, 1f);
        // The first edge leaves the centre toward the origin side (bottom, right, top, left on screen).
        var first = list.Vertices[cmd.VertexStart + 1].Position - c;
        // The square's half side is 100, so the first edge ends at the middle of the origin's
        // side.
        var expected = origin switch { 0 => new Vector2(0f, 100f), 1 => new Vector2(100f, 0f), 2 => new Vector2(0f, -100f), _ => new Vector2(-100f, 0f) };
        Assert.True(Vector2.Distance(expected, first) < 0.01f, $"first edge {first}");
        var last = list.Vertices[cmd.VertexStart + cmd.VertexCount - 1].Position - c;
        float turned = MathF.Atan2(first.X * last.Y - first.Y * last.X, Vector2.Dot(first, last)); // positive = clockwise on screen
        float expectedTurn = (clockwise ? 1f : -1f) * amount * MathF.Tau;
        // Atan2 gives an angle between minus and plus half a turn, so the expected turn is brought
        // into that range too. Clockwise 0.875 of a turn, for example, is compared as -0.125.
        expectedTurn = MathF.IEEERemainder(expectedTurn, MathF.Tau);
        Assert.Equal(expectedTurn, turned, 3);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        var (f, img) = MakeImage(i =>
        {
            i.Type = ImageType.Sliced;
            i.Sprite = new Sprite(new Texture("panel", 32, 32), borders: SpriteBorders.All(8f));
        });
        using var _ = f;
        var cmds = f.Draw().Commands;
        // The nine pieces come row by row from the top left, so index 4 is the middle and 8 the
        // bottom right corner. Borders of 8 leave a middle of 200 - 16 = 184 by 100 - 16 = 84,
        // taken from 16x16 of the texture.
        Assert.Equal(9, cmds.Count);
        Assert.Equal(new PixelRect(540f, 310f, 8f, 8f), cmds[0].Dest);
        Assert.Equal(new PixelRect(0f, 0f, 8f, 8f), cmds[0].Source);
        Assert.Equal(new PixelRect(548f, 318f, 184f, 84f), cmds[4].Dest);
        Assert.Equal(new PixelRect(8f, 8f, 16f, 16f), cmds[4].Source);
        Assert.Equal(new PixelRect(732f, 402f, 8f, 8f), cmds[8].Dest);

        img.FillCenter = false;
        Assert.Equal(8, f.Draw().Count);
    }

    [Fact]
    public void A_sprite_rectangle_outside_its_texture_is_refused_with_the_texture_named()
    {
        // The rectangle runs to x = 32 + 64 = 96 in a texture 64 wide, so the constructor must
        // throw.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(new Texture("icons", 64, 64), new PixelRect(32f, 32f, 64f, 16f)));
        Assert.Contains("icons", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Preserve_aspect_centres_the_sprite_at_its_own_shape()
    {
        var (f, _) = MakeImage(i => i.PreserveAspect = true, new Vector2(200f, 200f));
        using var __ = f;
        // The 2:1 sprite is limited by the width of the 200x200 area, so it becomes 200x100 with
        // 50 left free above and below.
        Assert.Equal(new PixelRect(540f, 310f, 200f, 100f), Assert.Single(f.Draw().Commands).Dest);
    }

    [Fact]
    public void Nested_canvas_groups_multiply_alpha_and_inactive_or_disabled_widgets_are_not_drawn()
    {
        using var f = new UiFixture();
        Image inner = null!, hidden = null!;
        CanvasGroup outerGroup = null!;
        f.Build((s, canvas) =>
        {
            var outer = UiObjects.CreateElement(s, "Outer", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 400f));
            outerGroup = outer.Object.AddComponent<CanvasGroup>();
            outerGroup.Alpha = 0.5f;
            var mid = UiObjects.CreateElement(s, "Mid", outer.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f));
            mid.Object.AddComponent<CanvasGroup>().Alpha = 0.5f;
            inner = UiObjects.CreateImage(s, "Inner", mid.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f), new Color(1f, 0f, 0f, 0.8f));
            hidden = UiObjects.CreateImage(s, "Hidden", mid.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50f, 50f), Color.Blue);
        });
        hidden.Object.SetActive(false);
        var cmd = Assert.Single(f.Draw().Commands);
        // The image's own alpha is multiplied by both groups: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, cmd.Color.A, 4);
        inner.Enabled = false;
        Assert.Empty(f.Draw().Commands);
        inner.Enabled = true;
        // The inner image is enabled again by now, so the empty list shows that an inactive
        // ancestor hides it.
        outerGroup.Object.SetActive(false);
        Assert.Empty(f.Draw().Commands);
    }

    [Fact]
    public void Siblings_draw_in_order_with_later_ones_on_top_and_canvases_by_sort_order()
    {
        using var f = new UiFixture();
        f.Build((s, canvas) =>
        {
            // This canvas gets its image before the others are created, yet its red comes last, so
            // the sort order decides and not the order of creation.
            var top = UiObjects.CreateCanvas(s, "Top", sortOrder: 5);
            UiObjects.CreateImage(s, "OnTop", top.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f), Color.Red);
            var a = UiObjects.CreateImage(s, "A", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30f, 30f), Color.Green);
            UiObjects.CreateImage(s, "A child", a.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 20f), Color.Yellow);
            UiObjects.CreateImage(s, "B", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f), Color.Blue);
        });
        var colors = f.Draw().Commands.Select(c => c.Color).ToArray();
        // A parent is drawn before its child, and the child before the parent's next sibling: A, A
        // child, B.
        Assert.Equal([Color.Green, Color.Yellow, Color.Blue, Color.Red], colors);
        // The pointer hits the topmost: the later canvas.
        f.Frame(new Vector2(640f, 360f));
        Assert.Equal("OnTop", f.App.Ui.HoveredGraphic?.Name);
        Assert.True(f.App.Ui.IsPointerOverInterface);
    }

    [Fact]
    public void A_rect_mask_clips_drawing_and_the_pointer_to_its_rectangle_and_nested_masks_intersect()
    {
        using var f = new UiFixture();
        Image map = null!, marker = null!;
        f.Build((s, canvas) =>
        {
            var frame = UiObjects.CreateElement(s, "Frame", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f)); // 540..740, 260..460
            frame.Object.AddComponent<RectMask>();
            // The map covers 590..990 by 160..560, so it reaches far past the frame's right edge
            // at 740.
            map = UiObjects.CreateImage(s, "Map", frame.Object, new Vector2(0.5f, 0.5f), new Vector2(150f, 0f), new Vector2(400f, 400f), Color.Green);
            var inner = UiObjects.CreateElement(s, "Inner", map.Object, new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(100f, 100f)); // 590..690, 310..410
            inner.Object.AddComponent<RectMask>();
            marker = UiObjects.CreateImage(s, "Marker", inner.Object, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(20f, 200f), Color.Red); // 590..610, 260..460
        });
        UiObjects.CreateImage(f.Scene, "After", f.Canvas.Object, new Vector2(0f, 0f), new Vector2(50f, 50f), new Vector2(20f, 20f), Color.Blue);
        var kinds = f.Draw().Commands.Select(c => c.Kind == UiCommandKind.ClipBegin ? "clip " + c.Dest : c.Kind.ToString()).ToArray();
        // Two clips begin but one ClipEnd follows, so these commands are not pairs to push and
        // pop: the inner rectangle replaces the outer one, and the end comes before "After" is
        // drawn unclipped.
        Assert.Equal(["clip " + new PixelRect(540f, 260f, 200f, 200f), "Rect", "clip " + new PixelRect(590f, 310f, 100f, 100f), "Rect", "ClipEnd", "Rect"], kinds);

        f.Frame(new Vector2(800f, 360f)); // on the map, but outside the frame
        Assert.Null(f.App.Ui.HoveredGraphic);
        // This point is inside the frame but right of the inner mask, which ends at 690, so the
        // map is hit.
        f.Frame(new Vector2(700f, 360f));
        Assert.Equal(map, f.App.Ui.HoveredGraphic);
        f.Frame(new Vector2(600f, 300f)); // on the marker, but outside the inner mask
        Assert.Equal(map, f.App.Ui.HoveredGraphic);
        f.Frame(new Vector2(600f, 360f));
        Assert.Equal(marker, f.App.Ui.HoveredGraphic);
    }

    [Fact]
    public void Text_wraps_aligns_and_best_fits_within_its_rectangle()
    {
        using var f = new UiFixture();
        TextLabel label = null!;
        // Headless metrics: 0.55 of the size per letter, 0.3 per space, lines 1.2 high.
        f.Build((s, canvas) => label = UiObjects.CreateLabel(s, "L", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f),
            "aaaa bbbb cccc", fontSize: 10, alignment: TextAnchor.LowerRight));
        var cmds = f.Draw().Commands;
        Assert.Single(cmds); // 72 wide at size 10
        label.FontSize = 30;
        cmds = f.Draw().Commands;
        // At size 30 a word is 4 * 16.5 = 66 wide and a space 9, so two words need 141 and do not
        // fit in 120.
        Assert.Equal(["aaaa", "bbbb", "cccc"], cmds.Select(c => c.Text!.Substring(c.Start, c.Length)));
        Assert.Equal(700f - 66f, cmds[2].Dest.X, 3); // right-aligned: 4 letters are 66 wide
        Assert.Equal(420f - 36f, cmds[2].Dest.Y, 3); // the bottom line ends at the rectangle's bottom
        label.Wrap = false;
        Assert.Single(f.Draw().Commands);

        label.Text = "aaaa bbbb cccc dddd eeee ffff gggg";
        label.BestFit = true;
        label.BestFitMinSize = 6;
        label.BestFitMaxSize = 60;
        // This draw is made for its layout; the chosen size and the lines are read from the label
        // afterwards.
        f.Draw();
        // Wrap is still off. On a single line the text is 17.2 times its size wide, so a width of
        // 120 allows a size just under 7.
        float px = label.LaidOutPixelSize;
        Assert.InRange(px, 6f, 60f);
        Assert.True(label.Lines.Count * px * 1.2f <= 120.01f && label.Lines.All(l => l.Width <= 120.01f));
        // A line break swallows one space, so n lines together hold the 34 characters less n - 1.
        Assert.Equal(label.Text.Length - (label.Lines.Count - 1), label.Lines.Sum(l => l.Length));
    }

    [Fact]
    public void Outline_and_shadow_draw_behind_the_text()
    {
        using var f = new UiFixture();
        TextLabel label = null!;
        f.Build((s, canvas) => label = UiObjects.CreateLabel(s, "L", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 50f), "Hi"));
        label.Shadow = true;
        label.Outline = true;
        var cmds = f.Draw().Commands;
        // One shadow and the text itself leave four commands for the outline. The text must be
        // last, at index 5, or the others would cover it.
        Assert.Equal(6, cmds.Count);
        Assert.Equal(label.Color, cmds[5].Color);
        Assert.Equal(cmds[5].Dest.X + 1f, cmds[0].Dest.X, 3); // shadow one unit right and down
        Assert.Equal(cmds[5].Dest.Y + 1f, cmds[0].Dest.Y, 3);
    }
}
