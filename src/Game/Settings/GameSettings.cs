using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Input;
using GrimQuarter.Engine.Storage;

namespace GrimQuarter.Game.Settings;

/// <summary>
/// The player's settings over the app's settings store: read once at start (each bad stored value
/// is reported in one log line and the game uses the default, or the nearest allowed value, for it
/// alone), changed by the settings screen with immediate effect. The engine services the game owns
/// (the mixer's volumes, the touch controls) follow here; the desktop and the player rig listen to
/// <see cref="Changed"/> for the rest.
/// </summary>
public sealed class GameSettings
{
    private AppHost? app;

    /// <summary>The settings of this app, checked and applied on first use.</summary>
    public static GameSettings Of(AppHost app)
    {
        var s = app.RunScoped<GameSettings>();
        if (s.app == null)
        {
            s.app = app;
            s.Check();
            s.ApplyAll();
        }
        return s;
    }

    private IKeyValueStore Store => app!.Settings;

    /// <summary>Heard after every change of a value, once per option that changed ("Defaults" included).</summary>
    public event Action<SettingOption>? Changed;

    /// <summary>The desktop's key table and keyboard; null headless unless a test gives one.</summary>
    public IKeyboardBindings? Keyboard { get; set; }

    /// <summary>Values in effect for this run only (a command line's choice), shown instead of the stored ones until the player sets them.</summary>
    private readonly Dictionary<SettingOption, int> runValues = [];

    public int Get(SettingOption option) => runValues.TryGetValue(option, out int v) ? v : Stored(option);

    private int Stored(SettingOption option) => Store.HasKey(option.Key) ? option.Sanitize(Store.GetInt(option.Key)) : option.Default;

    /// <summary>
    /// What is in effect this run where it differs from the stored choice: read back by
    /// <see cref="Get"/>, never written; the player's next <see cref="Set"/> of it stores as usual.
    /// </summary>
    public void SetForThisRun(SettingOption option, int value) => runValues[option] = option.Sanitize(value);

    public bool IsOn(SettingOption option) => Get(option) != 0;

    /// <summary>A value as a fraction of 100 (volumes, scales).</summary>
    public float Fraction(SettingOption option) => Get(option) / 100f;

    public void Set(SettingOption option, int value)
    {
        int v = option.Sanitize(value);
        bool wasInEffect = Get(option) == v;
        runValues.Remove(option);
        bool stored = Store.HasKey(option.Key) && Store.GetInt(option.Key) == v;
        if (stored && wasInEffect)
            return;
        if (!stored)
            Store.SetInt(option.Key, v);
        Apply(option);
        Changed?.Invoke(option);
    }

    /// <summary>"Defaults" on one page: every option there back to its default, in one write.</summary>
    public void ResetPage(SettingsPage page)
    {
        var changed = new List<SettingOption>();
        var values = new List<(string, int)>();
        foreach (var o in SettingOptions.On(page))
        {
            if (Get(o) != o.Default)
                changed.Add(o);
            values.Add((o.Key, o.Default));
            runValues.Remove(o);
        }
        Store.SetInts(values.ToArray());
        foreach (var o in changed)
        {
            Apply(o);
            Changed?.Invoke(o);
        }
    }

    /// <summary>The key bindings changed (stored by <see cref="KeyBindingEditor"/>): the desktop reads them again.</summary>
    internal void KeysChanged() => Keyboard?.Reload();

    private void Check()
    {
        foreach (var o in SettingOptions.All)
        {
            if (!Store.HasKey(o.Key))
                continue;
            int stored = Store.GetInt(o.Key);
            if (!o.IsValid(stored))
                app!.Log.Warning("Settings", $"Setting {o.Key} = {stored} is not allowed ({Allowed(o)}); using {o.Describe(o.Sanitize(stored))}.");
        }
    }

    private static string Allowed(SettingOption o) =>
        o.Allowed != null ? "one of " + string.Join(", ", o.Allowed) : $"{o.Min} to {o.Max}";

    private void ApplyAll()
    {
        foreach (var o in SettingOptions.All)
            Apply(o);
    }

    private void Apply(SettingOption option)
    {
        var mixer = app!.Audio;
        if (option == SettingOptions.MasterVolume)
            mixer.PlayerVolume = Fraction(option);
        else if (option == SettingOptions.EffectsVolume)
            mixer.SetGroupVolume(SoundGroup.Effects, Fraction(option));
        else if (option == SettingOptions.VoicesVolume)
            mixer.SetGroupVolume(SoundGroup.Voices, Fraction(option));
        else if (option == SettingOptions.MusicVolume)
            mixer.SetGroupVolume(SoundGroup.Music, Fraction(option));
        else if (option == SettingOptions.TouchControls)
            app.Controls.OverlayMode = (TouchOverlayMode)Get(option);
        else if (option == SettingOptions.UiScale)
            app.Ui.InterfaceScale = Fraction(option);
    }
}

/// <summary>A control the player may move to another key, with its default keys (physical key codes).</summary>
public sealed record KeyControl(string Control, int[] DefaultKeys);

/// <summary>What the desktop gives the key-binding page: the controls, key names, and the key pressed this frame.</summary>
public interface IKeyboardBindings
{
    IReadOnlyList<KeyControl> Controls { get; }

    /// <summary>The printed name of a physical key.</summary>
    string Label(int key);

    /// <summary>A key that went down this frame, 0 for none.</summary>
    int KeyPressed { get; }

    /// <summary>The key that cancels a key prompt (it is never bound), and the one that restores the default.</summary>
    int CancelKey { get; }
    int ResetKey { get; }

    /// <summary>Reads the bindings from the settings store again.</summary>
    void Reload();
}
