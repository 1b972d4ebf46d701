namespace GrimQuarter.Engine.UI;

/// <summary>Runs its click handlers, in order, when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable
{
    public List<Action> OnClick { get; } = [];

    /// <summary>Clicks it from code: handlers run only while it is interactable, as for the pointer.</summary>
    public void Click()
    {
        if (IsInteractableInHierarchy)
            Activate();
    }

    internal override void Activate()
    {
        var handlers = OnClick;
        for (int i = 0; i < handlers.Count; i++)
            RunHandler(handlers[i], "OnClick");
    }
}
