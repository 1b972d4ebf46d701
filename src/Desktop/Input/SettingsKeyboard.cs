using GrimQuarter.Game.Settings;
using Raylib_cs;

namespace GrimQuarter.Desktop.Input;

/// <summary>The key table and the keyboard as the key-binding page sees them.</summary>
internal sealed class SettingsKeyboard : IKeyboardBindings
{
    /// <summary>The menus' own controls, the developer key and the pause keys (Escape among them) stay where they are.</summary>
    private static bool Bindable(Binding b) =>
        b.Keys.Length > 0 && !b.Control.StartsWith("UI ", StringComparison.Ordinal) && b.Control is not ("Dev Kill" or "Pause");

    public IReadOnlyList<KeyControl> Controls { get; } = InputBindings.Defaults.Where(Bindable)
        .Select(b => new KeyControl(b.Control, b.Keys.Select(k => (int)k).ToArray())).ToArray();

    public string Label(int key) => Enum.IsDefined(typeof(KeyboardKey), key) ? InputBindings.KeyLabel((KeyboardKey)key) : "?";

    public int KeyPressed => DesktopInput.FirstKeyWentDown;

    public int CancelKey => (int)KeyboardKey.Escape;

    public int ResetKey => (int)KeyboardKey.Delete;

    public void Reload() => DesktopInput.SettingsChanged();
}
