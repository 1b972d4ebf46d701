/*
 * Times a whole interface frame: pointer input, a host step with a HUD widget tree and an
 * immediate-mode menu in the same scene, and the building of the paint list. UiSuite starts
 * BenchmarkDotNet and reports time and allocation, while UiBenchmarks does the work. Setup builds
 * the widgets once and warms them up through Frame itself. Since Frame steps the whole host, the
 * figures include the engine's other per-frame work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Bench;

public static class UiSuite
{
    public static Suite Create() => new("ui", "a HUD-sized widget tree and a ten-button immediate menu: input, layout and paint list", _ => Run());

    private static IEnumerable<(string, string, string)> Run()
    {
        var summary = BenchmarkRunner.Run<UiBenchmarks>(BenchConfig.Quick());
        foreach (var (label, report) in BenchConfig.Reports(summary))
        {
            yield return ($"{label}", BenchConfig.Ns(report), "ns");
            yield return ($"{label} alloc", BenchConfig.BytesPerOp(report), "B/frame");
        }
    }
}

[MemoryDiagnoser]
public class UiBenchmarks
{
    private sealed class Menu : Behaviour
    {
        public int Clicks;
        /// <summary>
        /// OnInterface indexes this with a fixed count of ten, so the list and that loop have to
        /// change together.
        /// </summary>
        private static readonly string[] Labels = ["Resume Game", "Restart Map", "Story Mode", "Faction War", "Wave Survival",
            "Give All Weapons", "Invulnerable", "Hunger and Thirst", "Free Aim Zooming", "Exit Game"];

        protected override void OnInterface()
        {
            var g = App.Gui;
            g.Color = new Color(1f, 1f, 1f, 0.9f);
            g.Box(new PixelRect(220f, 150f, 840f, 420f), "Menu");
            for (int i = 0; i < 10; i++)
            {
                // Two columns of five, filled downwards: button 7 is in column 1, row 2, at x =
                // 240 + 410 = 650 and y = 210 + 140 = 350.
                if (g.Button(new PixelRect(240f + (i / 5) * 410f, 210f + (i % 5) * 70f, 390f, 60f), Labels[i]))
                    Clicks++;
            }
        }
    }

    private TestHost host = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        host.Load(s =>
        {
            var canvas = UiObjects.CreateCanvas(s, "HUD").Object;
            var sprite = new Sprite(new Texture("panel", 32, 32), borders: SpriteBorders.All(8f));
            // Each pass adds an image, a fill and a label, which makes 60 of the 82 graphics named
            // in the benchmark's description; keep that text in step with these loops.
            for (int i = 0; i < 20; i++)
            {
                var anchor = new Vector2((i % 5) / 4f, (i / 5) / 3f);
                var panel = UiObjects.CreateImage(s, "Panel" + i, canvas, anchor, Vector2.Zero, new Vector2(180f, 60f), Color.White, sprite);
                panel.Type = ImageType.Sliced;
                var fill = UiObjects.CreateImage(s, "Fill" + i, panel.Object, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(160f, 8f), Color.Green);
                fill.Type = ImageType.Filled;
                fill.FillAmount = i / 20f;
                UiObjects.CreateLabel(s, "Text" + i, panel.Object, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(170f, 30f), "Health : " + (i * 5), fontSize: 18);
            }
            for (int i = 0; i < 8; i++)
                UiObjects.CreateButton(s, "Button" + i, canvas, new Vector2(0.1f + i * 0.1f, 0.5f), Vector2.Zero, new Vector2(100f, 40f), "B" + i, Color.Grey, Color.White);
            UiObjects.CreateSlider(s, "Slider", canvas, new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(300f, 20f), 0f, 1f, 0.5f, Color.Grey, Color.Green, Color.White);
            UiObjects.CreateToggle(s, "Toggle", canvas, new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(200f, 24f), "Sound", true, Color.Grey, Color.White, Color.White);
            s.CreateObject("Menu").AddComponent<Menu>();
        });
        // Twenty frames take the pointer through one full press cycle, so first presses and
        // releases happen before timing starts.
        for (int i = 0; i < 20; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A frame with the pointer sweeping over the widgets (input dispatch and immediate menu), then the paint list.</summary>
    [Benchmark(Description = "ui frame (82 graphics, 10 gui buttons)")]
    public int Frame()
    {
        frame++;
        // Fed before the step, which has to see this frame's pointer. Frame 200 gives x = 1400 %
        // 1280 = 120 and y = 600, with the button held because 200 % 20 is 0; it is down for three
        // frames in twenty.
        host.App.Pointer.Feed(new Vector2(frame * 7 % 1280, frame * 3 % 720), held: frame % 20 < 3);
        host.Step();
        // Returning the counts gives the runner a result to consume, so the work cannot be
        // optimised away.
        return host.App.Ui.BuildDrawList(host.Scene).Count + host.App.Gui.Commands.Count;
    }
}
