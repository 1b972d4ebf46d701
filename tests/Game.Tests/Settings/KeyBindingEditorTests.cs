/*
 * Tests the rules KeyBindingEditor follows when a key is given to a control. TryAssign binds a
 * free key at once but only names the other holder if the key is taken; Swap then does the
 * exchange. Each test gets an empty store, so the bindings begin at the defaults in Controls.
 */
using GrimQuarter.Engine.Storage;
using GrimQuarter.Game.Settings;

namespace GrimQuarter.Game.Tests.Settings;

public class KeyBindingEditorTests
{
    private const int W = 87, Up = 265, R = 82, F = 70, Q = 81;

    private static readonly KeyControl[] Controls =
    [
        new("Forward", [W, Up]),
        new("Reload", [R]),
        new("Use", [F]),
    ];

    [Fact]
    public void A_key_held_by_another_control_is_offered_never_taken_silently()
    {
        var store = new MemoryKeyValueStore();
        int changes = 0;
        var keys = new KeyBindingEditor(store, Controls, () => changes++);

        var asked = keys.TryAssign("Reload", F);
        Assert.False(asked.Done);
        Assert.Equal("Use", asked.ConflictsWith);
        Assert.Equal([R], keys.KeysOf("Reload"));
        Assert.Equal([F], keys.KeysOf("Use"));
        Assert.Equal(0, changes);

        // A second key of a control counts as held too.
        Assert.Equal("Forward", keys.TryAssign("Use", Up).ConflictsWith);

        // Reload gets F and Use gets Reload's old R, reported as one change although two controls
        // move.
        keys.Swap("Reload", F);
        Assert.Equal([F], keys.KeysOf("Reload"));
        Assert.Equal([R], keys.KeysOf("Use"));
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_free_key_binds_at_once_and_reset_brings_the_defaults_back()
    {
        var store = new MemoryKeyValueStore();
        var keys = new KeyBindingEditor(store, Controls);
        // The new key replaces the control's whole list, so both W and Up are given up for Q.
        Assert.True(keys.TryAssign("Forward", Q).Done);
        Assert.Equal([Q], keys.KeysOf("Forward"));
        Assert.True(keys.TryAssign("Reload", W).Done); // W was freed by the move
        Assert.Equal(Q, store.GetInt(KeyBindingEditor.Prefix + "Forward"));

        keys.Reset("Forward");
        Assert.Equal([W, Up], keys.KeysOf("Forward"));
        keys.ResetAll();
        Assert.Equal([R], keys.KeysOf("Reload"));
    }
}
