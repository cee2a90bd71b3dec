/*
 * Pins the JSON form of the stored player data, key by key. Fixtures go through
 * DataJson.Deserialize and Serialize and must come back character for character, so member names,
 * member order and number format are all part of the contract. Other tests cover defaults for
 * missing members, refusal of broken texts with a DataJsonException naming the key, and
 * PlayerDataSet, which reads several keys at once and fills in the entries a player's current
 * choices need.
 */
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Data;

public class PlayerDataJsonTests
{
    /// <summary>
    /// The exact text of a fresh record, including the starting values that aren't zero, such as
    /// 100 magicstone and three speed tickets of 1. Changing a default in UserData means changing
    /// this text too.
    /// </summary>
    private const string NewUserData =
        """{"hero":"1","guardian":"1","house":"1","day":1,"maxday":1,"maxdungeon":1,"maxboss":1,"mineral":0,"wood":0,"fish":0,"magicstone":100,"treasures":0,"kills":0,"days":0,"minerals":0,"woods":0,"fishs":0,"magicstones":0,"speedticket":[1,1,1],"invensize":20,"boxlist":[],"videoday":0,"videonum":0,"notiday":0}""";

    // Every member set to a value unlike its default, so a renamed or dropped member shows.
    public static TheoryData<string, string> Fixtures => new()
    {
        { PlayerDataKeys.userData,
          """{"hero":"3","guardian":"","house":"2","day":41,"maxday":57,"maxdungeon":12,"maxboss":4,"mineral":5000000000,"wood":22,"fish":33,"magicstone":44,"treasures":2,"kills":1234,"days":88,"minerals":9,"woods":8,"fishs":7,"magicstones":6,"speedticket":[0,2,5],"invensize":35,"boxlist":["1","4","4"],"videoday":17,"videonum":3,"notiday":16}""" },
        { PlayerDataKeys.robyData,
          """{"friendnum":9,"mothth_garther2":638000000000,"mothth_autotouch":638000000001,"mothth_magicstone2":638000000002,"mothth_ruby2":638000000003,"lastCheckInTime":637999999999,"checkInDay":13,"pvpday":1,"pvpdaynum":2,"pvp2day":3,"pvp2daynum":4,"dungeonday":5,"dungeondaynum":6,"bossday":7,"bossdaynum":8,"pvpversion":9,"pvprank":1000,"pvp2version":11,"pvp2rank":15,"usedcouponlist":["SPRING"],"hideNewslist":["공지"]}""" },
        { PlayerDataKeys.charList,
          """{"1":{"hp":100,"atk":2,"def":3,"mspd":4,"crt":5,"wkey":"AB","skey":"CD","hkey":"EF","akey":"GH"},"2":{"hp":0,"atk":0,"def":0,"mspd":0,"crt":0,"wkey":"","skey":"","hkey":"","akey":""}}""" },
        { PlayerDataKeys.invenList,
          """{"QZ":{"f":"weapon_3_2","l":20,"s":17.25,"c":0.0125},"AA":{"f":"helmet_6_1","l":0,"s":0.0431,"c":0}}""" },
        { PlayerDataKeys.guardianList, """{"1":{"atk":3,"aspd":20,"ctime":1},"":{"atk":0,"aspd":0,"ctime":0}}""" },
        { PlayerDataKeys.houseList, """{"1":{"hp":3,"def":0}}""" },
        { PlayerDataKeys.questList, """{"0":4,"6":36}""" },
        { PlayerDataKeys.treasureList, """{"5":2,"26":10}""" },
        { PlayerDataKeys.totaltime, "86400123" },
    };

    /// <summary>
    /// Besides names and order, the fixtures cover a mineral count of 5000000000, which doesn't fit
    /// in 32 bits, Korean text that must stay unescaped, an empty dictionary key, and fractions
    /// such as 0.0431 that must not gain digits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Stored_texts_read_and_write_back_unchanged(string key, string json)
    {
        // The type argument has to be known at compile time, so each key is matched to its type
        // here. A fixture with a new key needs a new arm, otherwise the last one throws.
        var again = key switch
        {
            PlayerDataKeys.userData => RoundTrip<UserData>(key, json),
            PlayerDataKeys.robyData => RoundTrip<RobyData>(key, json),
            PlayerDataKeys.charList => RoundTrip<Dictionary<string, CharData>>(key, json),
            PlayerDataKeys.invenList => RoundTrip<Dictionary<string, EquipmentData>>(key, json),
            PlayerDataKeys.guardianList => RoundTrip<Dictionary<string, GuardianData>>(key, json),
            PlayerDataKeys.houseList => RoundTrip<Dictionary<string, HouseData>>(key, json),
            PlayerDataKeys.questList or PlayerDataKeys.treasureList => RoundTrip<Dictionary<string, int>>(key, json),
            PlayerDataKeys.totaltime => RoundTrip<long>(key, json),
            _ => throw new ArgumentException(key),
        };
        Assert.Equal(json, again);
    }

