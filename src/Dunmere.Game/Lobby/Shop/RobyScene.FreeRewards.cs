/*
 * Offers the player videos in the lobby and pays magic stones for them. shwoDolphin brings up a
 * dolphin, a click on it opens the reward dialog or sends a few stones at once, and videoClick
 * starts the video. When the video service reports a reward, HandleOnRewarded counts it in the
 * player's record, then pays through an open shop or, failing that, through the open dialog.
 * Stones paid here go through FlyStones and reach the record in CreditStones. The day's count is
 * shared with Shop.videoClick.
 */
using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.Lobby;

/// <summary>The dolphin, its video offer and the video rewards, counted per day in the player's record.</summary>
public sealed partial class RobyScene
{
    /// <summary>
    /// Compared with "&gt;", so a count of 99 still gets the offer and 100 is refused.
    /// </summary>
    internal const int DolphinVideoLimit = 99;
    private static readonly Vector3 PickupStart = new(495, 30, 0);

    private void SubscribeVideo()
    {
        var video = World.Services.RewardedVideo;
        video.Rewarded += HandleOnRewarded;
        video.Closed += HandleOnRewardedVideoAdClosed;
    }

    /// <summary>
    /// Must drop the same two handlers SubscribeVideo added; a scene subscribed twice would count
    /// each video twice.
    /// </summary>
    private void UnsubscribeVideo()
    {
        var video = World.Services.RewardedVideo;
        video.Rewarded -= HandleOnRewarded;
        video.Closed -= HandleOnRewardedVideoAdClosed;
    }

    private bool VideoCountedToday(out int count) => VideoCountedToday(GM.userData, serverTime.Day, out count);

    /// <summary>Whether the record's video count is of this day of the month; <paramref name="count"/> is that count.</summary>
    public static bool VideoCountedToday(UserData data, int day, out int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Filled in even when the day differs, so a caller must test the result before using the
        // count.
        count = data.videonum;
        return data.videoday == day;
    }

    /// <summary>Counts one watched video: one more on the same day of the month, else the day's first.</summary>
    public static void CountVideo(UserData data, int day)
    {
        if (VideoCountedToday(data, day, out _))
        {
            data.videonum++;
        }
        else
        {
            data.videoday = day;
            data.videonum = 1;
        }
    }

    public void shwoDolphin()
    {
        if (DolphinLayer is not null && CorvelUtils.getInActiveObject(DolphinLayer) is { } dolphin)
        {
            dolphin.GameObject.SetActive(true);
        }

        // Books its own next run in 15 to 25 seconds, also when no dolphin was free, so one call
        // keeps the schedule going.
        Invoke(nameof(shwoDolphin), World.Random.Range(15f, 25f));
    }

    public void DolphinClick(GameObject g)
    {
        g.SetActive(false);
        if (VideoCountedToday(out var count) && count > DolphinVideoLimit)
        {
            GM.Toast(GM.getString(GameTexts.VideosUsedUp));
            return;
        }
        if (World.Services.RewardedVideo.IsReady && RewardDialog is not null)
        {
            RewardDialog.SetActive(true);
            if (RewardDialog.Find("Child/item/num")?.GetComponent<Label>() is { } num)
            {
                // The label is where the offer is kept: HandleOnRewarded reads the amount back
                // from this text.
                num.Text = "+" + World.Random.Range(20, 40).ToString(CultureInfo.InvariantCulture);
            }
        }
        else
        {
            FlyStones(World.Random.Range(2, 5), 0.4f);
        }
    }

    public void videoClick(GameObject obj)
    {
        var video = World.Services.RewardedVideo;
        if (video.IsReady)
        {
            // The dialog stays open behind the video, because HandleOnRewarded pays its offer only
            // while it is active.
            video.Show();
            return;
        }
        RewardDialog?.SetActive(false);
        Core.GameManager.Instance.Toast(Core.GameManager.Instance.getString(Core.GameTexts.VideoNotReady));
    }

    public void HandleOnRewardedVideoAdClosed() => World.Services.RewardedVideo.Load();

    public void HandleOnRewarded(string item, double amount)
    {
        CountVideo(GM.userData, serverTime.Day);
        if (robyT?.GameObject.FindChild("shopPopup") is { IsDestroyed: false } open && open.GetComponent<Shop>() is { } shop)
        {
            shop.PayVideo();
            return;
        }
        if (RewardDialog is null || !RewardDialog.ActiveSelf)
        {
            return;
        }

        // Closed before paying, so a second reward report finds the dialog inactive and does not
        // pay the offer again.
        RewardDialog.SetActive(false);
        var text = RewardDialog.Find("Child/item/num")?.GetComponent<Label>()?.Text ?? "";
        // "+27" gives 27; a missing label gives empty text and ends in the error below.
        if (int.TryParse(text.Replace("+", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stones) && stones > 0)
        {
            FlyStones(stones, 0.5f);
        }
        else
        {
            World.Log.Write(LogLevel.Error, $"lobby: the reward dialog offers '{text}', no whole number; nothing paid");
        }
    }

    // A magic-stone icon flies from the dolphin's corner to the counter; the stones count on arrival.
    private void FlyStones(int stones, float durationFactor)
    {
        var icon = ItemLayer is null ? null : CorvelUtils.getInActiveObject(ItemLayer);
        if (icon is null || magicStoneNum is null)
        {
            // No free icon: the player still gets the stones.
            CreditStones(stones);
            return;
        }
        icon.GameObject.SetActive(true);
        icon.LocalPosition = PickupStart;
        var target = magicStoneNum.Transform.Position;
        // Flight time grows with the distance: factor 0.4 over 2 units gives 0.8 seconds, after
        // the 0.2 second delay.
        var d = durationFactor * Vector3.Distance(icon.Position, target);
        icon.TweenPosition(target, d).SetDelay(0.2f).SetEase(Ease.InCubic).OnComplete(() =>
        {
            icon.GameObject.SetActive(false);
            CreditStones(stones);
        });
        if (icon.GameObject.GetComponentInChildren<Label>(true) is { } label)
        {
            label.Text = "+" + stones.ToString(CultureInfo.InvariantCulture);
            label.Color = Color.White;
        }
        icon.LocalScale = new Vector3(2.2f, 2.2f, 2.2f);
        icon.TweenLocalScale(1f, 0.2f).SetEase(Ease.InCubic);
        // Waits out the first scaling's 0.2 seconds, so the two do not pull at the scale together,
        // and shrinks over the same time as the flight.
        icon.TweenLocalScale(0.6f, d).SetDelay(0.2f).SetEase(Ease.InCubic);
    }

    private void CreditStones(int stones)
    {
        var data = GM.userData;
        data.magicstone += stones;
        // Both totals rise; the counter shows magicstone, the one Shop.buyMaterial spends from.
        data.magicstones += stones;
        magicStoneNum?.SetNum(data.magicstone);
        if (magicStoneNum?.Transform.Parent is { } holder)
        {
            holder.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
            holder.TweenLocalScale(1f, 0.2f).SetEase(Ease.InCubic);
        }
        GM.Effect_sound(World.Resources.LoadClip("Sounds/itemget"));
    }
}
