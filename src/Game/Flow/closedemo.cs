/*
 * Quits the application through the engine's services when CloseDemo is called, and keeps no
 * state.
 */
using GrimQuarter.Engine;

namespace GrimQuarter.Game.Flow;

/// <summary>A button that quits the app.</summary>
#pragma warning disable CS8981 // the scene data knows this behaviour by its all-lower-case name
public sealed class closedemo : Behaviour
{
    public void CloseDemo() => App.Services.Quit();
}
#pragma warning restore CS8981
