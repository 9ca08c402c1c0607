/*
 * Checks that a change of key or button in Controls reaches the action's own binding, the entries
 * of InputMap.Table that it drives and the saved preferences. Controls, InputMap.Table and
 * PlayerPrefs are static, so the constructor resets them before each test and Dispose puts the
 * default bindings back afterwards. Most tests call BindKey or BindButton and read the result
 * through KeyOf, ButtonOf and the table; the loading tests put values into the preferences first
 * and then call Controls.Load. AssertNoSharedBindings holds the rule behind them: a key or button
 * belongs to one action at most.
 */
using Ferrovane.Platform.App;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Storage;

namespace Ferrovane.Tests.Controles;

public sealed class ControlsTests : IDisposable
{
    public ControlsTests()
    {
        PlayerPrefs.Store = null;
        PlayerPrefs.DeleteAll();
        Controls.RestoreDefaults(store: false);
    }

    public void Dispose()
    {
        // A test that fails with a store attached never reaches its own detaching line, so the
        // store is detached here too; otherwise PlayerPrefs would go on pointing at a disposed
        // one.
        PlayerPrefs.Store = null;
        Controls.RestoreDefaults(store: false);
    }

    /// <summary>No key and no button is on two actions.</summary>
    private static void AssertNoSharedBindings()
    {
        // Unbound actions are left out first, because several may be unbound at once and a
        // repeated Key.None or null would look like a clash. With T on two of 13 bound actions,
        // the list would hold 13 keys but only 12 distinct ones.
        var keys = Controls.Actions.Select(a => Controls.KeyOf(a.Id)).Where(k => k != Key.None).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        var pads = Controls.Actions.Select(a => Controls.ButtonOf(a.Id)).Where(b => b is not null).ToList();
        Assert.Equal(pads.Count, pads.Distinct().Count());
    }

    [Fact]
    public void Defaults_cover_every_action_once_and_drive_the_named_inputs()
    {
        Assert.Equal(13, Controls.Actions.Count);
        AssertNoSharedBindings();
        // The order inside the list counts: the key that BindKey changes stands first, the second
        // key after it.
        Assert.Equal([Key.W, Key.UpArrow], InputMap.Table["Acelerar"].PositiveKeys);
        Assert.Equal([Key.Space], InputMap.Table["Jump"].PositiveKeys);
        Assert.Equal([GamepadButton.X], InputMap.Table["Jump"].PositiveButtons);
        Assert.Equal([Key.C], InputMap.Table["Y"].PositiveKeys);
        Assert.Equal([Key.I], InputMap.Table["RS_v"].PositiveKeys);
        Assert.Equal([Key.K], InputMap.Table["RS_v"].NegativeKeys);
        Assert.Equal([GamepadButton.Start], InputMap.Table["Start"].PositiveButtons);
    }

    [Fact]
    public void Rebinding_to_a_free_key_applies_at_once()
    {
        // T is on no action, so nothing is displaced. Only the first key of the entry changes: [W,
        // UpArrow] becomes [T, UpArrow].
        var r = Controls.BindKey(Controls.Accelerate, Key.T);
        Assert.Null(r.Displaced);
        Assert.Equal(Key.T, Controls.KeyOf(Controls.Accelerate));
        Assert.Equal([Key.T, Key.UpArrow], InputMap.Table["Acelerar"].PositiveKeys);
        Assert.DoesNotContain(Key.W, InputMap.Table["Acelerar"].PositiveKeys);
    }

    [Theory]
    // Taking another action's key hands that action the old key.
    [InlineData(Controls.Accelerate, Key.C, Controls.Camera, Key.W, true)]
    [InlineData(Controls.Brake, Key.LeftControl, Controls.Turbo, Key.Space, true)]
    // An action that had no key leaves the other one without.
    [InlineData(Controls.Camera, Key.Space, Controls.Brake, Key.None, false)]
    public void Taking_a_bound_key_moves_or_clears_the_old_binding(string action, Key key, string other, Key otherGets, bool moved)
    {
        // The row with moved false needs an action that has no key to give away. Camera starts on
        // C, so without this step Brake would receive C instead of ending on Key.None.
        if (!moved) Controls.BindKey(action, Key.None);
        var r = Controls.BindKey(action, key);
        Assert.Equal(other, r.Displaced);
        Assert.Equal(moved, r.Moved);
        Assert.Equal(key, Controls.KeyOf(action));
        Assert.Equal(otherGets, Controls.KeyOf(other));
        AssertNoSharedBindings();
    }

    [Fact]
    public void Gamepad_buttons_follow_the_same_rule_and_confirm_keys_stay_reserved()
    {
        // Camera starts on Y and Brake on X, so taking X hands Y to Brake, and the Jump entry that
        // Brake drives must follow.
        var r = Controls.BindButton(Controls.Camera, GamepadButton.X);
        Assert.Equal((Controls.Brake, true), (r.Displaced, r.Moved));
        Assert.Equal(GamepadButton.Y, Controls.ButtonOf(Controls.Brake));
        Assert.Equal([GamepadButton.Y], InputMap.Table["Jump"].PositiveButtons);
        AssertNoSharedBindings();

        Controls.BindKey(Controls.Pause, Key.Enter);          // confirms on every screen
        Controls.BindButton(Controls.Turbo, GamepadButton.A); // the pad's confirm
        // A refused binding leaves the old one whole: Pause keeps Escape and Turbo keeps the left
        // stick, rather than either ending up unbound.
        Assert.Equal(Key.Escape, Controls.KeyOf(Controls.Pause));
        Assert.Equal(GamepadButton.LeftStick, Controls.ButtonOf(Controls.Turbo));
    }

