using Dunmere.Backend;
using Dunmere.Engine.Device;
using Dunmere.Game.Core;
using Dunmere.Game.Pvp;

namespace Dunmere.Game.Tests.Pvp;

public class DuelTests
{
    [Fact]
    public void The_opponent_is_the_rival_from_the_board_rebuilt_from_its_stored_records()
    {
        using var w = new PvpWorld();
        w.Enter(PvpScene.SceneName);
        var scene = w.Duel;
        var other = scene.pvpOther!;
        w.UntilFight(scene);

        w.Me.Check("the rival's name", PvpWorld.RivalName, () => other.OtherName);
        w.Me.Check("the rival's current hero", "2", () => other.HeroId);
        w.Me.Check("the name on the opponent's panel", PvpWorld.RivalName, () => other.DisplayName!.Text);
        // Uses the same formula and the same records as the scene. BaseCooltime is passed as well,
        // because an opponent's cooldown starts from a base of its own.
        var expected = w.Me.Run(() => HeroStats.Compute(w.Manager.Tables, "2",
            new CharData { atk = 5, wkey = "AB", hkey = "CD", akey = "XY" }, PvpWorld.RivalItems(),
            new Dictionary<string, int> { ["1"] = 2 }, PvpOther.BaseCooltime));
        w.Me.Check("attack from the rival's levels, items and treasures", expected.attack_power, () => other.attack_power);
        w.Me.Check("health likewise", expected.MaxHealth, () => other.MaxHealth);
        w.Me.Check("the cooldown starts from 0.4", expected.attack_cooltime, () => other.attack_cooltime);
        // The looks come from the worn keys: "AB" and "CD" are found among the rival's items, "XY"
        // is not and falls back to the 0_0 look.
        w.Me.Check("worn weapon look", "weapon_1_2", () => other.weapontext);
        w.Me.Check("worn helmet look", "helmet_1_1", () => other.helmettext);
        w.Me.Check("an item key the inventory lacks keeps the default look", "armor_0_0", () => other.armortext);
        w.Me.Check("the figure is the rival's hero", "Skeletons/hero/hero2", () => other.skeletonHero!.Data!.Path);
        // Building the opponent from hero "2" must not change which hero the player has selected.
        w.Me.Check("the player's own hero fights on the left", "1", () => w.Manager.userData.hero);
    }

    // The stand-in is dressed in the player's items before the rival's record arrives.
    [Theory]
    [InlineData("""{"2":{"atk":5,"wkey":"AB","hkey":"CD","akey":"XY"}}""")]
    // The rival's current hero is not in its hero map: the levels stay the player's, the items the rival's.
    [InlineData("""{"3":{}}""")]
    public void A_rival_who_holds_none_of_the_worn_items_fights_in_the_unworn_look_not_the_players(string rivalHeroes)
    {
        using var w = new PvpWorld();
        var rivalId = w.Rival!.Run(() => w.Rival.Game.playerId);
        // With an empty inventory even the worn keys "AB" and "CD" of the first row lead to no
        // item.
        w.Shared.View.Write(rivalId, PlayerDataKeys.invenList, "{}");
        w.Shared.View.Write(rivalId, PlayerDataKeys.charList, rivalHeroes);
        w.Me.Run(() =>
        {
            w.Manager.invenList["W1"] = new EquipmentData { f = "weapon_2_1", l = 1, s = 10f };
            w.Manager.invenList["A1"] = new EquipmentData { f = "armor_2_1", l = 1, s = 10f };
            w.Manager.heroData.wkey = "W1";
            w.Manager.heroData.akey = "A1";
            w.Manager.weapontext = "weapon_2_1";
            w.Manager.armortext = "armor_2_1";
        });
        w.Enter(PvpScene.SceneName);
        var scene = w.Duel;
        var other = scene.pvpOther!;
        w.Me.Check("the stand-in first wears the player's weapon", "weapon_2_1", () => other.weapontext);
        w.UntilFight(scene);

        // Shows that the looks below belong to the rebuilt opponent and not to a mirror that was
        // never replaced.
        w.Me.Check("the rival's record arrived", PvpWorld.RivalName, () => other.OtherName);
        w.Me.Check("no weapon of the player's", "weapon_0_0", () => other.weapontext);
        w.Me.Check("no armour of the player's", "armor_0_0", () => other.armortext);
        w.Me.Check("helmet", "helmet_0_0", () => other.helmettext);
        w.Me.Check("shield", "shield_0_0", () => other.shieldtext);
        // The text fields and the drawn figure are separate, so a reset field could still leave
        // the player's weapon in the slot.
        w.Me.Check("the figure's weapon slot", "weapon_0_0", () => other.skeletonHero!.GetAttachment("weapon"));
        w.Me.Check("the player still wears its own", "weapon_2_1", () => scene.pvpUser!.weapontext);
    }

