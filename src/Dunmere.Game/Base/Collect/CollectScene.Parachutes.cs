using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;

namespace Dunmere.Game.Base;

/// <summary>Parachutes every 15 to 25 s: a small free reward, or a larger one for a rewarded video.</summary>
public sealed partial class CollectScene
{
    private void SubscribeVideo()
    {
        var video = World.Services.RewardedVideo;
        video.Load();
        video.Rewarded += HandleOnRewarded;
        video.Closed += HandleOnRewardedVideoAdClosed;
    }

    private void UnsubscribeVideo()
    {
        var video = World.Services.RewardedVideo;
        video.Rewarded -= HandleOnRewarded;
        video.Closed -= HandleOnRewardedVideoAdClosed;
    }

    public void shwoParachute()
    {
        if (ParachuteLayer is not null && CorvelUtils.getInActiveObject(ParachuteLayer) is { } parachute)
        {
            parachute.GameObject.SetActive(true);
        }

        Invoke(nameof(shwoParachute), World.Random.Range(15f, 25f));
    }

    public void ParachuteClick(GameObject parachute)
    {
        var data = Game.userData;
        if (RobyScene.VideoCountedToday(data, serverTime.Day, out var count) && count >= CollectRules.DailyVideoLimit)
        {
            Game.Toast(Game.getString(GameTexts.VideosUsedUp));
            return;
        }
        var resource = World.Random.Range(0, 3);
        var icon = CollectRules.Icons[resource];
        if (World.Services.RewardedVideo.IsReady && RewardDialog is not null)
        {
            RewardDialog.SetActive(true);
            var amount = World.Random.Range(40, 60);
            if (RewardDialog.Find("Child/item")?.GetComponent<SpriteWidget>() is { } item)
            {
                item.SpriteName = IconOf(resource) ?? icon;
            }

            if (RewardDialog.Find("Child/item/num")?.GetComponent<Label>() is { } num)
            {
                num.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
            }

            return;
        }
        Game.Btn_sound();
        parachutePos = parachute.Transform.LocalPosition - new Vector3(0, 50, 0);
        Fly(resource, World.Random.Range(1, 4), parachutePos, 0.4f, Color.White, 2.2f, true);
    }

    // The sprite of the resource's counter icon, as the dialog shows it.
    private string? IconOf(int resource) =>
        resource < Num.Length ? Num[resource].Transform.Parent?.GameObject.GetComponent<SpriteWidget>()?.SpriteName : null;

    public void videoClick(GameObject obj)
    {
        var video = World.Services.RewardedVideo;
        if (video.IsReady)
        {
            video.Show();
            return;
        }
        RewardDialog?.SetActive(false);
        Core.GameManager.Instance.Toast(Core.GameManager.Instance.getString(Core.GameTexts.VideoNotReady));
    }

    public void HandleOnRewardedVideoAdClosed() => World.Services.RewardedVideo.Load();

    public void HandleOnRewarded(string item, double amount)
    {
        if (IsDestroyed || RewardDialog is null || !RewardDialog.ActiveSelf)
        {
            return;
        }

        RewardDialog.SetActive(false);
        RobyScene.CountVideo(Game.userData, serverTime.Day);
        var resource = CollectRules.ResourceOfIcon(RewardDialog.Find("Child/item")?.GetComponent<SpriteWidget>()?.SpriteName);
        var text = RewardDialog.Find("Child/item/num")?.GetComponent<Label>()?.Text ?? "";
        if (int.TryParse(text.Replace("+", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out var reward) && reward > 0)
        {
            Fly(resource, reward, parachutePos, 0.5f, Color.White, 2.2f, true);
        }
        else
        {
            World.Log.Write(LogLevel.Error, $"collect: the reward dialog offers '{text}', no whole number; nothing paid");
        }
    }
}

/// <summary>
/// A parachute of the pool: it sways and drifts down, lands on the ground where the heroes stand
/// and waits there, and a tap hands it to the scene. It is gone when its fall would have taken it
/// below the stage (its fall goes on unseen under the ground), so it lasts as long as it always did.
/// </summary>
public sealed class Parachute : Behaviour
{
    public CollectScene? collectScene;
    public float totaltime;

    // Its fall as the drift gives it, on past the ground; it is drawn no lower than where it lands.
    private float fall;
    private float? ground;
    private Widget? picture;

    protected override void OnEnable()
    {
        totaltime = 0;
        fall = 460;
        Transform.LocalPosition = new Vector3(World.Random.Range(-540f, 540f), fall, 0);
        picture ??= GetComponent<Widget>();
        ground = Ground();
    }

    /// <summary>Where its middle stands once its crate is on the ground of the heroes' nodes, in its layer's units; none without a scene.</summary>
    private float? Ground()
    {
        if (collectScene is not { skeletons: [{ } figure, ..] } || Transform.Parent is not { } layer)
        {
            return null;
        }

        var feet = figure.Transform.Parent ?? figure.Transform;
        return layer.InverseTransformPoint(feet.Position).Y + ((picture?.Height ?? 0f) / 2f);
    }

    protected override void Update()
    {
        if (World.Time.TimeScale == 0)
        {
            return;
        }

        var dt = World.Time.DeltaTime;
        var p = Transform.LocalPosition;
        fall -= 60f * dt;
        totaltime += dt;
        if (fall < -450)
        {
            GameObject.SetActive(false);
            return;
        }
        var z = Transform.LocalRotationZ;
        if (ground is { } g && fall <= g)
        {
            // On the ground: it stands upright where it came down.
            Transform.LocalRotationZ = z - (z * MathF.Min(1f, dt * 4f));
            Transform.LocalPosition = new Vector3(p.X, g, p.Z);
            return;
        }
        var x = p.X + (MathF.Cos(totaltime - dt) * 1.8f);
        var target = x > p.X ? -12f : 12f;
        Transform.LocalRotationZ = z + ((target - z) * dt * 0.8f);
        Transform.LocalPosition = new Vector3(x, fall, p.Z);
    }

    public void OnClick()
    {
        collectScene?.ParachuteClick(GameObject);
        GameObject.SetActive(false);
    }
}
