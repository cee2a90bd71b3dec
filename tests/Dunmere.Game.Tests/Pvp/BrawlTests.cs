using Dunmere.Engine.Device;
using Dunmere.Game.Core;
using Dunmere.Game.Pvp;
using Xunit;

namespace Dunmere.Game.Tests.Pvp;

public class BrawlTests
{
    [Fact]
    public void Two_heroes_a_side_fight_until_one_team_is_gone_and_the_brawl_score_and_rank_follow()
    {
        using var w = new PvpWorld(rivalHeroes: ["2", "3"], myHeroes: ["1", "4"]);
        w.Enter(Pvp2Scene.SceneName);
        var scene = w.Brawl;
        w.Me.Check("the player's name", "Me", () => scene.PlayerName!.Text);
        w.Me.Check("two heroes of the player", 2, () => scene.charList.Count);
        w.UntilFight(scene);

        w.Me.Check("the rival's name", PvpWorld.RivalName, () => scene.OtherName!.Text);
        w.Me.Check("two heroes of the rival, its current hero first", "2,3",
            () => string.Join(",", scene.otherList.Select(g => g.FindChild("skeletonHero")!.GetComponent<Dunmere.Engine.Skeletons.SkeletonFigure>()!.Data!.Path[^1])));
        w.Me.Check("the unused slots are off", 0, () => scene.Chars.Skip(2).Count(c => c.GameObject.ActiveSelf) + scene.Others.Skip(2).Count(c => c.GameObject.ActiveSelf));
        w.Me.Check("player's heroes start on the left", true, () => scene.Chars.Take(2).All(c => c.Transform.LocalPosition.X is >= -600 and < -300));
        w.Me.Check("the rival's on the right", true, () => scene.Others.Take(2).All(c => c.Transform.LocalPosition.X is >= 300 and < 600));
        var expected = w.Me.Run(() => HeroStats.Compute(w.Manager.Tables, "2",
            new CharData { atk = 5, wkey = "AB", hkey = "CD", akey = "XY" }, PvpWorld.RivalItems(), new Dictionary<string, int> { ["1"] = 2 }));
        w.Me.Check("the rival's leader from its records", expected.attack_power, () => scene.Others[0].attack_power);
        w.UntilScored(scene);
        w.Me.Check("the loss is booked when the fight begins", -3, () => w.Score(RankBoard.RANK_PVP2));

        w.UntilResult();
        w.Me.Check("the rival's team is gone", 0, () => scene.otherList.Count);
        w.Me.Check("the win text with 5", "난투전에서 승리하여 점수 5점을 얻었습니다.", () => w.Me.TextAt(PvpWorld.GameOver + "/Child/des/text"));
        w.UntilScored(scene);
        w.Me.Check("a won brawl nets +5", 5, () => w.Score(RankBoard.RANK_PVP2));
        w.Me.Check("the brawl rank is stored", 2, () => w.Manager.robyData.pvp2rank);
        w.Me.Check("the brawl submits nothing to the game service", 0,
            () => ((StandInGameService)w.Me.World.Services.GameService).SubmittedScores.Count(s => s.LeaderboardId == PvpScore.DuelBoard));
        w.Me.Click(PvpWorld.GameOver + "/Child/robyBtn");
        w.Me.StepUntil("back in the lobby", () => w.Scene == "Roby", 200);
    }

    [Fact]
    public void With_no_opponent_on_the_board_the_mirror_team_is_built_when_the_fight_begins()
    {
        using var w = new PvpWorld(withRival: false, myHeroes: ["1", "4"]);
        w.Enter(Pvp2Scene.SceneName);
        var scene = w.Brawl;
        w.Me.Check("no opponent team during the countdown", 0, () => scene.otherList.Count);
        w.UntilFight(scene);
        w.Me.Check("the mirror's name", PvpTexts.MirrorName, () => scene.OtherName!.Text);
        w.Me.Check("a mirror of both heroes", 2, () => scene.otherList.Count);
        w.Me.Check("the mirror's leader is the player's hero", w.Me.Run(() => scene.Chars[0].attack_power), () => scene.Others[0].attack_power);
    }

    [Fact]
    public void An_unreadable_opponent_record_is_logged_and_the_mirror_fights_instead()
    {
        using var w = new PvpWorld(myHeroes: ["1", "4"]);
        w.Shared.View.Write(w.Rival!.Run(() => w.Rival.Game.playerId), PlayerDataKeys.charList, "{not json");
        w.Enter(Pvp2Scene.SceneName);
        var scene = w.Brawl;
        w.UntilFight(scene);
        w.Me.Check("the mirror fights", PvpTexts.MirrorName, () => scene.OtherName!.Text);
        w.Me.Check("the reason is logged", true, () => w.Me.LogContains("charList"));
    }
}