    [Fact]
    public void A_duel_fought_to_the_end_books_minus_3_then_plus_8_stores_the_rank_and_returns_to_the_lobby()
    {
        using var w = new PvpWorld();
        w.Enter(PvpScene.SceneName);
        var scene = w.Duel;
        // 0.0 start | 1.5 "GO" | 2.5 fight: -3 booked
        w.Me.Seconds(1.6);
        w.Me.Check("GO shown before the fight", PvpTexts.Go, () => scene.ReadyCount!.Text);
        // Null means that the statistic does not exist yet, which is not the same as a score of 0.
        w.Me.Check("no score yet", null, () => w.Score(RankBoard.RANK_PVP));
        w.UntilFight(scene);
        w.UntilScored(scene);
        w.Me.Check("the loss is booked when the fight begins", -3, () => w.Score(RankBoard.RANK_PVP));

        // Auto fights for the player, so the duel reaches its end without any further input.
        w.Me.Click(PvpWorld.Ui + "/HUD/autoToggleBtn");
        w.Me.Check("auto on", true, () => scene.pvpUser!.autoOn);
        w.UntilResult();
        w.Me.Check("the player's hero stands", false, () => scene.pvpUser!.dead);
        w.Me.Check("the opponent fell", true, () => scene.pvpOther!.dead);
        // The cast drops the fraction of the maximum, as the bar shows whole numbers.
        w.Me.Check("the opponent's bar reads 0/N", "0/" + (long)scene.pvpOther!.MaxHealth, () => scene.pvpOther!.CenterHp!.hpText!.Text);
        w.Me.Check("the win text", PvpTexts.DuelWin, () => w.Me.TextAt(PvpWorld.GameOver + "/Child/des/text"));
        w.UntilScored(scene);
        // The +8 is added to the stored -3, which gives 5.
        w.Me.Check("a won fight nets +5", 5, () => w.Score(RankBoard.RANK_PVP));
        w.Me.Check("the new score went to the game-service board", true, () =>
            w.Me.World.Services.GameService is StandInGameService g && g.SubmittedScores.Any(s => s.LeaderboardId == PvpScore.DuelBoard && s.Score == 5));
        // The rival holds 20, the player 5: second.
        w.Me.Check("the rank is stored", 2, () => w.Manager.robyData.pvprank);
        // Reads the record back from the backend, so a rank kept only in memory would fail here.
        w.Me.Check("and saved", 2, () => DataJson.Deserialize<RobyData>("robyData", w.Shared.View.Text(w.PlayerId, "robyData")).pvprank);

        // The result can be left only by its button, so the way to the lobby stays the same for
        // everyone.
        w.Me.PressBack();
        w.Me.Check("the back key cannot close the result", true, () => w.Me.Find(PvpWorld.GameOver)!.ActiveSelf);
        w.Me.Click(PvpWorld.GameOver + "/Child/robyBtn");
        w.Me.StepUntil("back in the lobby", () => w.Scene == "Roby", 200);
    }

    // No rival on the board, or the rival's records arriving after the fight began: the mirror
    // installed at the start fights, under the name the board gave (none: "AI Robot").
    [Theory]
    [InlineData(false, PvpTexts.MirrorName)]
    [InlineData(true, PvpWorld.RivalName)]
    public void Without_the_rivals_records_in_time_the_opponent_fights_on_the_players_own_hero(bool withRival, string name)
    {
        using var w = new PvpWorld(withRival);
        if (withRival)
        {
            // Keeps the records back until the fight is on, so they arrive too late to be used.
            w.Me.Wrapper.Hold(nameof(IGameBackend.GetOtherUserDataAsync));
        }

        w.Enter(PvpScene.SceneName);
        var scene = w.Duel;
        w.UntilFight(scene);
        if (withRival)
        {
            // Answers exactly one waiting request, and the two frames after it give a late rebuild
            // the chance to show itself.
            Assert.Equal(1, w.Me.Release(nameof(IGameBackend.GetOtherUserDataAsync)));
            w.Me.Frames(2);
        }

        var other = scene.pvpOther!;
        w.Me.Check("the name on the opponent's panel", name, () => other.DisplayName!.Text);
        w.Me.Check("the player's own hero", "1", () => other.HeroId);
        // The opponent's levels are the very object in Manager.heroData, so writing to them would
        // change the player's hero. The inventory is a separate copy.
        w.Me.Check("the player's own levels", true, () => ReferenceEquals(other.OtherHeoData, w.Manager.heroData));
        w.Me.Check("its items are a copy", false, () => ReferenceEquals(other.invenList, w.Manager.invenList));
    }

