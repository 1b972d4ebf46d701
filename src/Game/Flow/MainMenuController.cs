using System.Globalization;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// The first screen of the menu scene: the coin balance, the way into the store, the sound
/// choice, free coins against an advertisement, the store-page links and the quit question.
/// Coming back from a mission through `next` (with a gun chosen in this run) it opens the level
/// selection instead.
/// </summary>
public sealed class MainMenuController : Behaviour
{
    /// <summary>The touch-controls button that mirrors the device's back key (Escape, a pad's B).</summary>
    public const string BackButton = "UI Back";

    public SceneObject? guns;
    public SceneObject? levelSelectionPanel;
    public SceneObject? store;
    public Toggle? btnSound;
    public SceneObject? soundPanel;
    public SceneObject? exitPanel;
    public SceneObject? mainMenu;
    public TextLabel? coinsText;

    /// <summary>The settings screen; its audio page is where the audio button leads.</summary>
    public Scenes.Menu.SettingsScreen? settings;
    public SceneObject? freeCoin;

    /// <summary>The sound question's message and its yes caption, worded for what yes will do.</summary>
    public TextLabel? soundQuestion, soundYesCaption;

    /// <summary>One line that says a page could not be opened (no browser), shown for a few seconds.</summary>
    public TextLabel? pageNotice;

    /// <summary>Consent flag passed to the advertising service.</summary>
    public bool adConsent;

    /// <summary>The game's page in the app store, opened by Rate and More (a setting; only http and https are opened).</summary>
    public string storePageAddress = "https://grimquarter.game/store";

    /// <summary>The balance the label shows, so it is rebuilt only when "Coin" changed.</summary>
    private int shownCoins = int.MinValue;

    protected override void OnFirstFrame()
    {
        if (RunState.Of(App) is { NextUsed: true, GunSelected: true })
        {
            levelSelectionPanel!.SetActive(true);
            mainMenu!.SetActive(false);
        }
        RefreshCoins();
        App.Audio.MasterVolume = 1f;
        // The switch shows what is stored, and the mixer follows it.
        SoundSetting.Apply(App);
        btnSound?.SetIsOnWithoutNotify(SoundSetting.IsOn(App));
        // A mission's fail or result panel stopped game time; its request went with that scene, so
        // the menu's timed notice runs.
    }

    protected override void OnFrame()
    {
        if (App.Controls.GetButtonDown(BackButton) || App.Services.BackPressed)
            GoBack();
        // Free coins and purchases change the balance while the menu is up; keep the label true.
        if (SavedCounts.Read(App.Store, SaveKeys.Coin) != shownCoins)
            RefreshCoins();
    }

    /// <summary>
    /// The back key goes back: it closes the advertisement or the dialog on top, leaves the store
    /// or the level selection through its own back button, and only on the main panel asks to quit.
    /// </summary>
    private void GoBack()
    {
        if (App.Ads.InterstitialShowing)
        {
            App.Ads.CloseInterstitial();
            return;
        }
        if (Scenes.Menu.MenuPanel.TopmostBack(Scene) is { } back)
            back.Click();
        else
            exitPanel!.SetActive(true);
    }

    private void RefreshCoins()
    {
        shownCoins = SavedCounts.Read(App.Store, SaveKeys.Coin);
        if (coinsText != null)
            coinsText.Text = shownCoins.ToString(CultureInfo.InvariantCulture);
    }

    public void ButtonClick() => GetComponent<AudioSource>()?.Play();

    public void Play()
    {
        guns!.SetActive(true);
        store!.SetActive(true);
        mainMenu!.SetActive(false);
    }

    /// <summary>The sound question, asked the way round that the stored choice allows: mute, or sound back on.</summary>
    public void SoundPanel()
    {
        bool on = SoundSetting.IsOn(App);
        if (soundQuestion != null)
            soundQuestion.Text = on ? "Mute all sound?" : "Sound is off. Turn it back on?";
        if (soundYesCaption != null)
            soundYesCaption.Text = on ? "YES, MUTE" : "YES, SOUND ON";
        soundPanel!.SetActive(true);
    }

    /// <summary>Yes does what the question asked: the stored choice flips, and the switch shows it.</summary>
    public void SoundYes()
    {
        soundPanel!.SetActive(false);
        SetSound(!SoundSetting.IsOn(App));
    }

    /// <summary>No leaves the sound as it was.</summary>
    public void SoundNo() => soundPanel!.SetActive(false);

    public void ToggleSound()
    {
        SetSound(btnSound!.IsOn);
        if (btnSound.IsOn)
            ButtonClick();
    }

    private void SetSound(bool on)
    {
        SoundSetting.Set(App, on);
        btnSound?.SetIsOnWithoutNotify(on);
    }

    public void Settings() => settings?.Open(Game.Settings.SettingsPage.Video);

    public void AudioSettings() => settings?.Open(Game.Settings.SettingsPage.Audio);

    public void Rate() => OpenPage(storePageAddress);

    public void More() => OpenPage(storePageAddress);

    public void MoreLink(string link)
    {
        ButtonClick();
        OpenPage(link);
    }

    /// <summary>Opens a web page in the browser; only https addresses, so scene data cannot send the player anywhere unsafe.</summary>
    private void OpenPage(string address)
    {
        if (!AppServices.TryParseWebAddress(address, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            App.Log.Warning("Menu", $"Not opening '{address}': the menu opens only https addresses.");
            return;
        }
        if (App.Services.OpenUrl(uri.AbsoluteUri))
            return;
        StopSequence("page notice");
        StartSequence("page notice", PageNotice(uri.AbsoluteUri));
    }

    /// <summary>Nothing opened: the player is told so, with the address to type in elsewhere.</summary>
    private IEnumerable<Wait> PageNotice(string address)
    {
        if (pageNotice == null)
            yield break;
        pageNotice.Text = "No web browser could be opened. The page is " + address;
        pageNotice.Object.SetActive(true);
        yield return Wait.UnscaledSeconds(5);
        pageNotice.Object.SetActive(false);
    }

    public void FreeCoin()
    {
        App.Ads.Initialize(adConsent);
        App.Ads.ShowInterstitial(0);
        int coins = SavedCounts.Read(App.Store, SaveKeys.Coin);
        App.Store.SetInt(SaveKeys.Coin, SavedCounts.Add(coins, 200));
        StartSequence("Freecoin", Notice());
    }

    // Each press runs its own notice: a later press shows it again, and the earlier one still
    // hides it when its own 2 s are up. It waits for the advertisement to close, so it is seen.
    private IEnumerable<Wait> Notice()
    {
        if (App.Ads.InterstitialShowing)
            yield return Wait.Until(() => !App.Ads.InterstitialShowing);
        freeCoin!.SetActive(true);
        yield return Wait.Seconds(2);
        freeCoin.SetActive(false);
    }

    public void Coins() => freeCoin!.SetActive(false);

    public void Exit() => exitPanel!.SetActive(true);

    public void ExitYes() => App.Services.Quit();

    public void ExitNo() => exitPanel!.SetActive(false);
}
