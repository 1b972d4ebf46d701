using System.Numerics;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Engine.Platform;

/// <summary>
/// The house advertising service: no network, nothing downloaded. It honours every call at once
/// and never blocks: an interstitial is a full-screen panel about the game's other modes that
/// closes itself after a few seconds (real time, so it also closes while game time is stopped) or
/// on a click; the banner is a strip at the bottom. Calls before the first initialise do nothing;
/// only the first initialise counts.
/// </summary>
public sealed class AdvertisingService(AppHost app)
{
    private static readonly (string Title, string Body)[] HouseAds =
    [
        ("WAVE SURVIVAL", "Hold the quarter against wave after wave. Pick Wave Survival in the in-game menu."),
        ("FACTION WAR", "Let the gangs and the dead tear into each other. Pick Faction War in the in-game menu."),
        ("THE WEAPON STORE", "Every mission pays coins. Spend them on the SHOTGUN, the SNIPER and the M4."),
    ];

    private readonly List<string> journal = [];
    private double interstitialShownAt;
    private int adIndex;
    private AdOverlay? overlay;

    /// <summary>Seconds an interstitial stays up unless clicked away.</summary>
    public double InterstitialSeconds { get; set; } = 3.5;

    public bool IsInitialized { get; private set; }
    public bool Consent { get; private set; }
    public bool InterstitialShowing { get; private set; }
    public int InterstitialPlacement { get; private set; }
    public bool BannerShowing { get; private set; }
    public int BannerPlacement { get; private set; }

    /// <summary>Every call in order, as "initialise(False)", "interstitial(1)", "banner(0)", "hide banner"; tests read it.</summary>
    public IReadOnlyList<string> Calls => journal;

    public void Initialize(bool consent)
    {
        journal.Add($"initialise({consent})");
        if (IsInitialized)
            return;
        IsInitialized = true;
        Consent = consent;
        app.Log.Info("Ads", "House advertising initialised (no network).");
    }

    public void ShowInterstitial(int placement)
    {
        journal.Add($"interstitial({placement})");
        if (!IsInitialized)
            return;
        InterstitialShowing = true;
        InterstitialPlacement = placement;
        interstitialShownAt = app.Clock.UnscaledTime;
        adIndex = (adIndex + 1) % HouseAds.Length;
        Refresh();
    }

    public void ShowBanner(int placement)
    {
        journal.Add($"banner({placement})");
        if (!IsInitialized)
            return;
        BannerShowing = true;
        BannerPlacement = placement;
        Refresh();
    }

    public void HideBanner()
    {
        journal.Add("hide banner");
        BannerShowing = false;
        Refresh();
    }

    public void CloseInterstitial()
    {
        if (!InterstitialShowing)
            return;
        InterstitialShowing = false;
        Refresh();
    }

    public (string Title, string Body) CurrentAd => HouseAds[adIndex];

    /// <summary>Once per frame, after the frame: times the interstitial out and keeps the overlay in the current scene.</summary>
    internal void Update()
    {
        if (InterstitialShowing && app.Clock.UnscaledTime - interstitialShownAt >= InterstitialSeconds)
            InterstitialShowing = false;
        Refresh();
    }

    private void Refresh()
    {
        var scene = app.CurrentScene;
        if (scene == null)
            return;
        bool wanted = InterstitialShowing || BannerShowing;
        if (overlay == null || overlay.IsDestroyed || overlay.Scene != scene)
        {
            overlay = null;
            if (!wanted)
                return;
            overlay = AdOverlay.Build(scene, this);
        }
        overlay.Show(InterstitialShowing, BannerShowing, CurrentAd, Math.Max(0d, InterstitialSeconds - (app.Clock.UnscaledTime - interstitialShownAt)));
    }

    /// <summary>The overlay's widgets in one scene.</summary>
    private sealed class AdOverlay : Behaviour
    {
        private SceneObject interstitial = null!;
        private SceneObject banner = null!;
        private TextLabel title = null!;
        private TextLabel body = null!;
        private TextLabel countdown = null!;
        private TextLabel bannerText = null!;

        public static AdOverlay Build(Scene scene, AdvertisingService service)
        {
            var canvas = UiObjects.CreateCanvas(scene, "House Ads", sortOrder: 1000);
            var root = canvas.Object;
            var o = root.AddComponent<AdOverlay>();

            var panel = UiObjects.CreateImage(scene, "Interstitial", root, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.03f, 0.03f, 0.05f, 0.94f));
            panel.Object.GetComponent<RectPlacement>()!.Stretch();
            var close = panel.Object.AddComponent<Button>();
            close.TargetGraphic = panel;
            close.Tints = new ColorTints { Normal = Color.White, Highlighted = Color.White, Pressed = new Color(0.9f, 0.9f, 0.9f), Disabled = Color.White };
            close.OnClick.Add(service.CloseInterstitial);
            o.interstitial = panel.Object;
            o.title = UiObjects.CreateLabel(scene, "Title", panel.Object, new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), new Vector2(1000f, 80f),
                "", fontSize: 56, color: new Color(1f, 0.78f, 0.3f));
            o.title.Font = Font.SansBold;
            o.body = UiObjects.CreateLabel(scene, "Body", panel.Object, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(900f, 90f),
                "", fontSize: 26, color: new Color(0.92f, 0.92f, 0.95f));
            o.body.Wrap = true;
            o.countdown = UiObjects.CreateLabel(scene, "Countdown", panel.Object, new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(600f, 40f),
                "", fontSize: 20, color: new Color(0.7f, 0.7f, 0.75f));

            var strip = UiObjects.CreateImage(scene, "Banner", root, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(728f, 44f), new Color(0.1f, 0.09f, 0.08f, 0.9f));
            strip.CornerRadius = 8f;
            strip.RaycastTarget = false; // a banner never steals the game's clicks
            o.banner = strip.Object;
            o.bannerText = UiObjects.AddCaption(scene, strip.Object, "", 18, new Color(1f, 0.85f, 0.5f));
            o.bannerText.RaycastTarget = false;
            return o;
        }

        private Selectable? focusBefore;
        private bool interstitialShown;

        public void Show(bool showInterstitial, bool showBanner, (string Title, string Body) ad, double secondsLeft)
        {
            // While it shows, the advertisement holds the keys' focus (Enter closes it, nothing under
            // it can be pressed); afterwards the focus goes back where it was.
            var close = interstitial.GetComponent<Button>();
            if (showInterstitial && !interstitialShown)
            {
                focusBefore = App.Ui.FocusedSelectable;
                App.Ui.Focus(close);
            }
            else if (!showInterstitial && interstitialShown)
            {
                if (App.Ui.FocusedSelectable == null || App.Ui.FocusedSelectable == close)
                    App.Ui.Focus(focusBefore);
                focusBefore = null;
            }
            interstitialShown = showInterstitial;
            interstitial.SetActive(showInterstitial);
            banner.SetActive(showBanner && !showInterstitial);
            if (showInterstitial)
            {
                title.Text = ad.Title;
                body.Text = ad.Body;
                countdown.Text = $"Click to close \u00b7 closes in {Math.Ceiling(secondsLeft):0} s";
            }
            if (showBanner)
                bannerText.Text = "GRIM QUARTER \u00b7 " + ad.Title.ToLowerInvariant() switch
                {
                    "wave survival" => "Wave Survival: how long can you hold?",
                    "faction war" => "Faction War: let them fight it out",
                    _ => "New guns in the weapon store",
                };
        }
    }
}