    // Another player's stored record is outside input: a treasure "10" far past its maximum.
    [Fact]
    public void A_rival_record_with_a_huge_cooldown_treasure_still_fights_on_a_floored_cooldown()
    {
        using var w = new PvpWorld();
        var rivalId = w.Rival!.Run(() => w.Rival.Game.playerId);
        // Written before the duel loads the rival; a treasure level of 1000 would otherwise push
        // the cooldown far below its floor.
        w.Shared.View.Write(rivalId, PlayerDataKeys.treasureList, """{"10":1000}""");
        w.Enter(PvpScene.SceneName);
        var scene = w.Duel;
        var other = scene.pvpOther!;
        w.UntilFight(scene);
        w.Me.Check("the cooldown stays at its floor", HeroStats.MinCooltime, () => other.attack_cooltime);
        // The player's hero stands still; the opponent comes and keeps swinging.
        var swings = 0;
        // Remembers the last look at the animation, so a swing counts once, when it begins: idle,
        // attack, attack, idle, attack makes 2.
        var swinging = false;
        w.Me.StepUntil("the opponent swings again and again", () =>
        {
            // No current animation counts as not swinging.
            var now = other.skeletonHero!.CurrentAnimationName?.StartsWith("attack", StringComparison.Ordinal) ?? false;
            if (now && !swinging)
            {
                swings++;
            }

            swinging = now;
            // The condition counts as a side effect and so depends on being evaluated as the
            // frames pass. Three swings show that the opponent keeps attacking on the floored
            // cooldown and does not stall after the first.
            return swings >= 3;
        }, 3000, () => $"{swings} {other.skeletonHero!.CurrentAnimationName} dead {other.dead} over {scene.game_over} ai {other.AIOn} cool {other.attack_cooltime} foe dead {scene.pvpUser!.dead}");
    }

    // The win's post is still in flight when the player is already in the next duel: its -3 waits for it.
    [Fact]
    public void A_won_duels_plus_8_still_in_flight_is_not_lost_to_the_next_duels_minus_3()
    {
        using var w = new PvpWorld();
        w.Enter(PvpScene.SceneName);
        var scene = w.Duel;
        w.UntilFight(scene);
        // The first duel's -3 must be through before the hold begins, so that the only post caught
        // is the win's.
        w.UntilScored(scene);
        w.Me.Wrapper.Hold(nameof(IGameBackend.UpdateStatisticsAsync));
        w.Me.Click(PvpWorld.Ui + "/HUD/autoToggleBtn");
        w.UntilResult();
        w.Me.Check("won", true, () => scene.pvpOther!.dead && !scene.pvpUser!.dead);
        // Leaving before the post is held would not test the overlap, as the +8 might not have
        // been sent yet.
        w.Me.StepUntil("the win's post is on its way", () => w.Me.Wrapper.Held.Any(c => c.Operation == nameof(IGameBackend.UpdateStatisticsAsync)), 200);
        w.Me.Click(PvpWorld.GameOver + "/Child/robyBtn");
        w.Me.StepUntil("back in the lobby", () => w.Scene == "Roby", 200);
        w.Enter(PvpScene.SceneName);
        var next = w.Duel;
        w.UntilFight(next);
        // A few frames let the second duel book its -3 while the win is still unanswered.
        w.Me.Frames(5);
        // The hold is lifted before the release, or the -3 that follows the win would be caught in
        // its turn.
        w.Me.Wrapper.StopHolding(nameof(IGameBackend.UpdateStatisticsAsync));
        w.Me.Release(nameof(IGameBackend.UpdateStatisticsAsync));
        w.UntilScored(next);
        // -3 + 8 - 3 = 2. A second -3 worked out from the score before the win would end at -6.
        w.Me.Check("-3, +8, -3", 2, () => w.Score(RankBoard.RANK_PVP));
    }
}
