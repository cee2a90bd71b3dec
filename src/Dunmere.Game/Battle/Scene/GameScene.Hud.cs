/*
 * Keeps the battle scene's counters current and runs the speed tickets, the reward flights and the
 * hit sparks. A spent ticket changes playSpeed in TimeClick, and coolDone puts the base speed back
 * and refills the buttons through setInitTimes. A reward enters at getItem, which flies an icon
 * from the pool under ItemLayer to its counter and calls Credit on landing, or at once when no
 * icon can fly. Icons and sparks are pooled by their active flag: an inactive child is free, and
 * hiding it gives it back.
 */
using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Battle;

/// <summary>The head-up display: counters, speed tickets, pickups and hit sparks.</summary>
public sealed partial class GameScene
{
    /// <summary>
    /// Buttons and ticket stocks are matched by position; a button beyond the end of speedticket
    /// counts as 0 and is disabled.
    /// </summary>
    public void setInitTimes()
    {
        var tickets = Game.userData.speedticket;
        for (var i = 0; i < times.Length; i++)
        {
            var button = times[i];
            button.cooltime = PlaySpeed.TicketSeconds;
            var count = i < tickets.Length ? tickets[i] : 0;
            if (button.label is not null)
                button.label.Text = count.ToString(CultureInfo.InvariantCulture);
            button.setDisable(count <= 0);
        }
    }

    public void TimeClick(GameObject g)
    {
        var index = PlaySpeed.TicketIndex(g.Name);
        var tickets = Game.userData.speedticket;
        // The index from the button's name counts from 1, with 0 for no ticket, so button 1 spends
        // tickets[0].
        if (index == 0 || index > tickets.Length || g.GetComponent<CoolingBtn>() is not { } pressed)
            return;
        // While game time stands still the button sends at once and never cools down, so the ticket
        // would never end: it is refused, and nothing is spent.
        if (World.Time.TimeScale == 0)
        {
            World.Log.Write(LogLevel.Info, "speed ticket refused while the game is paused");
            return;
        }
        // Only the pressed button stays enabled, so no other ticket can start until setInitTimes
        // sets the buttons by their stock again.
        foreach (var button in times)
            button.setDisable(true);
        pressed.setDisable(false);
        gameSpeedBtn?.setChecked(index);
        playSpeed = PlaySpeed.ForTicket(index);
        // Sent after playSpeed is set, since a receiver that reads the speed now must find the new
        // one.
        CorvelUtils.BroadcastAll("updateTimeBuf");
        tickets[index - 1] -= 1;
        if (pressed.label is not null)
            pressed.label.Text = tickets[index - 1].ToString(CultureInfo.InvariantCulture);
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

    /// <summary>
    /// Null, for another kind or an unassigned label, makes getItem return without flight or
    /// credit.
    /// </summary>
    Label? CounterOf(string item) => item switch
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
            return;
        var targetIcon = counter.Transform.Parent?.GameObject.GetComponent<SpriteWidget>();
        var slot = ItemLayer is null ? null : CorvelUtils.getInActiveObject(ItemLayer);
        if (slot is null || targetIcon is null || slot.GetComponent<SpriteWidget>() is not { } icon)
        {
            // No icon to fly it: the reward is still the player's.
            Credit(item, num, targetIcon);
            return;
        }
        // Read once, so the pop and the flight keep one pace even if a ticket starts or ends
        // midway.
        var ps = playSpeed;
        Tweens.Kill(slot);
        slot.GameObject.SetActive(true);
        slot.LocalPosition = pos + new Vector3(0, 16, 0);
        var sprite = World.Resources.GetSprite(targetIcon.SpriteName);
        icon.Sprite = sprite;
        icon.Width = sprite.Width;
        icon.Height = sprite.Height;
        var d = 0.4f / ps;
        var target = targetIcon.Transform.Position;
        // Flight time grows with distance: 2 units at speed 1 take 0.64 s, at speed 2 0.32 s.
        var t = Vector3.Distance(slot.Position, target) * 0.32f / ps;
        if (slot.GameObject.GetComponentInChildren<Label>(true) is { } label)
        {
            // A gift shows +1 whatever its num, as Credit also counts one box per gift.
            label.Text = "+" + (item == BattlePickup.Gift ? 1 : num).ToString(CultureInfo.InvariantCulture);
            var p = label.Transform.LocalPosition;
            label.Transform.LocalPosition = p with { X = icon.Width / 2f };
        }
        slot.LocalScale = Vector3.Zero;
        slot.TweenLocalScale(1f, d).SetEase(Ease.InCubic);
        // Both this shrink and the flight wait out the pop. With d = 0.4 and t = 0.64 the shrink
        // ends at 0.976 s, just before the landing at 1.04 s.
        slot.TweenLocalScale(0.6f, 0.9f * t).SetDelay(d).SetEase(Ease.InCubic);
        var go = slot.GameObject;
        slot.TweenPosition(target, t).SetDelay(d).SetEase(Ease.Linear).OnComplete(() =>
        {
            go.SetActive(false);
            Credit(item, num, targetIcon);
        });
    }

    void Credit(string item, int num, SpriteWidget? targetIcon)
    {
        UiSounds.Effect("Sounds/itemget");
        var game = Game;
        // The stock in userData changes here first; the labels below then show the new totals,
        // while player's own counts cover what was picked up. A refused reward changes neither and
        // skips the icon's pulse.
        if (!DayRewards.Credit(game.userData, new BattlePickup(item, num)))
            return;
        switch (item)
        {
            case BattlePickup.MagicStone:
                if (player is not null)
                    player.aquiremagicstone += num;
                SetNum(magicStoneNum, game.userData.magicstone);
                break;
            case BattlePickup.Gift:
                if (player is not null)
                    player.aquiredbox += 1;
                SetNum(giftNum, game.userData.boxlist.Count);
                break;
            case BattlePickup.Treasure:
                if (player is not null)
                    player.aquiretreasure += 1;
                SetNum(treasureNum, game.userData.treasures);
                break;
        }
        if (targetIcon is null)
            return;
        // Rewards landing close together restart the pulse from 1.2 instead of running two scale
        // tweens on one icon.
        Tweens.Kill(targetIcon.Transform);
        targetIcon.Transform.LocalScale = new Vector3(1.2f);
        targetIcon.Transform.TweenLocalScale(1f, 0.4f / playSpeed).SetEase(Ease.InCubic);
    }

    /// <summary>One pooled hit spark at a local position of <see cref="EffectLayer"/>; none when all are busy.</summary>
    public void showAttackEffect(Vector3 pos)
    {
        if (EffectLayer is null || CorvelUtils.getInActiveObject(EffectLayer) is not { } spark)
            return;
        spark.GameObject.SetActive(true);
        spark.LocalPosition = pos;
    }
}

/// <summary>A hit spark that hides itself when its short flash is over.</summary>
public sealed class HitSpark : Behaviour
{
    public float seconds = 0.3f;

    /// <summary>
    /// Runs on each activation, so a reused spark gets its full time again; the delay is not
    /// divided by the play speed.
    /// </summary>
    protected override void OnEnable() => Invoke(nameof(Hide), seconds);

    public void Hide() => GameObject.SetActive(false);
}
