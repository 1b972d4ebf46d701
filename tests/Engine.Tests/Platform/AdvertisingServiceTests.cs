/*
 * Checks the advertising service through its flags, its recorded calls and the overlay objects it
 * puts in the scene. Make supplies a host with an empty, already stepped scene, and OverlayShows
 * looks an overlay up by name. The tests initialise the service, request a banner or an
 * interstitial, and step the host before looking for the overlay.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Engine.Tests.Platform;

public class AdvertisingServiceTests
{
    private static TestHost Make()
    {
        var host = new TestHost();
        host.Load(_ => { });
        host.Step();
        return host;
    }

    /// <summary>
    /// False both when the object does not exist and when it or a parent is inactive, so tests need
    /// not tell hidden from never created.
    /// </summary>
    private static bool OverlayShows(TestHost host, string part) =>
        host.Scene.Find(part) is { } o && o.ActiveInHierarchy;

    [Fact]
    public void Calls_before_initialise_do_nothing_and_only_the_first_initialise_counts()
    {
        using var host = Make();
        var ads = host.App.Ads;
        ads.ShowInterstitial(0);
        ads.ShowBanner(0);
        host.Step();
        Assert.False(ads.InterstitialShowing);
        Assert.False(ads.BannerShowing);
        // Not even the overlay's root may exist before initialisation.
        Assert.Null(host.Scene.Find("House Ads"));

        ads.Initialize(true);
        ads.Initialize(false);
        // Consent stays true although the second call passed false.
        Assert.True(ads.Consent);
        ads.ShowBanner(1);
        host.Step();
        Assert.True(OverlayShows(host, "Banner"));
        // The call record also holds the requests that were ignored, in order.
        Assert.Equal(["interstitial(0)", "banner(0)", "initialise(True)", "initialise(False)", "banner(1)"], ads.Calls);
    }

    [Fact]
    public void An_interstitial_closes_itself_in_real_time_even_with_game_time_stopped()
    {
        using var host = Make();
        var ads = host.App.Ads;
        ads.Initialize(false);
        ads.ShowInterstitial(1);
        host.Clock.BaseTimeScale = 0; // the caller stops game time right after, as the pause does
        host.Step();
        Assert.True(OverlayShows(host, "Interstitial"));
        // Waits slightly beyond the configured duration; with the time scale at 0, a countdown in
        // game time would never finish.
        host.StepSeconds(ads.InterstitialSeconds + 0.1);
        Assert.False(ads.InterstitialShowing);
        Assert.False(OverlayShows(host, "Interstitial"));
    }

    [Fact]
    public void A_click_closes_the_interstitial_and_the_banner_can_be_hidden()
    {
        using var host = Make();
        var ads = host.App.Ads;
        ads.Initialize(false);
        ads.ShowBanner(0);
        ads.ShowInterstitial(0);
        host.Step();
        Assert.False(OverlayShows(host, "Banner")); // the interstitial covers it
        host.ClickAt(new Vector2(640, 360));
        Assert.False(ads.InterstitialShowing);
        // The earlier banner request is remembered while covered, so the banner returns without
        // another ShowBanner.
        Assert.True(OverlayShows(host, "Banner"));
        ads.HideBanner();
        host.Step();
        Assert.False(OverlayShows(host, "Banner"));
    }

    [Fact]
    public void The_banner_follows_the_player_into_the_next_scene()
    {
        using var host = Make();
        var ads = host.App.Ads;
        ads.Initialize(false);
        ads.ShowBanner(0);
        host.App.AddScene(new SceneDefinition("Next", 1, _ => { }));
        host.App.LoadScene(1);
        // Gives the requested scene load and the banner's reappearance frames to happen in.
        host.Step(2);
        Assert.Equal("Next", host.Scene.Name);
        Assert.True(OverlayShows(host, "Banner"));
        // Looks for a label beneath the banner, so an empty container would not pass.
        Assert.NotNull(host.Scene.Find("Banner")!.GetComponentInChildren<TextLabel>());
    }
}
