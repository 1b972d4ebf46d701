using GrimQuarter.Engine.UI;

namespace GrimQuarter.Engine;

public sealed partial class AppHost
{
    private UiSystem? ui;

    /// <summary>The widgets and the immediate-mode interface of this app.</summary>
    public UiSystem Ui => ui ??= new UiSystem(this);

    /// <summary>The immediate-mode interface for behaviours' OnInterface.</summary>
    public ImmediateGui Gui => Ui.Gui;

    partial void DispatchWidgetInput(Scene scene) => Ui.Dispatch(scene);
}
