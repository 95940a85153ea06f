/*
 * Checks how GameData maps progress to preference keys, when values reach the settings file and
 * how out-of-range values are read back. The fixtures use start: false, so no scene is loaded and
 * a test gets a fresh data folder with its preferences. Two views are compared: GameData and Prefs
 * show the running game's values, while f.Device opens the file anew at each access. A value seen
 * in the first and missing from the second has not been flushed yet.
 */
using Quarn;

namespace Game.Tests.Screens;

public class SavedProgressTests
{
    [Fact]
    public void A_fresh_install_reads_every_default()
    {
        using var f = new ScreenFixture(start: false);
        Assert.Equal(0, GameData.Get_BestScore());
        Assert.Equal(0, GameData.Get_Buck());
        Assert.Equal(0, GameData.Get_ControlMode());
        Assert.Equal(0, GameData.Get_IndexTank());
        Assert.Equal(0, GameData.Get_IndexArena());
        Assert.Equal("", GameData.Get_Name());
    }

    /// <summary>
    /// Each row holds a label, a save, the key it must write and the value expected there. The
    /// saves are lambdas, so they run inside the test, once its fixture is up. Equipment keys end
    /// in the body's number: body 12 writes PantsEquip_12.
    /// </summary>
    public static TheoryData<string, Action, string, object> Saves => new()
    {
        { "name", () => GameData.Save_Name("Kai"), "name", "Kai" },
        { "body", () => GameData.Save_IndexTank(2), "indexCharacter", 2 },
        { "arena", () => GameData.Save_IndexArena(1), "indexArena", 1 },
        { "control", () => GameData.SaveControlMode(1), "ControlMode", 1 },
        { "best", () => GameData.Save_BestScore(17), "Best", 17 },
        { "bucks", () => GameData.Save_Buck(300), "Buck", 300 },
        { "glove", () => GameData.Save_EquipGloveID(0, 3), "GloveEquip_0", 3 },
        { "pants", () => GameData.Save_EquipPantID(12, 5), "PantsEquip_12", 5 },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void Every_save_reaches_the_device_at_once_under_its_key(string what, Action save, string key, object value)
    {
        using var f = new ScreenFixture(start: false);
        save();
        // Opened after the save on purpose, as the store has to read the file that the save has
        // written.
        var device = f.Device;
        Assert.True(device.HasKey(key), what);
        // Strings and integers have separate getters, so the boxed value's type decides which one
        // is used.
        if (value is string s) Assert.Equal(s, device.GetString(key));
        else Assert.Equal((int)value, device.GetInt(key));
    }

    [Fact]
    public void Equip_keys_are_per_body_and_kinds_do_not_mix()
    {
        using var f = new ScreenFixture(start: false);
        GameData.Save_EquipGloveID(0, 3);
        // The glove was saved for body 0, so body 1 and the pants of body 0 must still read their
        // default of 0.
        Assert.Equal(3, GameData.Get_EquipGloveID(0));
        Assert.Equal(0, GameData.Get_EquipGloveID(1));
        Assert.Equal(0, GameData.Get_EquipPantID(0));
    }

    [Fact]
    public void Generic_writes_wait_for_the_next_flush()
    {
        using var f = new ScreenFixture(start: false);
        GameData.SaveData_Int("changename", 1);
        GameData.SaveData_string("note", "x");
        // The generic write can be read back at once through GameData although the file does not
        // have it yet.
        Assert.Equal(1, GameData.GetData_Int("changename"));
        Assert.False(f.Device.HasKey("changename"));
        // Called for its flush: saving the balance also writes out the pending values under other
        // keys.
        GameData.Save_Buck(0);
        Assert.Equal(1, f.Device.GetInt("changename"));
        Assert.Equal("x", f.Device.GetString("note"));
    }

    [Fact]
    public void Load_and_save_carry_the_eight_record_values_but_not_the_match_score()
    {
        using var f = new ScreenFixture(start: false);
        Prefs.SetString("name", "Ivy");
        Prefs.SetInt("totalKill", 9);
        Prefs.SetInt("ControlMode", 1);
        // Stored under its own key, yet LoadData must leave the field at 0.
        Prefs.SetInt("maxScoreInMatch", 5);
        GameData.LoadData();
        Assert.Equal("Ivy", GameData.saveData.name);
        Assert.Equal(9, GameData.saveData.totalKill);
        Assert.Equal(1, GameData.saveData.controlMode);
        Assert.Equal(0, GameData.saveData.maxScoreInMatch);

        GameData.saveData.maxKillInMatch = 4;
        GameData.saveData.isLikeFacebook = 1;
        GameData.SaveData();
        var device = f.Device;
        Assert.Equal(4, device.GetInt("maxKillInMatch"));
        Assert.Equal(1, device.GetInt("isLikeFacebook"));
        // The fallback of -1 tells a stored 0 from a missing key, so this proves that SaveData
        // writes zeros too.
        Assert.Equal(0, device.GetInt("isInviteFacebook", -1));
    }

    [Theory]
    [InlineData(AnItemInfo.ITEMTYPE.Pants, 12, "Pants_12_b")]
    [InlineData(AnItemInfo.ITEMTYPE.Glove, 3, "Glove_3_b")]
    public void Bought_keys_name_type_and_id(AnItemInfo.ITEMTYPE type, int id, string key)
    {
        using var f = new ScreenFixture(start: false);
        var item = new AnItemInfo { type = type, id = id, isBought = 1 };
        Assert.Equal(key, item.GetKeyBought());
        item.Save();
        // The copy starts with isBought at 0, so the 1 after Get can come from nowhere but the
        // store, found through the same type and id.
        var copy = new AnItemInfo { type = type, id = id };
        copy.Get();
        Assert.Equal(1, copy.isBought);
    }

    /// <summary>
    /// Rows give a label, key, stored value, read and expected result. Choices and balances are
    /// clamped to the nearest end, so arena 99 gives the last and a negative one gives 0. Equipment
    /// differs: an id outside the catalogue falls back to 0, so glove 42 reads as 0 and not as the
    /// highest id. The last two rows show that valid values pass unchanged.
    /// </summary>
    public static TheoryData<string, string, int, Func<int>, int> Tampered() => new()
    {
        { "a control mode past hardcore", "ControlMode", 7, GameData.Get_ControlMode, 1 },
        { "a negative control mode", "ControlMode", -1, GameData.Get_ControlMode, 0 },
        { "an arena past the last", "indexArena", 99, GameData.Get_IndexArena, GameData.ArenaCount - 1 },
        { "a negative arena", "indexArena", int.MinValue, GameData.Get_IndexArena, 0 },
        { "a body past the last", "indexCharacter", 3, GameData.Get_IndexTank, GameData.BodyCount - 1 },
        { "a negative balance", "Buck", -500, GameData.Get_Buck, 0 },
        { "a balance past what the shop shows", "Buck", int.MaxValue, GameData.Get_Buck, GameData.MaxBuck },
        { "a bought flag of 2", "Glove_3_b", 2, () => GameData.GetData_Int("Glove_3_b"), 1 },
        { "a negative bought flag", "Pants_1_b", -1, () => GameData.GetData_Int("Pants_1_b"), 0 },
        { "an equipped glove not in the catalogue", "GloveEquip_0", 42, () => GameData.Get_EquipGloveID(0), 0 },
        { "an equipped pants id below the catalogue", "PantsEquip_1", -3, () => GameData.Get_EquipPantID(1), 0 },
        { "a valid arena stays", "indexArena", 2, GameData.Get_IndexArena, 2 },
        { "a valid balance stays", "Buck", 450, GameData.Get_Buck, 450 },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void Tampered_progress_reads_back_as_something_the_game_can_show_and_play(string what, string key, int stored, Func<int> read, int expected)
    {
        using var f = new ScreenFixture(start: false);
        // Kept in a local because each access to Device opens another store; setting on one and
        // saving on another would lose the value.
        var device = f.Device;
        device.SetInt(key, stored);
        Assert.True(device.Save());
        // The value was written behind the back of Prefs, so it has to read the file again before
        // the getter is tried.
        Prefs.Reopen();
        // Assert.True is used so that a failure names the row and the value read.
        Assert.True(expected == read(), what + ": " + read());
    }

    [Fact]
    public void Loaded_progress_holds_the_clamped_choices()
    {
        using var f = new ScreenFixture(start: false);
        var device = f.Device;
        device.SetInt("indexArena", 12);
        device.SetInt("indexCharacter", -4);
        device.SetInt("ControlMode", 3);
        device.Save();
        Prefs.Reopen();
        GameData.LoadData();
        // Arena 12 becomes the last one, body -4 becomes 0 and control mode 3 becomes 1, so
        // LoadData applies the same limits as the single getters.
        Assert.Equal((GameData.ArenaCount - 1, 0, 1), (GameData.saveData.indexArena, GameData.saveData.indexCharacter, GameData.saveData.controlMode));
    }
}