    [Fact]
    public void A_second_key_gives_way_to_an_action_bound_to_it()
    {
        Assert.Contains(Key.B, Controls.KeysOf(Controls.ClosePanel));
        Controls.BindKey(Controls.Turbo, Key.B);
        Assert.DoesNotContain(Key.B, Controls.KeysOf(Controls.ClosePanel));
        Assert.Equal([Key.B], InputMap.Table["Turbo"].PositiveKeys);
        Assert.DoesNotContain(Key.B, InputMap.Table["B"].PositiveKeys);
        // The same rule on Accelerate: its keys shrink from [W, UpArrow] to [W], and its own key
        // is untouched.
        Controls.BindKey(Controls.Brake, Key.UpArrow);
        Assert.Equal([Key.W], Controls.KeysOf(Controls.Accelerate));
    }

    [Fact]
    public void Restore_defaults_puts_the_table_back_and_stores_it()
    {
        Controls.BindKey(Controls.Accelerate, Key.T);
        Controls.BindButton(Controls.Brake, null);
        // Without an argument this also writes the preferences. BindKey had saved T, so reading W
        // at the end shows that the saved value was replaced and not just the binding in memory.
        Controls.RestoreDefaults();
        foreach (var a in Controls.Actions)
        {
            Assert.Equal(a.DefaultKey, Controls.KeyOf(a.Id));
            Assert.Equal(a.DefaultButton, Controls.ButtonOf(a.Id));
        }
        Assert.Equal((int)Key.W, PlayerPrefs.GetInt("controle_accelerate_tecla"));
    }

    [Fact]
    public void Stored_bindings_survive_a_restart_and_a_broken_entry_is_skipped_with_a_log_line()
    {
        var dir = Directory.CreateTempSubdirectory("ferrovane-controls");
        try
        {
            // Both stores open this one path, so the second can find what the first wrote; that is
            // how the test plays a restart.
            string path = Path.Combine(dir.FullName, "prefs.db");
            using (var store = PreferenceStore.Open(path))
            {
                PlayerPrefs.Store = store;
                Controls.BindKey(Controls.Accelerate, Key.T);
                Controls.BindKey(Controls.Camera, Key.Space); // brake goes without a key
                Controls.BindButton(Controls.Turbo, GamepadButton.RightStick);
                // Written by another version or by hand: no such action, no such key, no such button.
                store.SetInt("controle_jump_jet_tecla", (int)Key.J);
                store.SetInt("controle_reverse_tecla", 9999);
                store.SetInt("controle_pause_botao", 200);
                // Detached before the using block disposes the store, so that PlayerPrefs is not
                // left holding a closed one during the reset that follows.
                PlayerPrefs.Store = null;
            }
            Controls.RestoreDefaults(store: false); // what a fresh start has before loading
            // Emptied here so that the three log lines looked for at the end must come from the
            // load and not from the binding calls above.
            Log.Recent.Clear();

            using (var store = PreferenceStore.Open(path))
            {
                PlayerPrefs.Store = store;
                Controls.Load();
                Assert.Equal(Key.T, Controls.KeyOf(Controls.Accelerate));
                Assert.Equal(Key.Space, Controls.KeyOf(Controls.Camera));
                Assert.Equal(Key.None, Controls.KeyOf(Controls.Brake));
                Assert.Equal(GamepadButton.RightStick, Controls.ButtonOf(Controls.Turbo));
                Assert.Equal(Key.S, Controls.KeyOf(Controls.Reverse));               // the broken key: default kept
                Assert.Equal(GamepadButton.Start, Controls.ButtonOf(Controls.Pause)); // the broken button: default kept
                Assert.Empty(InputMap.Table["Jump"].PositiveKeys);
                Assert.Contains(Key.T, InputMap.Table["Acelerar"].PositiveKeys);
                AssertNoSharedBindings();
                Assert.Contains(Log.Recent, l => l.Contains("controle_jump_jet_tecla"));
                Assert.Contains(Log.Recent, l => l.Contains("controle_reverse_tecla"));
                Assert.Contains(Log.Recent, l => l.Contains("controle_pause_botao"));
                PlayerPrefs.Store = null;
            }
        }
        finally
        {
            // Runs after the using blocks have closed the database, even when an assertion throws,
            // and removes the file together with its folder.
            dir.Delete(true);
        }
    }

    [Fact]
    public void Two_stored_actions_on_one_key_load_as_one()
    {
        // Written straight to the preferences, because BindKey would have taken G from one action
        // to give it to the other. After loading, Accelerate keeps G and Turbo is left without a
        // key; it does not fall back to its default, left control.
        PlayerPrefs.SetInt("controle_accelerate_tecla", (int)Key.G);
        PlayerPrefs.SetInt("controle_turbo_tecla", (int)Key.G);
        Controls.Load();
        AssertNoSharedBindings();
        Assert.Equal(Key.G, Controls.KeyOf(Controls.Accelerate));
        Assert.Equal(Key.None, Controls.KeyOf(Controls.Turbo));
    }
}
