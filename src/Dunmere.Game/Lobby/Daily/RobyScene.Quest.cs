using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Lobby;

public sealed partial class RobyScene
{
    internal const string QuestRewardText = "보상을 받았습니다.";
    private const int GatherQuestLevelCap = 35;
    private const int GatherQuestRestartLevel = 10;

    /// <summary>Opens the quest popup and rebuilds its rows from the quest table.</summary>
    public void ShowQuest()
    {
        if (questPopup is null)
        {
            return;
        }

        var gm = GM;
        questPopup.SetActive(true);
        questPopup.GetComponent<UIPopup>()?.checkBeforeCloseCallback = questcheckBeforeClose;
        var des = questPopup.Find("Child/des")!;
        des.Transform.LocalPosition = Vector3.Zero;
        des.GetComponent<Panel>()?.ClipOffset = Vector2.Zero;
        var grid = des.FindChild("grid")!;
        CorvelUtils.DestroyAllChild(grid.Transform);
        var item = des.FindChild("item")!;
        foreach (var (id, quest) in gm.QuestExcels)
        {
            var row = DailyLayout.CopyQuestRow(item, grid);
            row.Name = id;
            row.Transform.LocalScale = Vector3.One;
            row.Transform.LocalPosition = Vector3.Zero;
            RestartGatherQuest(id);
            SetQuestTexts(row, quest);
            var icon = row.Find("addItem")!.GetComponent<SpriteWidget>()!;
            icon.SpriteName = CounterIcon(CostLetter(quest)) ?? "";
            icon.MakePixelPerfect();
            var num = row.Find("addItem/num")!;
            num.Transform.LocalPosition = num.Transform.LocalPosition with { X = (icon.Width * 0.5f) + 6 };
            var level = Level(id);
            if (TryQuest(quest, level, out var goal, out var reward))
            {
                num.GetComponent<Label>()!.Text = QuestRules.AmountText(reward);
                if (ShowRewadBtn(id, goal))
                {
                    row.FindChild("btn")!.SetActive(true);
                    newInQuest?.SetActive(true);
                }
            }
        }
        grid.GetComponent<Grid>()?.Reposition();
    }

    // Gathering quests past level 35 start again from level 10 with an empty counter, so their
    // multiplied goals stay reachable.
    private void RestartGatherQuest(string id)
    {
        var gm = GM;
        if (id is not ("3" or "4" or "5") || Level(id) is not > GatherQuestLevelCap)
        {
            return;
        }

        switch (id)
        {
            case "3":
                gm.userData.minerals = 0;
                break;
            case "4":
                gm.userData.woods = 0;
                break;
            default:
                gm.userData.fishs = 0;
                break;
        }
        gm.questList[id] = GatherQuestRestartLevel;
    }

    private int? Level(string id) => GM.questList.TryGetValue(id, out var level) ? level : null;

    private static string CostLetter(QuestExcel quest)
    {
        var reward = quest.reward ?? "";
        var colon = reward.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? reward : reward[..colon];
    }

    /// <summary>The sprite of the lobby counter's icon for a resource letter; costs and rewards show it.</summary>
    public string? CounterIcon(string letter)
    {
        var counter = letter switch
        {
            CostText.Ruby => RubyNum,
            CostText.MagicStone => magicStoneNum,
            CostText.Mineral => mineralNum,
            CostText.Fish => fishNum,
            CostText.Wood => woodNum,
            _ => null,
        };
        return counter?.GameObject.Parent?.FindChild("item")?.GetComponent<SpriteWidget>()?.SpriteName;
    }

    // "title (counter)" and the description with the goal at the quest's level.
    private void SetQuestTexts(GameObject row, QuestExcel quest)
    {
        var gm = GM;
        var counter = QuestRules.Counter(gm.userData, quest.name) ?? 0;
        row.Find("title")!.GetComponent<Label>()!.Text =
            string.Format(CultureInfo.InvariantCulture, "{0} ({1})", gm.getString(quest.title ?? ""), counter);
        var goalText = TryQuest(quest, Level(quest.name), out var goal, out _) ? goal.ToString(CultureInfo.InvariantCulture) : "?";
        row.Find("des")!.GetComponent<Label>()!.Text = string.Format(CultureInfo.InvariantCulture, gm.getString(quest.des ?? ""), goalText);
    }

    private bool RubyPack => GM.robyData.mothth_ruby2 > GM.robyData.lastCheckInTime;

    private bool MagicStonePack => GM.robyData.mothth_magicstone2 > GM.robyData.lastCheckInTime;

    // A row whose increase or reward text is broken is logged and can't be claimed, rather than
    // taking a goal of 0 that every claim would meet again.
    private bool TryQuest(QuestExcel quest, int? level, out int goal, out int reward)
    {
        try
        {
            goal = QuestRules.Goal(quest, level);
            reward = QuestRules.Reward(quest, level, RubyPack, MagicStonePack);
            return true;
        }
        catch (FormatException e)
        {
            World.Log.Write(LogLevel.Error, $"quest \"{quest.name}\" can't be claimed: {e.Message}");
            goal = 0;
            reward = 0;
            return false;
        }
    }

    /// <summary>True when the counter of quest <paramref name="Key"/> has reached <paramref name="num"/>.</summary>
    public bool ShowRewadBtn(string Key, long num) => QuestRules.Counter(GM.userData, Key) is { } counter && counter >= num;

    /// <summary>Claims the row of the pressed button: the level rises, the shown reward is granted.</summary>
    public void QuestRewardClick(GameObject obj)
    {
        var gm = GM;
        var row = obj.Parent;
        if (row is null || !gm.QuestExcels.TryGetValue(row.Name, out var quest))
        {
            return;
        }

        var k = row.Name;
        var level = gm.questList[k] = (Level(k) ?? 0) + 1;
        var claimable = TryQuest(quest, level, out var goal, out var next);
        if (!claimable || !ShowRewadBtn(k, goal))
        {
            obj.SetActive(false);
        }

        SetQuestTexts(row, quest);
        var num = row.Find("addItem/num")!.GetComponent<Label>()!;
        var kind = row.Find("addItem")!.GetComponent<SpriteWidget>()!.SpriteName;
        int.TryParse(num.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount);
        num.Text = QuestRules.AmountText(next);
        if (kind == "i_ruby")
        {
            questruby += amount;
            SetNum(RubyNum, gm.RB + (long)questruby);
        }
        else
        {
            AddMaterial(kind, amount);
        }
        refreshQuestNew();
        gm.Effect_sound(World.Resources.LoadClip(ItemGetSound));
        gm.Toast(gm.getString(QuestRewardText));
        questclick = true;
    }

    /// <summary>Before the quest popup closes: saves the levels and the record and credits the rubies once per opening with claims.</summary>
    public bool questcheckBeforeClose()
    {
        if (!questclick)
        {
            return false;
        }

        var gm = GM;
        SaveLobby(PlayerDataKeys.questList, DataJson.Serialize(gm.questList));
        SaveLobby(PlayerDataKeys.userData, DataJson.Serialize(gm.userData));
        questclick = false;
        gm.addRuby(questruby);
        questruby = 0;
        return false;
    }

    /// <summary>Shows the quest badge while any quest's counter has reached its goal.</summary>
    public void refreshQuestNew()
    {
        newInQuest?.SetActive(false);
        foreach (var (id, quest) in GM.QuestExcels)
        {
            if (TryQuest(quest, Level(id), out var goal, out _) && ShowRewadBtn(id, goal))
            {
                newInQuest?.SetActive(true);
                return;
            }
        }
    }
}
