using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;

namespace Dunmere.Game.Social;

/// <summary>
/// The read-only view of another player's current hero: the dressed figure playing one attack,
/// the five levels, the four worn items, the total stat, the name and the account id. The
/// ranking page and the raid friends popup host it; it reads public data and writes nothing.
/// </summary>
public sealed class PlayerDetailView : Behaviour
{
    internal const string StatText = "스탯";
    private static readonly IReadOnlyList<string> Keys =
        [PlayerDataKeys.userData, PlayerDataKeys.charList, PlayerDataKeys.invenList, PlayerDataKeys.treasureList];
    private static readonly Vector3 FigureScale = new(1.6f, 1.6f, 1);
    // Its feet between the levels and the worn items, above the id line.
    private static readonly Vector3 FigurePosition = new(40, -205, 0);
    // The poses the view plays: standing, and now and then one of the swings.
    private static readonly string[] Poses = ["idle", "attack1", "attack2", "attack3"];
    // Room kept between the figure's picture and the title bar or the frame's edge.
    private const float Margin = 10;

    public SkeletonFigure? skeletonHero;
    public GameObject? detailPopup;
    /// <summary>The slot images: 0 weapon, 1 shield, 2 helmet, 3 armor.</summary>
    public SpriteWidget?[] Wears = new SpriteWidget?[4];
    /// <summary>Grade frames; index = grade − 1.</summary>
    public Sprite[] classImages = [];
    public Sprite?[] emptyImages = new Sprite?[4];
    public Sprite? e_slot_empty;
    public Sprite? e_slot_bg;
    public Label? NameText;
    public Label? statText;
    public Label? IDText;
    public GameObject? playerObject;
    public string weapontext = HeroStats.DefaultWeapon;
    public string helmettext = HeroStats.DefaultHelmet;
    public string armortext = HeroStats.DefaultArmor;
    public string shieldtext = HeroStats.DefaultShield;
    public Dictionary<string, EquipmentData> invenList = [];
    public Dictionary<string, CharData> charList = [];
    public CharData heroData = new();
    public UserData userData = new();
    public Dictionary<string, int> treasureList = [];
    public GameObject? heroSkeletonObj;

    /// <summary>Render order of the figure: the host's (8 on the ranking page, 10 in the friends popup).</summary>
    public int sortingOrder = 8;

    // Only the answer for the last pressed row is shown: an earlier, slower answer would put
    // one player's hero under another player's name.
    private string? requested;

    private static GameManager GM => GameManager.Instance;

    /// <summary>A row's button (a direct child of the row named by its account id) was pressed.</summary>
    public void rankClick(GameObject obj)
    {
        if (obj.Parent is not { } row)
        {
            return;
        }

        playerObject = row;
        getPlayerData(row.Name);
    }

    public void getPlayerData(string id)
    {
        userData = new UserData();
        heroData = new CharData();
        charList.Clear();
        invenList.Clear();
        treasureList.Clear();
        requested = id;
        GM.Client.GetOtherUserData(id, Keys, texts => OnData(id, texts),
            e => World.Log.Write(LogLevel.Warning, $"player view: the data of \"{id}\" could not be read ({e.Code}: {e.Message})"));
    }

    private void OnData(string id, IReadOnlyDictionary<string, string> texts)
    {
        if (IsDestroyed || id != requested)
        {
            return;
        }

        PlayerDataSet set;
        try
        {
            set = PlayerDataSet.Read(texts);
        }
        catch (DataJsonException e)
        {
            World.Log.Write(LogLevel.Error, $"player view: the data of \"{id}\" is broken and is not shown: {e.Message}");
            return;
        }
        var user = set.userData ?? new UserData();
        if (!GM.CharExcels.ContainsKey(user.hero))
        {
            World.Log.Write(LogLevel.Error, $"player view: \"{id}\" plays hero \"{user.hero}\", which is not a row of the hero table");
            return;
        }
        userData = user;
        charList = set.charList ?? [];
        if (charList.TryGetValue(userData.hero, out var hero))
        {
            heroData = hero;
        }

        invenList = set.invenList ?? [];
        treasureList = set.treasureList ?? [];
        if (detailPopup is null)
        {
            return;
        }

        detailPopup.SetActive(true);
        MakeFigure();
        getInstall();
        setHero();
        setCharUpgrade();
        setWear();
        ShowTexts();
    }

    private void MakeFigure()
    {
        if (heroSkeletonObj.Exists())
        {
            World.DestroyImmediate(heroSkeletonObj);
        }

        heroSkeletonObj = null;
        skeletonHero = null;
        CancelInvoke(nameof(attackAni));
        var go = World.Templates.TryInstantiate($"Prefabs/hero/hero{userData.hero}");
        if (go is null)
        {
            return;
        }

        go.Name = "skeletonHero";
        go.SetParent(detailPopup!.FindChild("child"), keepWorld: false);
        go.Transform.LocalScale = FigureScale;
        go.Transform.LocalPosition = FigurePosition;
        heroSkeletonObj = go;
        skeletonHero = go.GetComponentInChildren<SkeletonFigure>(true);
        if (skeletonHero is null)
        {
            return;
        }

        skeletonHero.SortingOrder = sortingOrder;
        skeletonHero.Completed += AniCompleteEvent;
        FitUnderTitle(go, skeletonHero);
        Invoke(nameof(attackAni), 0.5f);
    }

