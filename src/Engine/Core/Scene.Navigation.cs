using GrimQuarter.Engine.Navigation;

namespace GrimQuarter.Engine;

public sealed partial class Scene
{
    /// <summary>The scene's navigation mesh (baked on first use) and its path-finding agents.</summary>
    public NavigationWorld Navigation { get; private set; } = null!;

    partial void InitNavigation() => Navigation = new NavigationWorld(this);

    partial void DisposeNavigation() => Navigation.Clear();
}
