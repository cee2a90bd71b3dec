using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;

namespace Dunmere.Game.Defence;

/// <summary>The head-up display: counters, speed tickets, pickups and hit sparks.</summary>
public sealed partial class GameScene
{
    public void setInitTimes()
    {
        var tickets = Game.userData.speedticket;
        for (var i = 0; i < times.Length; i++)
        {
            var button = times[i];
            button.cooltime = PlaySpeed.TicketSeconds;
            var count = i < tickets.Length ? tickets[i] : 0;
            if (button.label is not null)
            {
                button.label.Text = count.ToString(CultureInfo.InvariantCulture);
            }

            button.setDisable(count <= 0);
        }
    }

    public void TimeClick(GameObject g)
    {
        var index = PlaySpeed.TicketIndex(g.Name);
        var tickets = Game.userData.speedticket;
        if (index == 0 || index > tickets.Length || g.GetComponent<CoolingBtn>() is not { } pressed)
        {
            return;
        }
        // While game time stands still the button sends at once and never cools down, so the ticket
        // would never end: it is refused, and nothing is spent.
        if (World.Time.TimeScale == 0)
        {
            World.Log.Write(LogLevel.Info, "speed ticket refused while the game is paused");
            return;
        }
        foreach (var button in times)
        {
            button.setDisable(true);
        }

        pressed.setDisable(false);
        gameSpeedBtn?.setChecked(index);
        playSpeed = PlaySpeed.ForTicket(index);
        CorvelUtils.BroadcastAll("updateTimeBuf");
        tickets[index - 1] -= 1;
        if (pressed.label is not null)
        {
            pressed.label.Text = tickets[index - 1].ToString(CultureInfo.InvariantCulture);
        }
    }

    public void coolDone(GameObject g)
    {
        setInitTimes();
        gameSpeedBtn?.setChecked(0);
        playSpeed = PlaySpeed.Base;
        CorvelUtils.BroadcastAll("updateTimeBuf");
    }

    public void UpdateRuby() => SetNum(rubyNum, Game.RB);

    /// <summary>The fish counter, after the hero ate.</summary>
    public void showFish(long fish) => SetNum(fishNum, fish);

    private Label? CounterOf(string item) => item switch
    {
        BattlePickup.MagicStone => magicStoneNum,
        BattlePickup.Gift => giftNum,
        BattlePickup.Treasure => treasureNum,
        _ => null,
    };

    /// <summary>A reward flies from a local position of <see cref="ItemLayer"/> to its counter and is credited when it lands.</summary>
    public void getItem(string item, int num, Vector3 pos)
    {
        var counter = CounterOf(item);
        if (counter is null)
        {
            return;
        }

        var targetIcon = counter.Transform.Parent?.GameObject.GetComponent<SpriteWidget>();
        var shown = item == BattlePickup.Gift ? 1 : num;
        // No icon to fly it: the reward is still the player's.
        landed ??= l => Credit(l.Item, l.Num, l.Icon);
        if (!PickupFlight.Fly(World, ItemLayer, targetIcon, pos + new Vector3(0, 16, 0), shown, Vector3.Zero, playSpeed, item, num, landed))
        {
            Credit(item, num, targetIcon);
        }
    }

    // Made once: every kill drops a pickup.
    private Action<PickupLanding>? landed;

    private void Credit(string item, int num, SpriteWidget? targetIcon)
    {
        UiSounds.Effect("Sounds/itemget");
        var game = Game;
        if (!DayRewards.Credit(game.userData, new BattlePickup(item, num)))
        {
            return;
        }

        switch (item)
        {
            case BattlePickup.MagicStone:
                if (player is not null)
                {
                    player.aquiremagicstone += num;
                }

                SetNum(magicStoneNum, game.userData.magicstone);
                break;
            case BattlePickup.Gift:
                if (player is not null)
                {
                    player.aquiredbox += 1;
                }

                SetNum(giftNum, game.userData.boxlist.Count);
                break;
            case BattlePickup.Treasure:
                if (player is not null)
                {
                    player.aquiretreasure += 1;
                }

                SetNum(treasureNum, game.userData.treasures);
                break;
        }
        if (targetIcon is not null)
        {
            PickupFlight.Bump(targetIcon, playSpeed);
        }
    }

    /// <summary>One pooled hit spark at a local position of <see cref="EffectLayer"/>; none when all are busy.</summary>
    public void showAttackEffect(Vector3 pos) => BattleScreen.Spark(EffectLayer, pos);
}
