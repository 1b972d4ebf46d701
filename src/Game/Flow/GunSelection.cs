using System.Globalization;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Platform;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Scenes;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// The weapon store: six items shown one at a time with arrows, four guns bought once and then
/// chosen to start missions with, and two consumables bought again and again. It also serves the
/// level selection's mission buttons and its back button.
/// </summary>
public sealed class GunSelection : Behaviour
{
    /// <summary>Weapon slot of store items 0..3; items 4 and 5 have none.</summary>
    public List<int> weaponOrder = [4, 3, 6, 7];

    public List<string> gunNames = ["MP5", "SHOTGUN", "SNIPER", "M4", "GRENADE", "FIRST-AID KIT"];

    public List<string> gunsAndPropsDescriptions =
    [
        "Quick, Fast and Lethal. Good for close combat.",
        "Powerful, Lethal, High Damage To Opponent Targets.",
        "Quick with more Ammo and More Weapon Range.",
        "For Long Distance Targets and High Damage.",
        "Good for Destroying multiple targets.",
        "Heals You To Maximize Your Strength.",
    ];

    /// <summary>Store item of the grenade: each purchase adds one to "Grenades", which the next missions start with.</summary>
    public const int GrenadeItem = 4;

    /// <summary>Store item of the first-aid kit: each purchase adds one to "Health", which the mission's kit button spends.</summary>
    public const int FirstAidKitItem = 5;

    public List<int> gunPrices = [];
    public List<SceneObject> guns = [];
    public List<SceneObject> itemCharacteristics = [];
    public TextLabel? gunNameText;
    public TextLabel? gunsAndPropsDescriptionText;
    public RectPlacement? priceButton;
    public SceneObject? buyButton, selectButton;
    public SceneObject? leftButton, rightButton;
    public SceneObject? notEnoughPanel;
    public TextLabel? coinsText;

    /// <summary>Shows how many of the consumable on display the player holds; hidden for guns.</summary>
    public TextLabel? heldText;
    public SceneObject? mainMenu, levelSelectionPanel, store;
    public LoadingScreen? loadingPanel;

    /// <summary>Consent flag passed to the advertising service.</summary>
    public bool adConsent;

    /// <summary>Store item shown.</summary>
    public int current;

    /// <summary>The store's copy of the balance, kept in step with "Coin" (see <see cref="SyncCoins"/>).</summary>
    public int coinsCash;

    private bool started;

    private int Last => guns.Count - 1;

    /// <summary>Store start: the first time the store is shown after the menu scene loaded.</summary>
    protected override void OnCreate()
    {
        leftButton?.SetActive(false);
        rightButton?.SetActive(true);
        current = 0;
        coinsCash = SavedCounts.Read(App.Store, SaveKeys.Coin);
        if (coinsText != null)
            coinsText.Text = " " + coinsCash.ToString(CultureInfo.InvariantCulture);
        foreach (var g in guns)
            g.SetActive(false);
        if (guns.Count > 0)
            guns[0].SetActive(true);
        priceButton?.Object.SetActive(false);
        buyButton?.SetActive(false);
        selectButton?.SetActive(true);
        heldText?.Object.SetActive(false);
        App.Store.SetInt(SaveKeys.Gun(0), 1);
        started = true;
    }

    /// <summary>Each later showing picks up coins granted since (free coins in the main menu).</summary>
    protected override void OnEnable()
    {
        if (started)
            SyncCoins();
    }

    /// <summary>
    /// Takes "Coin" as the store's balance when it differs from the copy, so that coins granted
    /// after the store started are neither hidden nor overwritten by a purchase.
    /// </summary>
    private void SyncCoins()
    {
        int saved = SavedCounts.Read(App.Store, SaveKeys.Coin);
        if (saved == coinsCash)
            return;
        coinsCash = saved;
        if (coinsText != null)
            coinsText.Text = " " + coinsCash.ToString(CultureInfo.InvariantCulture);
    }

    public void Right()
    {
        ButtonClicked();
        if (current >= Last)
            return;
        MoveTo(current + 1);
        typewriter()?.Next();
        current++;
        leftButton?.SetActive(true);
        rightButton?.SetActive(true);
        if (current == Last)
            rightButton?.SetActive(false);
        ApplyButtonState();
    }

    public void Left()
    {
        ButtonClicked();
        if (current <= 0)
            return;
        MoveTo(current - 1);
        typewriter()?.Previous();
        current--;
        if (current > 0)
        {
            leftButton?.SetActive(true);
            rightButton?.SetActive(true);
        }
        else
        {
            leftButton?.SetActive(false);
        }
        ApplyButtonState();
    }

