namespace Dunmere.Game.Tests.Structure;

/// <summary>
/// The game's folders use each other one way: Core, then UI, then Combat, then the modes. A folder
/// uses any folder of a lower layer; a mode uses another mode only through the lobby classes the
/// screens share; no two folders use each other.
/// </summary>
public class FolderDirectionTests
{
    /// <summary>Lower layers first. A new folder has to be given its layer here.</summary>
    private static readonly string[][] Layers =
    [
        ["Core"],
        ["UI"],
        ["Combat"],
        ["Opening", "Lobby", "Defence", "Heroes", "Base", "Raid", "Pvp", "Social"],
    ];

    /// <summary>What the other modes may use of a mode: the lobby scene and its popups' contract.</summary>
    private static readonly HashSet<string> Shared =
        ["Dunmere.Game.Lobby.RobyScene", "Dunmere.Game.Lobby.ILobbyPopup", "Dunmere.Game.Lobby.IBoxShop"];

    private static List<string> Faults(IReadOnlyDictionary<(string From, string To), SortedSet<string>> uses) =>
        FolderUses.Faults(uses, Layers, line => Shared.Contains(FolderUses.Used(line)));

    [Fact]
    public void No_folder_of_the_game_reaches_up_or_sideways_and_none_use_each_other()
    {
        var faults = Faults(FolderUses.Read(FolderUses.Game));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_reading_sees_uses_in_signatures_and_method_bodies()
    {
        var uses = FolderUses.Read(FolderUses.Game);
        // A base class, a field's type and a call in a method body.
        Assert.Contains("Player → Dunmere.Game.Combat.HeroActor", uses[("Defence", "Combat")]);
        Assert.Contains("DuelFighter → Dunmere.Game.Combat.ArenaFighter", uses[("Pvp", "Combat")]);
        Assert.Contains("CostRow → Dunmere.Game.Core.CostText", uses[("UI", "Core")]);
    }

    public static TheoryData<string, string, string, string?> Planted => new()
    {
        // from, to, used type, the fault expected (null: allowed)
        { "Defence", "Combat", "Dunmere.Game.Combat.CombatRules", null },
        { "Heroes", "Lobby", "Dunmere.Game.Lobby.RobyScene", null },
        { "Combat", "Defence", "Dunmere.Game.Defence.Enemy", "Combat reaches up into Defence" },
        { "Core", "UI", "Dunmere.Game.UI.UIPopup", "Core reaches up into UI" },
        { "Pvp", "Raid", "Dunmere.Game.Raid.RaidFighter", "Pvp reaches sideways into Raid" },
        { "Lobby", "Heroes", "Dunmere.Game.Heroes.EquipmentPopup", "Lobby reaches sideways into Heroes" },
        { "Shop", "Core", "Dunmere.Game.Core.GameManager", "Shop has no layer" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_use_is_told_apart(string from, string to, string used, string? fault)
    {
        var uses = new SortedDictionary<(string, string), SortedSet<string>>
        {
            [(from, to)] = new(StringComparer.Ordinal) { "Planted" + FolderUses.Arrow + used },
        };
        var faults = Faults(uses);
        if (fault is null)
        {
            Assert.Empty(faults);
        }
        else
        {
            Assert.Contains(faults, f => f.StartsWith(fault, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Two_folders_that_use_each_other_are_told()
    {
        var uses = new SortedDictionary<(string, string), SortedSet<string>>
        {
            [("Core", "UI")] = new(StringComparer.Ordinal) { "GameManager" + FolderUses.Arrow + "Dunmere.Game.UI.SceneUi" },
            [("UI", "Core")] = new(StringComparer.Ordinal) { "CostRow" + FolderUses.Arrow + "Dunmere.Game.Core.CostText" },
        };
        Assert.Contains("Core and UI use each other", Faults(uses));
    }
}
