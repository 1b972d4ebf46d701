using GrimQuarter.Engine.Storage;

namespace GrimQuarter.Game.Settings;

/// <summary>The answer to a new key for a control.</summary>
public readonly record struct KeyAssignment(bool Done, string? ConflictsWith);

/// <summary>
/// The key bindings as the settings page edits them: "Input.Key.&lt;control&gt;" holds the one key a
/// moved control has; a control never moved keeps its default keys. A key already held by another
/// control is never taken from it silently: the caller asks the player, then swaps or cancels.
/// </summary>
public sealed class KeyBindingEditor(IKeyValueStore store, IReadOnlyList<KeyControl> controls, Action? changed = null)
{
    public const string Prefix = "Input.Key.";

    public IReadOnlyList<KeyControl> Controls => controls;

    public int[] KeysOf(string control)
    {
        var c = Find(control);
        string key = Prefix + control;
        if (store.HasKey(key) && store.GetInt(key) > 0)
            return [store.GetInt(key)];
        return c?.DefaultKeys ?? [];
    }

    /// <summary>The other control that this key works now, or null.</summary>
    public string? HolderOf(int key, string except)
    {
        foreach (var c in controls)
        {
            if (c.Control != except && Array.IndexOf(KeysOf(c.Control), key) >= 0)
                return c.Control;
        }
        return null;
    }

    /// <summary>Binds the key unless another control holds it; then nothing changes and the holder is named.</summary>
    public KeyAssignment TryAssign(string control, int key)
    {
        if (HolderOf(key, control) is { } other)
            return new KeyAssignment(false, other);
        store.SetInt(Prefix + control, key);
        changed?.Invoke();
        return new KeyAssignment(true, null);
    }

    /// <summary>The player chose to swap: the control takes the key, the holder takes the control's first key.</summary>
    public void Swap(string control, int key)
    {
        var other = HolderOf(key, control);
        var mine = KeysOf(control);
        if (other != null && mine.Length > 0)
            store.SetInts((Prefix + control, key), (Prefix + other, mine[0]));
        else
            store.SetInt(Prefix + control, key);
        changed?.Invoke();
    }

    /// <summary>Back to the default keys (0 is stored: "not moved").</summary>
    public void Reset(string control)
    {
        store.SetInt(Prefix + control, 0);
        changed?.Invoke();
    }

    public void ResetAll()
    {
        var values = new (string, int)[controls.Count];
        for (int i = 0; i < controls.Count; i++)
            values[i] = (Prefix + controls[i].Control, 0);
        store.SetInts(values);
        changed?.Invoke();
    }

    private KeyControl? Find(string control)
    {
        foreach (var c in controls)
        {
            if (c.Control == control)
                return c;
        }
        return null;
    }
}
