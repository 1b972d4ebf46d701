using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Scenes.Menu;

/// <summary>
/// A panel of the menu. While a modal one is shown, the panels behind it take no input (their
/// canvas groups are locked, so keyboard and pad focus cannot wander under a dialog). When a
/// panel opens, its first button takes the focus; when a dialog closes, the focus goes back to
/// where it was before it opened.
/// </summary>
public sealed class MenuPanel : Behaviour
{
    /// <summary>The groups this panel locks while shown; empty for a panel that is not modal.</summary>
    public List<CanvasGroup> behind = [];

    /// <summary>The button focused when the panel opens by keys or pad.</summary>
    public Selectable? defaultFocus;

    /// <summary>Picks the button to focus as the panel opens, when that depends on the save (the newest open mission); else <see cref="defaultFocus"/>.</summary>
    public Func<Selectable?>? focusOnOpen;

    /// <summary>The button the back key (Escape, a pad's B) presses while this panel is the one on top.</summary>
    public Button? back;

    private bool Modal => behind.Count > 0;

    /// <summary>
    /// The back button of the panel on top: a shown dialog before a shown panel, a later dialog
    /// before an earlier one (the quit dialog is built last and draws over the others).
    /// </summary>
    public static Button? TopmostBack(Scene scene)
    {
        MenuPanel? top = null;
        foreach (var p in scene.ComponentsOfType<MenuPanel>())
        {
            if (!p.IsActiveAndEnabled || p.back == null || !p.back.Object.ActiveInHierarchy)
                continue;
            if (top == null || p.Modal || !top.Modal)
                top = p;
        }
        return top?.back;
    }

    private Selectable? returnFocus;

    protected override void OnEnable()
    {
        foreach (var g in behind)
            g.Interactable = false;
        returnFocus = App.Ui.FocusedSelectable;
        if ((focusOnOpen?.Invoke() ?? defaultFocus) is { } first)
            App.Ui.Focus(first);
    }

    protected override void OnDisable()
    {
        UnlockBehind();
        // The focus was on this panel (or nowhere): it goes back where it came from, if that is usable again.
        var focused = App.Ui.FocusedSelectable;
        if ((focused == null || focused.Placement.IsChildOf(Placement)) && returnFocus is { IsInteractableInHierarchy: true } previous)
            App.Ui.Focus(previous);
        returnFocus = null;
    }

    private void UnlockBehind()
    {
        var panels = Scene.ComponentsOfType<MenuPanel>();
        foreach (var g in behind)
        {
            bool stillLocked = false;
            foreach (var p in panels)
                stillLocked |= p != this && p.IsActiveAndEnabled && p.behind.Contains(g);
            g.Interactable = !stillLocked;
        }
    }
}
