using GrimQuarter.Engine;

namespace GrimQuarter.Game.Flow;

/// <summary>A button that quits the app.</summary>
public sealed class CloseDemo : Behaviour
{
    public void Close() => App.Services.Quit();
}
