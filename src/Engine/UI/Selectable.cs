using System.Numerics;

namespace GrimQuarter.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The tint a selectable puts on its target graphic in each state (multiplied with the graphic's colour).</summary>
public struct ColorTints
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Disabled;

    public static ColorTints Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// A widget the pointer and the navigation buttons act on. It responds only when interactable,
/// enabled, on an active object, and no canvas group above it says otherwise. The pointer reaches
/// it through any raycast-target graphic on its object or below it.
/// </summary>
public abstract class Selectable : Behaviour
{
    private Graphic? targetGraphic;
    private bool targetSet;

    public bool Interactable = true;
    public ColorTints Tints = ColorTints.Default;

    /// <summary>The graphic tinted by state; by default the first graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (targetGraphic == null && !targetSet && ObjectOrNull?.GetComponent<Graphic>() is { } found)
            {
                targetGraphic = found;
                found.TintOwner = this;
            }
            return targetGraphic;
        }
        set
        {
            targetSet = true;
            if (targetGraphic != null && targetGraphic.TintOwner == this)
                targetGraphic.TintOwner = null;
            targetGraphic = value;
            if (value != null)
                value.TintOwner = this;
        }
    }

    /// <summary>Interactable itself, live, and not locked by a canvas group above it.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!Interactable || !Live || IsDestroyed)
                return false;
            for (var p = Placement; p != null; p = p.Parent)
            {
                var g = p.Object.GetComponent<CanvasGroup>();
                if (g == null || !g.Live)
                    continue;
                if (!g.Interactable)
                    return false;
                if (g.IgnoreParentGroups)
                    break;
            }
            return true;
        }
    }

    public SelectionState State
    {
        get
        {
            if (!IsInteractableInHierarchy)
                return SelectionState.Disabled;
            var ui = App.Ui;
            if (ui.PressedSelectable == this && (ui.HoveredSelectable == this || ui.SubmitHeld))
                return SelectionState.Pressed;
            // Focused is lit too, except while the pointer drags a press of it away (that press will not count).
            if (ui.HoveredSelectable == this || (ui.FocusedSelectable == this && ui.PressedSelectable != this))
                return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public Color CurrentTint => Tints.For(State);

    /// <summary>A press and release over the widget (or the submit button while focused).</summary>
    internal abstract void Activate();

    /// <summary>The pointer went down on the widget (drag starts here).</summary>
    internal virtual void OnPointerDown(Vector2 pointer) { }

    /// <summary>Each frame the pointer stays held after going down on the widget.</summary>
    internal virtual void OnDrag(Vector2 pointer) { }

    /// <summary>Left or right while focused; false when the widget does not use them.</summary>
    internal virtual bool OnMove(int direction) => false;

    /// <summary>Runs a handler with the frame's error isolation: one failing handler does not stop the others.</summary>
    protected void RunHandler(Action handler, string what)
    {
        try
        {
            handler();
        }
        catch (Exception e)
        {
            Scene.ReportException(this, what, e);
        }
    }

    protected void RunHandler<T>(Action<T> handler, T value, string what)
    {
        try
        {
            handler(value);
        }
        catch (Exception e)
        {
            Scene.ReportException(this, what, e);
        }
    }
}
