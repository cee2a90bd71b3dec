/*
 * Checks a preference store that keeps, beside each value, a check entry and the index of the salt
 * used for it. Tests write through PrefStore, then change or delete entries through the world's
 * raw preferences and read again. A read whose check does not match gives the caller's default, or
 * 0 or empty text when none is passed. The device key is static state, so a test that depends on
 * it sets it before writing.
 */
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Core;

public class PrefStoreTests
{
    [Fact]
    public void A_value_reads_back_and_a_missing_or_edited_check_gives_the_default()
    {
        using var g = new GameWorld();
        g.Run(() =>
        {
            PrefStore.privateKey = "phone-a";
            PrefStore.SetInt("music", 1);
            Assert.Equal(1, PrefStore.GetInt("music"));

            // Writing past PrefStore changes the value but leaves the check made for 1, so the
            // read falls back to 0.
            g.World.Prefs.SetInt("music", 5);
            Assert.Equal(0, PrefStore.GetInt("music"));

            // Stores a matching pair again, so that the next failure comes from the deleted check
            // alone and not from the earlier edit.
            PrefStore.SetInt("music", 1);
            g.World.Prefs.DeleteKey("music_encryption_check");
            Assert.Equal(0, PrefStore.GetInt("music"));
            Assert.Equal(7, PrefStore.GetInt("music", 7));
        });
    }

    [Fact]
    public void A_value_copied_from_another_phone_reads_as_the_default()
    {
        using var g = new GameWorld();
        g.Run(() =>
        {
            PrefStore.privateKey = "phone-a";
            PrefStore.SetString("playerId", "p-1");
            // Switching the key stands for moving the entries to another device: value and check
            // are both intact, but the check was made with phone-a.
            PrefStore.privateKey = "phone-b";
            Assert.Equal("", PrefStore.GetString("playerId"));
        });
    }

    [Fact]
    public void The_check_entry_is_the_md5_of_type_device_salt_and_value()
    {
        using var g = new GameWorld();
        g.Run(() =>
        {
            PrefStore.privateKey = "dev";
            PrefStore.SetInt("Launguage", -3);
            // The salt is chosen from a table and only its index is stored, so the expected text
            // has to be built from the entry just written. Reordering the table would break the
            // checks of values already saved.
            var salt = PrefStore.keys[g.World.Prefs.GetInt("Launguage_used_key")];
            Assert.Equal(PrefStore.Md5("int_dev_" + salt + "_-3"), g.World.Prefs.GetString("Launguage_encryption_check"));
            Assert.Matches("^[0-9a-f]{32}$", PrefStore.Md5("x"));
            Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", PrefStore.Md5(""));
        });
    }

    // Reads compare the check without making its text; a long device id or a text beyond ASCII
    // reads back just the same, and an edited value still reads as the default.
    [Theory]
    [InlineData("dev")]
    [InlineData("기기-한국어-🙂")]
    [InlineData("a-device-id-far-longer-than-any-phone-gives-xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx")]
    public void Every_kind_of_value_reads_back_on_any_device_id(string device)
    {
        using var g = new GameWorld();
        g.Run(() =>
        {
            PrefStore.privateKey = device;
            PrefStore.SetInt("kills", -123456);
            PrefStore.SetFloat("speed", 2.25f);
            PrefStore.SetString("name", "용사 Ünïcode");
            Assert.Equal(-123456, PrefStore.GetInt("kills"));
            Assert.Equal(2.25f, PrefStore.GetFloat("speed"));
            Assert.Equal("용사 Ünïcode", PrefStore.GetString("name"));

            // Each raw write replaces a value whose check was made for the old one. Only the int
            // read passes a default, so it gives 9 while the others give their type's own.
            g.World.Prefs.SetInt("kills", 5);
            g.World.Prefs.SetFloat("speed", 2.5f);
            g.World.Prefs.SetString("name", "용사");
            Assert.Equal(9, PrefStore.GetInt("kills", 9));
            Assert.Equal(0f, PrefStore.GetFloat("speed"));
            Assert.Equal("", PrefStore.GetString("name"));
        });
    }

    /// <summary>
    /// The check text is the value times 1000, rounded down and not towards zero: 0.0004 becomes
    /// 0.4 and then 0, while -0.0004 becomes -0.4 and then -1. The stored float keeps its full
    /// precision, so reading returns the value itself.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "1500")]
    [InlineData(0.0004f, "0")]
    [InlineData(-0.0004f, "-1")]
    [InlineData(2.25f, "2250")]
    public void Float_values_are_checked_to_three_decimals(float value, string expectedText)
    {
        using var g = new GameWorld();
        g.Run(() =>
        {
            Assert.Equal(expectedText, PrefStore.FloatText(value));
            PrefStore.SetFloat("f", value);
            Assert.Equal(value, PrefStore.GetFloat("f"));
        });
    }

    [Fact]
    public void A_plain_value_counts_for_HasKey_but_not_for_reading_and_DeleteKey_removes_all_three_entries()
    {
        using var g = new GameWorld();
        g.Run(() =>
        {
            Assert.Equal(1, PrefStore.GetInt("autocheck", 1));
            // A value written without its check exists for HasKey but cannot be verified, so
            // GetInt gives 0 and not 1. Callers cannot take HasKey as proof that a read will
            // succeed.
            g.World.Prefs.SetInt("rating", 1);
            Assert.True(PrefStore.HasKey("rating"));
            Assert.Equal(0, PrefStore.GetInt("rating"));

            PrefStore.SetInt("introdone", 1);
            PrefStore.DeleteKey("introdone");
            // Looks at the raw entries one by one, because a leftover check or salt index would
            // not show in a read through PrefStore.
            Assert.False(g.World.Prefs.HasKey("introdone"));
            Assert.False(g.World.Prefs.HasKey("introdone_encryption_check"));
            Assert.False(g.World.Prefs.HasKey("introdone_used_key"));
        });
    }
}