    /// <summary>
    /// The figure, in its tallest and widest pose (a raised weapon in a swing), stays under the
    /// popup's title bar and inside its frame: it is shrunk about its feet as far as that needs.
    /// </summary>
    private void FitUnderTitle(GameObject go, SkeletonFigure figure)
    {
        var child = detailPopup!.FindChild("child");
        if (child?.FindChild("frame")?.GetComponent<Widget>() is not { } frame || child.FindChild("titlebar")?.GetComponent<Widget>() is not { } bar
            || figure.Data is not { } data)
        {
            return;
        }

        var picture = figure.PictureOf(data.FindAnimation(Poses[0]));
        foreach (var pose in Poses.AsSpan(1))
        {
            picture = PreviewFit.Union(picture, figure.PictureOf(data.FindAnimation(pose)));
        }
        var (lo, hi) = frame.WorldCorners;
        var margin = Margin * MathF.Abs(frame.Transform.LossyScale.Y);
        PreviewFit.Fit(go, picture, new Vector2(lo.X + margin, lo.Y + margin), new Vector2(hi.X - margin, bar.WorldCorners.Low.Y - margin));
    }

    /// <summary>The look texts of the four slots from the viewed hero's worn items.</summary>
    public void getInstall()
    {
        weapontext = Worn(heroData.wkey)?.f ?? HeroStats.DefaultWeapon;
        helmettext = Worn(heroData.hkey)?.f ?? HeroStats.DefaultHelmet;
        armortext = Worn(heroData.akey)?.f ?? HeroStats.DefaultArmor;
        shieldtext = Worn(heroData.skey)?.f ?? HeroStats.DefaultShield;
    }

    public void setHero()
    {
        if (skeletonHero is null)
        {
            return;
        }

        HeroFigure.Dress(skeletonHero, weapontext, helmettext, armortext, shieldtext);
    }

    public void setCharUpgrade()
    {
        if (detailPopup?.Find("child/char") is not { } levels)
        {
            return;
        }

        int[] values = [heroData.atk, heroData.hp, heroData.def, heroData.mspd, heroData.crt];
        for (var i = 0; i < levels.ChildCount && i < values.Length; i++)
        {
            if (levels.Find($"item{i + 1}/level")?.GetComponent<Label>() is { } label)
            {
                label.Text = LevelText(values[i]);
            }
        }
    }

    /// <summary>"Lv. 99" below the top level, "Lv. Max(100)" from it on.</summary>
    public static string LevelText(int level) => string.Format(CultureInfo.InvariantCulture,
        level < HeroStats.HeroMaxLevel ? "Lv. {0}" : "Lv. Max({0})", level);

    public void setWear()
    {
        string[] keys = [heroData.wkey, heroData.skey, heroData.hkey, heroData.akey];
        for (var k = 0; k < Wears.Length && k < keys.Length; k++)
        {
            if (Wears[k] is not { } wear || wear.GameObject.Parent is not { } slot)
            {
                continue;
            }

            var level = slot.FindChild("level")?.GetComponent<Label>();
            var fg = slot.FindChild("fg");
            var bg = slot.FindChild("bg")?.GetComponent<SpriteWidget>();
            if (Worn(keys[k]) is { } item)
            {
                wear.SpriteName = "Image/Equipment/" + item.f;
                level?.Text = item.l.ToString(CultureInfo.InvariantCulture);
                var frame = Grade(item.f) is { } g && g >= 1 && g <= classImages.Length ? classImages[g - 1] : null;
                if (fg is not null)
                {
                    fg.GetComponent<SpriteWidget>()?.Sprite = frame;
                    fg.SetActive(frame is not null);
                }
                bg?.Sprite = e_slot_bg;
            }
            else
            {
                wear.Sprite = emptyImages[k];
                level?.Text = "";
                bg?.Sprite = e_slot_empty;
                fg?.SetActive(false);
            }
        }
    }

    /// <summary>The grade of a type id: the number between its first and second "_" ("weapon_3_2" is 3).</summary>
    public static int? Grade(string? typeId)
    {
        var parts = typeId?.Split('_');
        return parts is { Length: >= 3 } && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var g) ? g : null;
    }

    private void ShowTexts()
    {
        var gm = GM;
        NameText?.Text = playerObject?.FindChild("name")?.GetComponent<Label>()?.Text ?? "";
        statText?.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1:F0}", gm.getString(StatText), (int)getTotalStat());
        IDText?.Text = string.Format(CultureInfo.InvariantCulture, "ID: {0}", playerObject?.Name);
    }

    /// <summary>The viewed hero's total stat, on this game's tables and the viewed player's records.</summary>
    public float getTotalStat() => HeroStats.TotalStat(GM.Tables, userData.hero, heroData, invenList, treasureList);

    public void attackAni() =>
        skeletonHero?.SetAnimation(0, "attack" + World.Random.Range(1, 4).ToString(CultureInfo.InvariantCulture), false);

    public void AniCompleteEvent(TrackState entry)
    {
        if (entry.AnimationName == "idle" || skeletonHero is null)
        {
            return;
        }

        skeletonHero.ClearTrack(0);
        skeletonHero.SetAnimation(0, "idle", true);
        skeletonHero.Completed -= AniCompleteEvent;
    }

    // A worn key counts when it is set and the viewed inventory holds it.
    private EquipmentData? Worn(string key) => key.Length > 0 && invenList.TryGetValue(key, out var item) ? item : null;
}
