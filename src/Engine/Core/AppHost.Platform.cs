using GrimQuarter.Engine.Platform;
using GrimQuarter.Engine.Storage;

namespace GrimQuarter.Engine;

public sealed partial class AppHost
{
    /// <summary>The advertising service, one for the whole run.</summary>
    public AdvertisingService Ads { get; private set; } = null!;

    partial void InitPlatformComponents() => Ads = new AdvertisingService(this);

    /// <summary>Says on screen when progress is not being saved.</summary>
    public SaveNotice SaveNotice { get; } = new();

    partial void UpdatePlatformComponents()
    {
        Ads.Update();
        SaveNotice.Update(Store.State, Clock.UnscaledTime);
    }

    partial void DisposePlatformComponents() { }
}