    /// <summary>
    /// Reading alone would hide a member that was silently dropped; writing the result back exposes
    /// it.
    /// </summary>
    private static string RoundTrip<T>(string key, string json) => DataJson.Serialize(DataJson.Deserialize<T>(key, json));

    /// <summary>
    /// Text defaults differ by type: the worn keys of CharData start as empty strings, while f of
    /// EquipmentData starts as null.
    /// </summary>
    [Fact]
    public void A_new_account_has_the_documented_defaults()
    {
        Assert.Equal(NewUserData, DataJson.Serialize(new UserData()));
        Assert.Equal(
            """{"friendnum":0,"mothth_garther2":0,"mothth_autotouch":0,"mothth_magicstone2":0,"mothth_ruby2":0,"lastCheckInTime":0,"checkInDay":0,"pvpday":0,"pvpdaynum":0,"pvp2day":0,"pvp2daynum":0,"dungeonday":0,"dungeondaynum":0,"bossday":0,"bossdaynum":0,"pvpversion":0,"pvprank":0,"pvp2version":0,"pvp2rank":0,"usedcouponlist":[],"hideNewslist":[]}""",
            DataJson.Serialize(new RobyData()));
        Assert.Equal("""{"hp":0,"atk":0,"def":0,"mspd":0,"crt":0,"wkey":"","skey":"","hkey":"","akey":""}""", DataJson.Serialize(new CharData()));
        Assert.Equal("""{"f":null,"l":0,"s":0,"c":0}""", DataJson.Serialize(new EquipmentData()));
        Assert.Equal("""{"atk":0,"aspd":0,"ctime":0}""", DataJson.Serialize(new GuardianData()));
        Assert.Equal("""{"hp":0,"def":0}""", DataJson.Serialize(new HouseData()));
    }

    /// <summary>
    /// Changes the array and the list of one record, then checks that a fresh one still has the
    /// starting values. A shared static default would carry the 9 and the "1" over.
    /// </summary>
    [Fact]
    public void New_records_do_not_share_their_lists()
    {
        var a = new UserData();
        a.speedticket[0] = 9;
        a.boxlist.Add("1");
        Assert.Equal(NewUserData, DataJson.Serialize(new UserData()));
    }

    /// <summary>
    /// This lets texts with fewer or more members still load: magicstone stays at 100 rather than
    /// dropping to 0, and the unknown "future" object is skipped, nested content included.
    /// </summary>
    [Fact]
    public void Members_the_text_lacks_keep_the_defaults_and_unknown_ones_are_ignored()
    {
        var user = DataJson.Deserialize<UserData>(PlayerDataKeys.userData, """{"day":7,"future":{"x":1}}""");
        Assert.Equal(7, user.day);
        Assert.Equal(100, user.magicstone);
        Assert.Equal([1, 1, 1], user.speedticket);
        Assert.Equal("1", user.hero);
    }