    private void MoveTo(int next)
    {
        ItemAt(guns, current)?.SetActive(false);
        ItemAt(itemCharacteristics, current)?.SetActive(false);
        ItemAt(guns, next)?.SetActive(true);
        ItemAt(itemCharacteristics, next)?.SetActive(true);
        if (gunNameText != null && next < gunNames.Count)
            gunNameText.Text = gunNames[next];
        if (gunsAndPropsDescriptionText != null && next < gunsAndPropsDescriptions.Count)
            gunsAndPropsDescriptionText.Text = gunsAndPropsDescriptions[next];
    }

    private static SceneObject? ItemAt(List<SceneObject> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    private TypewriterText? typewriter() => gunsAndPropsDescriptionText?.GetComponent<TypewriterText>();

    private static bool IsGun(int item) => item is >= 0 and <= 3;

    private bool Owned(int item) => App.Store.GetInt(SaveKeys.Gun(item)) > 0;

    private void ApplyButtonState()
    {
        ShowHeld();
        if (IsGun(current) && Owned(current))
        {
            priceButton?.Object.SetActive(false);
            buyButton?.SetActive(false);
            selectButton?.SetActive(true);
            return;
        }
        ShowPrice();
        selectButton?.SetActive(false);
        buyButton?.SetActive(true);
    }

    /// <summary>The save key a consumable adds to, or null for a gun.</summary>
    public static string? ConsumableKey(int item) => item switch
    {
        GrenadeItem => SaveKeys.Grenades,
        FirstAidKitItem => SaveKeys.Health,
        _ => null,
    };

    private void ShowHeld()
    {
        if (heldText == null)
            return;
        var key = ConsumableKey(current);
        heldText.Object.SetActive(key != null);
        if (key != null)
            heldText.Text = "YOU HAVE " + SavedCounts.Read(App.Store, key).ToString(CultureInfo.InvariantCulture);
    }

    private void ShowPrice()
    {
        if (priceButton == null)
            return;
        priceButton.Object.SetActive(true);
        if (priceButton.Placement.ChildCount > 1
            && priceButton.Placement.GetChild(1).Object.GetComponent<TextLabel>() is { } text)
            text.Text = gunPrices[current].ToString(CultureInfo.InvariantCulture);
    }

    public void Buy()
    {
        SyncCoins();
        int price = gunPrices[current];
        if (coinsCash < price)
        {
            notEnoughPanel!.SetActive(true);
            return;
        }
        buyButton?.SetActive(false);
        selectButton?.SetActive(true);
        priceButton?.Object.SetActive(false);
        coinsCash -= price;
        if (coinsText != null)
            coinsText.Text = coinsCash.ToString(CultureInfo.InvariantCulture);
        // The price and what it bought are one save: a crash keeps both or neither.
        if (IsGun(current))
            App.Store.SetInts((SaveKeys.Coin, coinsCash), (SaveKeys.Gun(current), 1));
        else if (ConsumableKey(current) is { } key)
            App.Store.SetInts((SaveKeys.Coin, coinsCash), (key, SavedCounts.Add(SavedCounts.Read(App.Store, key), 1)));
        else
            App.Store.SetInt(SaveKeys.Coin, coinsCash);
        ShowHeld();
    }

    public void ExitNotEnough() => notEnoughPanel!.SetActive(false);

    public void Select()
    {
        ButtonClicked();
        if (current < 0 || current >= weaponOrder.Count)
            return; // a consumable has no weapon slot to start with
        App.Store.SetInt(SaveKeys.EquipeItem, weaponOrder[current]);
        levelSelectionPanel!.SetActive(true);
        Object.SetActive(false);
        RunState.Of(App).GunSelected = true;
    }

    public void Back()
    {
        Object.SetActive(false);
        mainMenu!.SetActive(true);
        App.Ads.Initialize(adConsent);
        App.Ads.ShowInterstitial(0);
    }

    public void ButtonClicked() => GetComponent<AudioSource>()?.Play();

    /// <summary>A mission button: stores the mission and loads the gameplay scene behind the loading screen.</summary>
    public void LevelSelect(int level)
    {
        App.Store.SetInt(SaveKeys.Levels, level);
        levelSelectionPanel!.SetActive(false);
        App.Ads.Initialize(adConsent);
        App.Ads.ShowBanner(0);
        loadingPanel!.Load(GameScenes.GameplayName);
    }

    public void LevelBack()
    {
        store!.SetActive(true);
        levelSelectionPanel!.SetActive(false);
        App.Ads.Initialize(adConsent);
        App.Ads.ShowInterstitial(0);
    }
}
