/*
 * Replays a recorded list of interface commands as Raylib calls, in one pass from first to last,
 * so a later command covers an earlier one. Paint chooses by command kind: plain shapes, sprites
 * and clipping go straight to Raylib, text goes to the given fonts, and polygons go to PaintFan,
 * which emits triangles through Rlgl. Clip commands change drawing state that stays in force for
 * the commands after them, so their place in the list matters.
 */
using System.Numerics;
using GrimQuarter.Desktop.Rendering;
using GrimQuarter.Engine.UI;
using Raylib_cs;

namespace GrimQuarter.Desktop.Ui;

/// <summary>Paints an engine paint list with Raylib, in the order given.</summary>
internal static class UiPainter
{
    public static void Paint(UiDrawList list, UiFonts fonts)
    {
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var color = ToRay(c.Color);
            switch (c.Kind)
            {
                case UiCommandKind.Rect:
                    Raylib.DrawRectangleRec(ToRay(c.Dest), color);
                    break;
                case UiCommandKind.RoundedRect:
                    float shortSide = MathF.Min(c.Dest.Width, c.Dest.Height);
                    // Raylib wants roundness as a share of half the short side: radius 6 on a 40
                    // by 24 box gives 2 * 6 / 24 = 0.5. An empty box gets 0 instead of a division
                    // by zero.
                    Raylib.DrawRectangleRounded(ToRay(c.Dest), shortSide <= 0f ? 0f : Math.Clamp(2f * c.Radius / shortSide, 0f, 1f), 8, color);
                    break;
                case UiCommandKind.RectOutline:
                    Raylib.DrawRectangleLinesEx(ToRay(c.Dest), c.Radius, color);
                    // For an outline, Radius carries the line thickness.
                    break;
                case UiCommandKind.Sprite:
                    Raylib.DrawTexturePro(GpuTextures.Get(c.Texture!), ToRay(c.Source), ToRay(c.Dest), Vector2.Zero, 0f, color);
                    break;
                case UiCommandKind.Polygon:
                    PaintFan(list, c, color);
                    break;
                case UiCommandKind.ClipBegin:
                    int x0 = (int)MathF.Floor(c.Dest.X), y0 = (int)MathF.Floor(c.Dest.Y);
                    // Rounds outward so partly covered pixels stay visible: X 10.4 to XMax 20.2
                    // starts at 10 and is 21 - 10 = 11 wide.
                    Raylib.BeginScissorMode(x0, y0, (int)MathF.Ceiling(c.Dest.XMax) - x0, (int)MathF.Ceiling(c.Dest.YMax) - y0);
                    break;
                case UiCommandKind.ClipEnd:
                    Raylib.EndScissorMode();
                    break;
                case UiCommandKind.Text:
                    fonts.Draw(c.Span, c.Dest.Position, c.FontSize, c.Font ?? Engine.UI.Font.Sans, color);
                    break;
            }
        }
    }

    private static void PaintFan(UiDrawList list, in UiCommand c, Raylib_cs.Color color)
    {
        var v = list.Vertices;
        // The default texture is plain white, so an untextured polygon shows just its colour.
        uint texture = c.Texture != null ? GpuTextures.Get(c.Texture).Id : Rlgl.GetTextureIdDefault();
        // After Begin: a change of primitive mode resets the batch's texture to the default one.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var center = v[c.VertexStart];
        // Five vertices give three triangles, all sharing the first vertex; fewer than three
        // vertices give none.
        for (int i = c.VertexStart + 1; i < c.VertexStart + c.VertexCount - 1; i++)
        {
            var a = v[i];
            var b = v[i + 1];
            // Faces that wind clockwise on screen are culled: order each triangle counter-clockwise.
            var ab = a.Position - center.Position;
            var ac = b.Position - center.Position;
            // Y grows downward, so a positive cross product means clockwise: ab (1, 0) and ac (0,
            // 1) give 1, and the two swap.
            if (ab.X * ac.Y - ab.Y * ac.X > 0f)
                (a, b) = (b, a);
            Vertex(center);
            Vertex(a);
            Vertex(b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(UiVertex v)
    {
        // Rlgl stores the current texture coordinate with each vertex, so it must be set first.
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private static Rectangle ToRay(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Raylib_cs.Color ToRay(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