    /// <summary>
    /// Values aren't converted or repaired: "5" is no number, 1.5 no whole one, and 5000000000 is
    /// too large for invensize. Nulls are refused as members, list items and dictionary values
    /// alike, and a speedticket array of two is refused as well. The literal null counts as broken
    /// too and doesn't yield a null record.
    /// </summary>
    [Theory]
    [InlineData(PlayerDataKeys.userData, "not json")]
    [InlineData(PlayerDataKeys.userData, "null")]
    [InlineData(PlayerDataKeys.userData, """{"day":"5"}""")]
    [InlineData(PlayerDataKeys.userData, """{"day":1.5}""")]
    [InlineData(PlayerDataKeys.userData, """{"invensize":5000000000}""")]
    [InlineData(PlayerDataKeys.userData, """{"boxlist":null}""")]
    [InlineData(PlayerDataKeys.userData, """{"boxlist":["1",null]}""")]
    [InlineData(PlayerDataKeys.userData, """{"speedticket":[1,1]}""")]
    [InlineData(PlayerDataKeys.userData, """{"hero":null}""")]
    [InlineData(PlayerDataKeys.userData, """{"day":1""")]
    [InlineData(PlayerDataKeys.userData, "[1,2]")]
    [InlineData(PlayerDataKeys.charList, """{"1":null}""")]
    [InlineData(PlayerDataKeys.charList, """{"1":{"wkey":null}}""")]
    [InlineData(PlayerDataKeys.treasureList, """{"5":"2"}""")]
    [InlineData(PlayerDataKeys.robyData, """{"usedcouponlist":[null]}""")]
    public void A_broken_text_is_refused_with_its_key(string key, string json)
    {
        // The cast gives the arms one common type, since each returns a different one. Keys
        // without their own arm are read as a dictionary of whole numbers, which fits
        // treasureList.
        var e = Assert.Throws<DataJsonException>(() => key switch
        {
            PlayerDataKeys.userData => DataJson.Deserialize<UserData>(key, json),
            PlayerDataKeys.robyData => DataJson.Deserialize<RobyData>(key, json),
            PlayerDataKeys.charList => DataJson.Deserialize<Dictionary<string, CharData>>(key, json),
            _ => (object)DataJson.Deserialize<Dictionary<string, int>>(key, json),
        });
        // The key is available both as a property and, quoted, in the message, so a caller can
        // react to it and a log can show it.
        Assert.Equal(key, e.Key);
        Assert.Contains($"\"{key}\"", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The userData text is valid, but the inventory has a string as its level. The exception
    /// replaces the whole result, so a caller can't carry on with half-loaded data.
    /// </summary>
    [Fact]
    public void A_load_with_one_bad_key_returns_nothing()
    {
        var texts = new Dictionary<string, string>
        {
            [PlayerDataKeys.userData] = """{"day":9}""",
            [PlayerDataKeys.invenList] = """{"AB":{"l":"x"}}""",
        };
        var e = Assert.Throws<DataJsonException>(() => PlayerDataSet.Read(texts));
        Assert.Equal(PlayerDataKeys.invenList, e.Key);
    }

    /// <summary>
    /// Null marks a key that wasn't stored, which differs from one stored as an empty dictionary.
    /// The caller has to handle null before using such a member.
    /// </summary>
    [Fact]
    public void A_load_reads_present_keys_and_leaves_absent_ones_null()
    {
        var set = PlayerDataSet.Read(new Dictionary<string, string>
        {
            [PlayerDataKeys.totaltime] = "30",
            [PlayerDataKeys.treasureList] = """{"5":2}""",
        });
        Assert.Equal(30, set.totaltime);
        Assert.Equal(2, set.treasureList!["5"]);
        Assert.Null(set.userData);
        Assert.Null(set.charList);
    }

    /// <summary>
    /// The ids come from the defaults of UserData, "1" for all three. The hero passed in is stored
    /// as the same instance, not a copy, so later changes to it also show in the dictionary.
    /// </summary>
    [Fact]
    public void A_new_account_gets_the_current_hero_guardian_and_house()
    {
        var user = new UserData();
        var hero = new CharData();
        Dictionary<string, CharData> chars = [];
        Dictionary<string, GuardianData> guardians = [];
        Dictionary<string, HouseData> houses = [];

        PlayerDataSet.EnsureCurrentEntries(user, hero, chars, guardians, houses);

        Assert.Same(hero, chars["1"]);
        Assert.Equal(["1"], guardians.Keys);
        Assert.Equal(["1"], houses.Keys);
    }

    /// <summary>
    /// Only missing entries are added: the stored hero with atk 5 isn't replaced by the new one,
    /// and the house keeps its 3 hp. An empty guardian id is treated like any other key, so looking
    /// up the current guardian finds an entry even when none is chosen.
    /// </summary>
    [Fact]
    public void No_guardian_gets_an_entry_under_the_empty_key_and_existing_entries_stay()
    {
        var user = new UserData { guardian = "" };
        var stored = new CharData { atk = 5 };
        Dictionary<string, CharData> chars = new() { ["1"] = stored };
        Dictionary<string, GuardianData> guardians = [];
        Dictionary<string, HouseData> houses = new() { ["1"] = new HouseData { hp = 3 } };

        PlayerDataSet.EnsureCurrentEntries(user, new CharData(), chars, guardians, houses);

        Assert.Same(stored, chars["1"]);
        Assert.True(guardians.ContainsKey(""));
        Assert.Equal(3, houses["1"].hp);
    }

    /// <summary>
    /// German writes 1.5 as "1,5", which in JSON would split one value into two tokens and make the
    /// text unreadable.
    /// </summary>
    [Fact]
    public void Numbers_are_written_in_invariant_form_whatever_the_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var json = DataJson.Serialize(new EquipmentData { f = "armor_2_1", s = 1.5f, c = 0.25f });
            Assert.Equal("""{"f":"armor_2_1","l":0,"s":1.5,"c":0.25}""", json);
        }
        finally
        {
            // Restored even when the assertion fails, so that code running later in this context
            // doesn't inherit the German format.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
