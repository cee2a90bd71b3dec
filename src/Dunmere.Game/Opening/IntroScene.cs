/*
 * Plays the story as a sequence of taps counted in touchCount. Start sets the music and types the
 * first line; each nextClick then runs the step for the current count, using Picture, Say and
 * Effect. The third tap differs, as its line is typed only when the fade-in tween completes. The
 * eighth tap stores the done flag and loads the lobby.
 */
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.Opening;

/// <summary>The story before the first visit to the lobby: eight taps of narration, pictures and a shake.</summary>
public sealed class IntroScene : Behaviour
{
    public const string SceneName = "Intro";
    public const string DoneKey = "introdone";
    public const int Taps = 8;
    internal const string Shout = "!!!";

    /// <summary>
    /// nextClick and FadeInPicture pick these lines by index, and Say passes the Korean text itself
    /// to getString as the lookup key, so a changed line also needs its translation entry changed.
    /// </summary>
    internal static readonly string[] Narration =
    [
        "달콤한 휴가를 맞이해 여행을 떠나게 된 나.",
        "그러나 그 평화로운 시간이 얼마 가지 않아 시끄러운 엔진소리와 함께 깨지고 만다.",
        "빨간 불빛의 경고음이 위험을 알리고 기체가 심하게 흔들리면서 밑으로 곤두박질 치고.",
        "나는 기절하게 되어 어느 외딴 섬으로 떠내려가고 마는데..",
        "깨어나 보니 그 섬은 몬스터로 우글거리는 무인도였다.",
        "생존하기 위해 광물,나무,물고기를 모아 강해져야 한다.",
        "강해져서 몬스터로 부터 집을 지켜 생존하며 무인도를 탈출하는 그날을 위해!!.",
    ];

    private const float FadeInSeconds = 0.5f;
    private const float ShakeSeconds = 6f;

    public SpriteWidget? BgImage;
    public Sprite[] tutorials = [];
    public Label? naration;
    public Typewriter? writerEffect;
    public int touchCount;

    private GameManager Game => GameManager.Instance;

    protected override void Start()
    {
        Game.Bg_sound(World.Resources.LoadClip("Sounds/tutorial"));
        Say(Narration[0]);
        Effect("Sounds/typing");
    }

    /// <summary>A tap on the screen: the next step of the story, and the lobby after the eighth.</summary>
    public void nextClick(GameObject? obj)
    {
        // The switch sees the count before the increment, the check below sees it after: the first
        // tap runs case 0, and the eighth arrives with 7, matches no case, and leaves 8, which
        // meets Taps.
        switch (touchCount++)
        {
            case 0:
                Effect("Sounds/meteo");
                Picture(0);
                Say(Narration[1]);
                break;
            case 1:
                Effect("Sounds/siren");
                // The shake runs on the component beside the picture; without one, the siren and
                // the line still play.
                if (BgImage?.GetComponent<CameraShake>() is { } shake)
                {
                    shake.shake = ShakeSeconds;
                }

                Say(Narration[2]);
                break;
            case 2:
                FadeInPicture();
                break;
            case 3:
                Say(Shout, translate: false);
                break;
            case 4:
                Picture(1);
                Say(Narration[4]);
                Effect("Sounds/typing");
                break;
            case 5:
                Say(Narration[5]);
                Effect("Sounds/typing");
                break;
            case 6:
                Say(Narration[6]);
                Effect("Sounds/typing");
                break;
        }
        if (touchCount >= Taps)
        {
            // TitleScene.GotoRoby reads this flag and goes straight to the lobby once it is above
            // zero.
            PrefStore.SetInt(DoneKey, 1);
            AutoFade.LoadLevel(OpeningContent.LobbyScene, 0.8f, 0.5f, Color.Black);
        }
    }

    // The picture goes dark and comes back over half a second; its words wait for it.
    private void FadeInPicture()
    {
        // The local keeps the tween's callbacks on the same widget for the whole fade.
        var image = BgImage;
        if (image is not null)
        {
            image.Alpha = 0;
        }

        Say("", translate: false);
        if (image is null)
        {
            return;
        }

        Tween.To(() => image.Alpha, a => image.Alpha = a, 1f, FadeInSeconds, image).SetEase(Ease.Linear).OnComplete(() =>
        {
            Say(Narration[3]);
            Effect("Sounds/typing");
        });
    }

    private void Picture(int index)
    {
        // An index beyond the loaded pictures leaves the current one in place.
        if (BgImage is not null && index < tutorials.Length)
        {
            BgImage.Sprite = tutorials[index];
        }
    }

    // Finishes the current line at once, then types the next from its first letter.
    private void Say(string korean, bool translate = true)
    {
        // The running effect is ended before the label changes, so it doesn't carry over into the
        // new text.
        writerEffect?.Finish();
        if (naration is not null)
        {
            naration.Text = translate ? Game.getString(korean) : korean;
        }

        writerEffect?.Restart();
    }

    private void Effect(string clip) => Game.Effect_sound(World.Resources.LoadClip(clip));
}
