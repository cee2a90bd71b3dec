namespace Dunmere.Game.Core;

/// <summary>
/// The player data keys of one load answer, each read from its JSON text; a key the answer
/// lacks stays null. Reading is all or nothing, so a bad text never leaves some fields
/// replaced and others not.
/// </summary>
public sealed class PlayerDataSet
{
    public long? totaltime;
    public RobyData? robyData;
    public UserData? userData;
    public Dictionary<string, CharData>? charList;
    public Dictionary<string, GuardianData>? guardianList;
    public Dictionary<string, HouseData>? houseList;
    public Dictionary<string, EquipmentData>? invenList;
    public Dictionary<string, int>? questList;
    public Dictionary<string, int>? treasureList;

    /// <summary>Throws <see cref="DataJsonException"/> for the first bad key.</summary>
    public static PlayerDataSet Read(IReadOnlyDictionary<string, string> texts)
    {
        var set = new PlayerDataSet();
        set.totaltime = Read<long>(texts, PlayerDataKeys.totaltime);
        set.robyData = ReadRecord<RobyData>(texts, PlayerDataKeys.robyData);
        set.userData = ReadRecord<UserData>(texts, PlayerDataKeys.userData);
        set.charList = ReadRecord<Dictionary<string, CharData>>(texts, PlayerDataKeys.charList);
        set.guardianList = ReadRecord<Dictionary<string, GuardianData>>(texts, PlayerDataKeys.guardianList);
        set.houseList = ReadRecord<Dictionary<string, HouseData>>(texts, PlayerDataKeys.houseList);
        set.invenList = ReadRecord<Dictionary<string, EquipmentData>>(texts, PlayerDataKeys.invenList);
        set.questList = ReadRecord<Dictionary<string, int>>(texts, PlayerDataKeys.questList);
        set.treasureList = ReadRecord<Dictionary<string, int>>(texts, PlayerDataKeys.treasureList);
        return set;
    }

    private static T? Read<T>(IReadOnlyDictionary<string, string> texts, string key) where T : struct =>
        texts.TryGetValue(key, out var text) ? DataJson.Deserialize<T>(key, text) : null;

    private static T? ReadRecord<T>(IReadOnlyDictionary<string, string> texts, string key) where T : class =>
        texts.TryGetValue(key, out var text) ? DataJson.Deserialize<T>(key, text) : null;

    /// <summary>
    /// After a load: the current hero, guardian and house always have a record. A missing hero
    /// gets <paramref name="heroData"/> itself, so it stays the same object as its entry.
    /// </summary>
    public static void EnsureCurrentEntries(UserData userData, CharData heroData,
        Dictionary<string, CharData> charList, Dictionary<string, GuardianData> guardianList,
        Dictionary<string, HouseData> houseList)
    {
        charList.TryAdd(userData.hero, heroData);
        // "" (no guardian) gets an entry too: stored data already holds such entries.
        if (!guardianList.ContainsKey(userData.guardian))
        {
            guardianList.Add(userData.guardian, new GuardianData());
        }

        if (!houseList.ContainsKey(userData.house))
        {
            houseList.Add(userData.house, new HouseData());
        }
    }
}
