/*
 * Presses the speed ticket buttons in a running battle and follows what a ticket changes: the play
 * speed, the indicator, the count left, the buttons and the hero's animation. The base speed is
 * 1.2, and leaving that value is the sign that a ticket has started. The tests share no state, as
 * each builds its own BattleWorld and sets the three ticket counts before the battle begins.
 */
using Dunmere.Game.Combat;

namespace Dunmere.Game.Tests.Defence.Scene;

public class SpeedTicketTests
{
    [Theory]
    [InlineData("timex2", 1, 2.0f)]
    [InlineData("timex3", 2, 2.8f)]
    [InlineData("timex4", 3, 3.6f)]
    public void ATicketRaisesThePlaySpeedForItsThreeHundredSeconds(string button, int index, float speed)
    {
        using var b = new BattleWorld();
        var g = b.Game;
        // Auto play keeps the days going without a summary that stops time.
        b.Enter(m =>
        {
            m.userData.speedticket = [2, 2, 2];
            m.autoMode = true;
        });
        g.Check("starts at 1.2", 1.2f, () => b.Scene.playSpeed);

        // 0 press | 300 s the cooldown ends | the speed falls back
        g.Click(BattleWorld.Hud + "/" + button);
        // The press takes effect some frames later, so the test first waits for any change from
        // 1.2 and only then compares the exact speed.
        g.StepUntil("ticket started", () => b.Scene.playSpeed != 1.2f, 40);
        g.Check("play speed", () => MathF.Abs(b.Scene.playSpeed - speed) < 1e-5f, () => b.Scene.playSpeed);
        g.Check("indicator", index, () => b.Scene.gameSpeedBtn!.toggleIdx);
        // The indicator counts from 1 because 0 means no ticket, while the ticket counts start at
        // 0: timex3 has index 2 and spends speedticket[1], which goes from 2 to 1.
        g.Check("ticket spent", 1L, () => b.User.speedticket[index - 1]);
        g.Check("label shows the count", "1", () => b.Text(BattleWorld.Hud + "/" + button + "/num"));
        g.Check("the others are disabled", () => b.Scene.times.Count(t => t.Disabled) == 2);
        g.Check("hero runs at the new speed", b.Scene.playSpeed, () => b.Hero.skeletonHero!.TimeScale);

        // The two waits bracket the end: 298 s after the start the ticket must still run, and 301
        // s after it the speed must be back.
        g.Seconds(PlaySpeed.TicketSeconds - 2);
        g.Check("still running before 300 s", () => b.Scene.playSpeed > 1.2f, () => b.Dump());
        g.Seconds(3);
        g.Check("back to 1.2", () => b.Scene.playSpeed == 1.2f, () => b.Dump());
        g.Check("indicator back to 0", 0, () => b.Scene.gameSpeedBtn!.toggleIdx);
        g.Check("buttons with tickets enabled", () => b.Scene.times.All(t => !t.Disabled));
    }

    [Fact]
    public void ATicketPressedWhileTimeStandsStillIsRefusedAndSpendsNothing()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(m => m.userData.speedticket = [2, 2, 2]);
        // With the time scale at 0 the press must change nothing. The same press after time
        // resumes then succeeds, which shows that stopped time was the reason for the refusal.
        g.Run(() => g.World.Time.TimeScale = 0);
        g.Click(BattleWorld.Hud + "/timex2");
        g.Frames(10);
        g.Check("play speed kept", 1.2f, () => b.Scene.playSpeed);
        g.Check("nothing spent", 2L, () => b.User.speedticket[0]);
        g.Check("the buttons stay enabled", () => b.Scene.times.All(t => !t.Disabled));

        g.Run(() => g.World.Time.TimeScale = 1);
        g.Click(BattleWorld.Hud + "/timex2");
        g.StepUntil("ticket started once time runs", () => b.Scene.playSpeed != 1.2f, 40);
        g.Check("one ticket spent", 1L, () => b.User.speedticket[0]);
    }

    [Fact]
    public void AButtonWithoutTicketsIsDisabledFromTheStart()
    {
        using var b = new BattleWorld();
        b.Enter(m => m.userData.speedticket = [0, 3, 0]);
        b.Game.Check("x2 and x4 disabled, x3 enabled", "True False True",
            () => string.Join(" ", b.Scene.times.Select(t => t.Disabled)));
        b.Game.Check("x3 label", "3", () => b.Text(BattleWorld.Hud + "/timex3/num"));
    }
}
