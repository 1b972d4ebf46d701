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

    public List<int> _pricesGUN = [];
    public List<SceneObject> _guns = [];
    public List<SceneObject> _itemCharacteristics = [];
    public TextLabel? _gunNames;
    public TextLabel? _gunsAndPropsDescription;
    public RectPlacement? _priceButton;
    public SceneObject? _buy, _select;
    public SceneObject? _leftButton, _rightButton;
    public SceneObject? _notEnoughPanel;
    public TextLabel? _coins;

    /// <summary>Shows how many of the consumable on display the player holds; hidden for guns.</summary>
    public TextLabel? _held;
    public SceneObject? mainMenu, levelSelectionPanel, Store;
    public LoadingScreen? _loading_Penal;

    /// <summary>Consent flag passed to the advertising service.</summary>
    public bool True;

    /// <summary>Store item shown.</summary>
    public int _current;

    /// <summary>The store's copy of the balance, kept in step with "Coin" (see <see cref="SyncCoins"/>).</summary>
    public int _coinsCash;

    private bool started;

    private int Last => _guns.Count - 1;

    /// <summary>Store start: the first time the store is shown after the menu scene loaded.</summary>
    protected override void OnCreate()
    {
        _leftButton?.SetActive(false);
        _rightButton?.SetActive(true);
        _current = 0;
        _coinsCash = SavedCounts.Read(App.Store, SaveKeys.Coin);
        if (_coins != null)
            _coins.Text = " " + _coinsCash.ToString(CultureInfo.InvariantCulture);
        foreach (var g in _guns)
            g.SetActive(false);
        if (_guns.Count > 0)
            _guns[0].SetActive(true);
        _priceButton?.Object.SetActive(false);
        _buy?.SetActive(false);
        _select?.SetActive(true);
        _held?.Object.SetActive(false);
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
        if (saved == _coinsCash)
            return;
        _coinsCash = saved;
        if (_coins != null)
            _coins.Text = " " + _coinsCash.ToString(CultureInfo.InvariantCulture);
    }

    public void right()
    {
        buttonClicked();
        if (_current >= Last)
            return;
        MoveTo(_current + 1);
        typewriter()?.Next();
        _current++;
        _leftButton?.SetActive(true);
        _rightButton?.SetActive(true);
        if (_current == Last)
            _rightButton?.SetActive(false);
        ApplyButtonState();
    }

    public void left()
    {
        buttonClicked();
        if (_current <= 0)
            return;
        MoveTo(_current - 1);
        typewriter()?.Previous();
        _current--;
        if (_current > 0)
        {
            _leftButton?.SetActive(true);
            _rightButton?.SetActive(true);
        }
        else
        {
            _leftButton?.SetActive(false);
        }
        ApplyButtonState();
    }

    private void MoveTo(int next)
    {
        ItemAt(_guns, _current)?.SetActive(false);
        ItemAt(_itemCharacteristics, _current)?.SetActive(false);
        ItemAt(_guns, next)?.SetActive(true);
        ItemAt(_itemCharacteristics, next)?.SetActive(true);
        if (_gunNames != null && next < gunNames.Count)
            _gunNames.Text = gunNames[next];
        if (_gunsAndPropsDescription != null && next < gunsAndPropsDescriptions.Count)
            _gunsAndPropsDescription.Text = gunsAndPropsDescriptions[next];
    }

    private static SceneObject? ItemAt(List<SceneObject> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    private TypewriterText? typewriter() => _gunsAndPropsDescription?.GetComponent<TypewriterText>();

    private static bool IsGun(int item) => item is >= 0 and <= 3;

    private bool Owned(int item) => App.Store.GetInt(SaveKeys.Gun(item)) > 0;

    private void ApplyButtonState()
    {
        ShowHeld();
        if (IsGun(_current) && Owned(_current))
        {
            _priceButton?.Object.SetActive(false);
            _buy?.SetActive(false);
            _select?.SetActive(true);
            return;
        }
        ShowPrice();
        _select?.SetActive(false);
        _buy?.SetActive(true);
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
        if (_held == null)
            return;
        var key = ConsumableKey(_current);
        _held.Object.SetActive(key != null);
        if (key != null)
            _held.Text = "YOU HAVE " + SavedCounts.Read(App.Store, key).ToString(CultureInfo.InvariantCulture);
    }

    private void ShowPrice()
    {
        if (_priceButton == null)
            return;
        _priceButton.Object.SetActive(true);
        if (_priceButton.Placement.ChildCount > 1
            && _priceButton.Placement.GetChild(1).Object.GetComponent<TextLabel>() is { } text)
            text.Text = _pricesGUN[_current].ToString(CultureInfo.InvariantCulture);
    }

    public void buy()
    {
        SyncCoins();
        int price = _pricesGUN[_current];
        if (_coinsCash < price)
        {
            _notEnoughPanel!.SetActive(true);
            return;
        }
        _buy?.SetActive(false);
        _select?.SetActive(true);
        _priceButton?.Object.SetActive(false);
        _coinsCash -= price;
        if (_coins != null)
            _coins.Text = _coinsCash.ToString(CultureInfo.InvariantCulture);
        // The price and what it bought are one save: a crash keeps both or neither.
        if (IsGun(_current))
            App.Store.SetInts((SaveKeys.Coin, _coinsCash), (SaveKeys.Gun(_current), 1));
        else if (ConsumableKey(_current) is { } key)
            App.Store.SetInts((SaveKeys.Coin, _coinsCash), (key, SavedCounts.Add(SavedCounts.Read(App.Store, key), 1)));
        else
            App.Store.SetInt(SaveKeys.Coin, _coinsCash);
        ShowHeld();
    }

    public void exitNotEnough() => _notEnoughPanel!.SetActive(false);

    public void select()
    {
        buttonClicked();
        if (_current < 0 || _current >= weaponOrder.Count)
            return; // a consumable has no weapon slot to start with
        App.Store.SetInt(SaveKeys.EquipeItem, weaponOrder[_current]);
        levelSelectionPanel!.SetActive(true);
        Object.SetActive(false);
        RunState.Of(App).GunSelected = true;
    }

    public void back()
    {
        Object.SetActive(false);
        mainMenu!.SetActive(true);
        App.Ads.Initialize(True);
        App.Ads.ShowInterstitial(0);
    }

    public void buttonClicked() => GetComponent<AudioSource>()?.Play();

    /// <summary>A mission button: stores the mission and loads the gameplay scene behind the loading screen.</summary>
    public void Level_Select(int level)
    {
        App.Store.SetInt(SaveKeys.Levels, level);
        levelSelectionPanel!.SetActive(false);
        App.Ads.Initialize(True);
        App.Ads.ShowBanner(0);
        _loading_Penal!.Load(GameScenes.GameplayName);
    }

    public void Level_Back()
    {
        Store!.SetActive(true);
        levelSelectionPanel!.SetActive(false);
        App.Ads.Initialize(True);
        App.Ads.ShowInterstitial(0);
    }
}
