using System.Numerics;
using GrimQuarter.Engine.Input;

namespace GrimQuarter.Engine.UI;

/// <summary>
/// The widgets' side of the app: lays out the scene's canvases, finds what the pointer is over,
/// dispatches hover, press, click and drag, moves focus with the navigation buttons, and builds
/// the paint list the desktop draws. One per app host; its state follows the current scene.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Names of the touch-controls buttons that move focus and submit (mapped by the input layer).</summary>
    public const string NavigateUp = "UI Up";
    public const string NavigateDown = "UI Down";
    public const string NavigateLeft = "UI Left";
    public const string NavigateRight = "UI Right";
    public const string Submit = "UI Submit";

    private readonly AppHost app;
    private readonly List<Element> elements = [];
    private readonly List<Canvas> canvases = [];
    private readonly List<Selectable> navigable = [];
    private readonly UiDrawList drawList = new();

    internal UiSystem(AppHost app)
    {
        this.app = app;
        Gui = new ImmediateGui(app);
    }

    /// <summary>A laid-out graphic in drawing order, with what its groups say.</summary>
    private struct Element
    {
        public Graphic Graphic;
        public PixelRect Rect;
        public float PixelScale;
        public float Alpha;
        public bool Raycast;
        public bool Clipped;
        public PixelRect Clip;
    }

    public ImmediateGui Gui { get; }

    /// <summary>Metrics for text layout; the desktop replaces the approximation with its real fonts.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>The user's interface scale setting, multiplied into every canvas's scale.</summary>
    public float InterfaceScale { get; set => field = value > 0.1f ? value : 0.1f; } = 1f;

    public Selectable? HoveredSelectable { get; private set; }
    public Selectable? PressedSelectable { get; private set; }
    public Selectable? FocusedSelectable { get; private set; }

    /// <summary>The topmost raycast-target graphic under the pointer at the last dispatch.</summary>
    public Graphic? HoveredGraphic { get; private set; }

    /// <summary>The pointer is over a widget or an immediate-mode box: game input may want to ignore its clicks.</summary>
    public bool IsPointerOverInterface { get; private set; }

    /// <summary>Active <see cref="PointerPanel"/>s; while above 0 the game should not hold the pointer.</summary>
    public int OpenPointerPanels { get; internal set; }

    /// <summary>A panel that is worked with the pointer is open.</summary>
    public bool WantsPointer => OpenPointerPanels > 0;

    /// <summary>The submit button is held on the focused widget.</summary>
    public bool SubmitHeld { get; private set; }

    /// <summary>Gives a selectable the navigation focus (null clears it).</summary>
    public void Focus(Selectable? s) => FocusedSelectable = s;

    /// <summary>The ring drawn around the focused widget, so keyboard and pad players see where they are.</summary>
    public Color FocusRingColor { get; set; } = new(1f, 0.86f, 0.35f, 1f);

    /// <summary>Thickness of the focus ring in reference pixels (scaled with the canvas).</summary>
    public float FocusRingWidth { get; set; } = 3f;

    /// <summary>Frame step 1: pointer and navigation input for the scene's widgets.</summary>
    internal void Dispatch(Scene scene)
    {
        Gui.BeginFrame();
        Forget(scene);
        Layout(scene);
        var pointer = app.Pointer;
        // A locked pointer steers the view; the reticle under it is not something to click.
        bool locked = pointer.LockRequested;
        bool overGui = !locked && Gui.BlocksPointer(pointer.Position);

        Graphic? hit = null;
        if (!overGui && !locked)
        {
            for (int i = elements.Count - 1; i >= 0; i--)
            {
                var e = elements[i];
                if (e.Raycast && e.Rect.Contains(pointer.Position) && (!e.Clipped || e.Clip.Contains(pointer.Position)))
                {
                    hit = e.Graphic;
                    break;
                }
            }
        }
        HoveredGraphic = hit;
        IsPointerOverInterface = overGui || hit != null;
        HoveredSelectable = hit?.Object.GetComponentInParent<Selectable>();

        HandlePointer(pointer);
        if (!Gui.TakesNavigation)
            HandleNavigation(app.Controls);
    }

    private void HandlePointer(PointerState pointer)
    {
        if (pointer.Pressed)
        {
            var target = HoveredSelectable;
            PressedSelectable = target != null && target.IsInteractableInHierarchy ? target : null;
            // The focus follows a click, so the keys go on from the widget the pointer used.
            if (PressedSelectable != null)
                FocusedSelectable = PressedSelectable;
            PressedSelectable?.OnPointerDown(pointer.Position);
        }
        else if (pointer.Held && PressedSelectable != null)
        {
            if (PressedSelectable.IsInteractableInHierarchy)
                PressedSelectable.OnDrag(pointer.Position);
            else
                PressedSelectable = null; // locked or hidden mid-press: the press is void
        }
        if (pointer.Released || !pointer.Held)
        {
            var pressed = PressedSelectable;
            PressedSelectable = null;
            if (pointer.Released && pressed != null && pressed == HoveredSelectable && pressed.IsInteractableInHierarchy)
                pressed.Activate();
        }
    }

    private void HandleNavigation(TouchControls controls)
    {
        var focused = FocusedSelectable;
        if (focused != null && !focused.IsInteractableInHierarchy)
            FocusedSelectable = focused = null;
        bool down = controls.GetButtonDown(NavigateDown), up = controls.GetButtonDown(NavigateUp);
        if (down || up)
            FocusedSelectable = focused = Step(focused, new Vector2(0f, down ? 1f : -1f));
        else if (controls.GetButtonDown(NavigateRight) && (focused == null || !focused.OnMove(1)))
            FocusedSelectable = focused = Step(focused, new Vector2(1f, 0f));
        else if (controls.GetButtonDown(NavigateLeft) && (focused == null || !focused.OnMove(-1)))
            FocusedSelectable = focused = Step(focused, new Vector2(-1f, 0f));
        SubmitHeld = focused != null && controls.GetButton(Submit);
        if (focused != null && controls.GetButtonDown(Submit))
        {
            PressedSelectable = focused; // drawn pressed this frame; the next pointer step clears it
            focused.Activate();
        }
    }

    /// <summary>
    /// The nearest interactable selectable in that direction on screen (y down). When nothing lies
    /// that way the focus wraps to the farthest one back the other way, in line with it if possible;
    /// with nothing focused, the first (down, right) or last one.
    /// </summary>
    private Selectable? Step(Selectable? from, Vector2 dir)
    {
        int n = navigable.Count;
        if (n == 0)
            return null;
        if (from == null || navigable.IndexOf(from) < 0)
            return navigable[dir.X + dir.Y > 0 ? 0 : n - 1];
        var a = RectOf(from);
        Selectable? best = null, wrap = null;
        float bestScore = float.MaxValue, wrapScore = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var c = navigable[i];
            if (c == from)
                continue;
            var b = RectOf(c);
            // Distance along the direction, edge to edge; a widget must lie beyond the focused one's middle.
            var delta = b.Center - a.Center;
            float along = Vector2.Dot(delta, dir);
            float gap = dir.X != 0f
                ? (dir.X > 0f ? b.X - a.XMax : a.X - b.XMax)
                : (dir.Y > 0f ? b.Y - a.YMax : a.Y - b.YMax);
            // Sideways: nothing while the two overlap across the direction, else the distance between them.
            float side = dir.X != 0f
                ? MathF.Max(0f, MathF.Max(b.Y - a.YMax, a.Y - b.YMax))
                : MathF.Max(0f, MathF.Max(b.X - a.XMax, a.X - b.XMax));
            float offCentre = MathF.Abs(dir.X != 0f ? delta.Y : delta.X);
            if (along < -0.5f)
            {
                float back = along + 3f * side + 0.1f * offCentre;
                if (back < wrapScore)
                {
                    wrapScore = back;
                    wrap = c;
                }
                continue;
            }
            if (along <= 0.5f)
                continue;
            float score = MathF.Max(0f, gap) + 3f * side + 0.1f * offCentre;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best ?? wrap ?? from;
    }

    private static PixelRect RectOf(Selectable s) =>
        s.TargetGraphic?.ScreenRect ?? s.GetComponent<RectPlacement>()?.ScreenRect ?? default;

    private void Forget(Scene scene)
    {
        if (HoveredSelectable is { } h && (h.IsDestroyed || h.Scene != scene))
            HoveredSelectable = null;
        if (PressedSelectable is { } p && (p.IsDestroyed || p.Scene != scene))
            PressedSelectable = null;
        if (FocusedSelectable is { } f && (f.IsDestroyed || f.Scene != scene))
            FocusedSelectable = null;
        if (HoveredGraphic is { } g && (g.IsDestroyed || g.Scene != scene))
            HoveredGraphic = null;
    }

    /// <summary>Frame step 8: the paint list of the scene's canvases, in drawing order (valid until the next call).</summary>
    public UiDrawList BuildDrawList(Scene scene)
    {
        Layout(scene);
        drawList.Clear();
        bool clipped = false;
        var clip = default(PixelRect);
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Clipped != clipped || (e.Clipped && e.Clip != clip))
            {
                drawList.SetClip(e.Clipped ? e.Clip : null);
                clipped = e.Clipped;
                clip = e.Clip;
            }
            e.Graphic.Emit(drawList, e.Rect, e.PixelScale, e.Alpha, this);
            // The ring goes right over the focused widget, so a dialog drawn later still covers it.
            if (FocusedSelectable is { } f && f.TargetGraphic == e.Graphic && f.IsInteractableInHierarchy)
            {
                float w = FocusRingWidth * e.PixelScale, pad = w + 2f * e.PixelScale;
                var r = e.Rect;
                drawList.AddOutline(new PixelRect(r.X - pad, r.Y - pad, r.Width + 2f * pad, r.Height + 2f * pad), FocusRingColor.WithAlpha(FocusRingColor.A * e.Alpha), w);
            }
        }
        if (clipped)
            drawList.SetClip(null);
        return drawList;
    }

    /// <summary>Lays out every canvas of the scene and lists its graphics in drawing order.</summary>
    private void Layout(Scene scene)
    {
        elements.Clear();
        navigable.Clear();
        canvases.Clear();
        var all = scene.ComponentsOfType<Canvas>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.Live || c.IsDestroyed)
                continue;
            var parent = c.Placement.Parent;
            if (parent != null && parent.Object.GetComponentInParent<Canvas>() != null)
                continue; // a nested canvas is laid out as part of its root's tree
            int at = canvases.Count;
            while (at > 0 && canvases[at - 1].SortOrder > c.SortOrder)
                at--;
            canvases.Insert(at, c);
        }
        var sliders = scene.ComponentsOfType<Slider>();
        for (int i = 0; i < sliders.Count; i++)
        {
            if (sliders[i].Live)
                sliders[i].UpdateVisuals();
        }
        for (int i = 0; i < canvases.Count; i++)
            Visit(canvases[i].Object, UiLayout.RootFrame(canvases[i], app), 1f, true, root: true, clipped: false, clip: default);
    }

    private void Visit(SceneObject obj, LayoutFrame frame, float alpha, bool blocks, bool root, bool clipped, PixelRect clip)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        var comps = obj.Components;
        RectPlacement? rp = null;
        CanvasGroup? group = null;
        bool masks = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectMask m when m.Live:
                    masks = true;
                    break;
                case RectPlacement r when rp == null && !r.IsDestroyed:
                    rp = r;
                    break;
                case CanvasGroup g when group == null && g.Live:
                    group = g;
                    break;
            }
        }
        if (rp != null && !root)
            frame = frame.Apply(rp, obj.Placement.LocalScale);
        var screen = frame.ToScreen(app.Services.ScreenHeight);
        if (rp != null)
            rp.ScreenRect = screen;
        if (masks)
        {
            clip = clipped ? clip.Intersect(screen) : screen;
            clipped = true;
        }
        if (group != null)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g && g.Live && !g.IsDestroyed)
            {
                g.ScreenRect = screen;
                if (g.IsHiddenByToggle)
                    continue;
                elements.Add(new Element { Graphic = g, Rect = screen, PixelScale = frame.PixelScale, Alpha = alpha, Raycast = blocks && g.RaycastTarget, Clipped = clipped, Clip = clip });
            }
            else if (c is Selectable s)
            {
                _ = s.TargetGraphic; // a default target learns here that it is tinted
                if (s.IsInteractableInHierarchy)
                    navigable.Add(s);
            }
        }
        var p = obj.Placement;
        for (int i = 0; i < p.ChildCount; i++)
            Visit(p.GetChild(i).Object, frame, alpha, blocks, root: false, clipped, clip);
    }
}
