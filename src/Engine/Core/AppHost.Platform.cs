using GrimQuarter.Engine.Platform;

namespace GrimQuarter.Engine;

public sealed partial class AppHost
{
    /// <summary>The advertising service, one for the whole run.</summary>
    public AdvertisingService Ads { get; private set; } = null!;

    partial void InitPlatformComponents() => Ads = new AdvertisingService(this);

    partial void UpdatePlatformComponents() => Ads.Update();

    partial void DisposePlatformComponents() { }
}
