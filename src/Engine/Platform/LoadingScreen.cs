using System.Numerics;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Engine.Platform;

/// <summary>
/// Loads a scene behind a full-screen panel with a progress bar. Load shows the panel, then the
/// bar fills over a few frames (so the screen is seen, and so work queued in <see cref="Steps"/>
/// runs one step per frame behind it) before the scene is requested. Frames, not seconds, pace it,
/// so it also runs while game time is stopped. Keep it on an object that stays active.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    private string? pending;
    private int frame;
    private int stepsDone;
    private bool requested;

    /// <summary>The full-screen panel; shown by Load and left up until the scene changes.</summary>
    public SceneObject? Panel;

    /// <summary>A filled image whose fill amount shows the progress; optional.</summary>
    public Image? ProgressBar;

    /// <summary>Shows the progress as a percentage; optional.</summary>
    public TextLabel? ProgressText;

    /// <summary>Frames the screen shows at least before the scene is requested.</summary>
    public int MinimumFrames = 12;

    /// <summary>Work done behind the screen, one step per frame, before the scene is requested (pre-building content).</summary>
    public List<Action> Steps { get; } = [];

    /// <summary>The scene being loaded, or null while idle.</summary>
    public string? Loading => pending;

    /// <summary>0..1 of the way to the scene request.</summary>
    public float Progress { get; private set; }

    /// <summary>
    /// Shows the loading screen and loads the named scene behind it. An unknown name is refused
    /// with an error in the log (the current scene stays usable); a second call while loading is ignored.
    /// </summary>
    public void Load(string sceneName)
    {
        if (pending != null)
        {
            App.Log.Warning("Loading", $"Already loading '{pending}'; ignoring the request for '{sceneName}'.");
            return;
        }
        bool known = false;
        foreach (var s in App.Scenes)
            known |= s.Name == sceneName;
        if (!known)
        {
            App.Log.Error("Loading", $"No scene is named '{sceneName}'; nothing to load.");
            return;
        }
        pending = sceneName;
        frame = 0;
        stepsDone = 0;
        requested = false;
        SetProgress(0f);
        Panel?.SetActive(true);
    }

    protected internal override void OnFrame()
    {
        if (pending == null)
            return;
        frame++;
        if (stepsDone < Steps.Count)
        {
            var step = Steps[stepsDone++];
            try
            {
                step();
            }
            catch (Exception e)
            {
                // Pre-building is an optimisation: a failed step must not keep the player out of the game.
                App.Log.Error("Loading", $"A loading step failed: {e.GetType().Name}: {e.Message}");
            }
        }
        int total = Math.Max(1, Math.Max(MinimumFrames, Steps.Count));
        SetProgress(Math.Min(frame, total) / (float)total);
        if (frame >= total && !requested)
        {
            requested = true;
            App.LoadScene(pending);
        }
    }

    private void SetProgress(float p)
    {
        Progress = p;
        if (ProgressBar != null)
            ProgressBar.FillAmount = p;
        if (ProgressText != null)
            ProgressText.Text = ProgressLabels[(int)MathF.Round(p * 20f)];
    }

    // Percentages in steps of 5, made once, so the bar's label costs nothing per frame.
    private static readonly string[] ProgressLabels = BuildLabels();

    private static string[] BuildLabels()
    {
        var labels = new string[21];
        for (int i = 0; i <= 20; i++)
            labels[i] = (i * 5).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        return labels;
    }

    /// <summary>Colours and caption of a loading screen made by <see cref="Create"/>.</summary>
    public readonly record struct Look(Color Background, Color BarTrack, Color BarFill, Color Text, string Caption, int SortOrder = 900);

    /// <summary>
    /// Makes a loading screen in the scene: its own canvas (above the scene's interface, below the
    /// advertising overlay) with a hidden full-screen panel, a caption, a bar and a percentage.
    /// </summary>
    public static LoadingScreen Create(Scene scene, Look look)
    {
        var canvas = UiObjects.CreateCanvas(scene, "Loading Screen", sortOrder: look.SortOrder);
        var screen = canvas.Object.AddComponent<LoadingScreen>();
        var panel = UiObjects.CreateImage(scene, "Loading Panel", canvas.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, look.Background);
        panel.Object.GetComponent<RectPlacement>()!.Stretch();
        UiObjects.CreateLabel(scene, "Caption", panel.Object, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(800f, 70f),
            look.Caption, fontSize: 44, color: look.Text).Font = Font.SansBold;
        var track = UiObjects.CreateImage(scene, "Track", panel.Object, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(560f, 18f), look.BarTrack);
        track.CornerRadius = 9f;
        var fill = UiObjects.CreateImage(scene, "Fill", track.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, look.BarFill);
        fill.Object.GetComponent<RectPlacement>()!.Stretch(2f, 2f, 2f, 2f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var pct = UiObjects.CreateLabel(scene, "Percent", panel.Object, new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(300f, 36f),
            "0 %", fontSize: 22, color: look.Text.WithAlpha(0.75f));
        screen.Panel = panel.Object;
        screen.ProgressBar = fill;
        screen.ProgressText = pct;
        panel.Object.SetActive(false);
        return screen;
    }
}
