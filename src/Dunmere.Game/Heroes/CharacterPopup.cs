using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.UI;

namespace Dunmere.Game.Heroes;

/// <summary>
/// The hero popup: the current hero's figure and the list of every hero; a detail panel to buy
/// or select a hero and to upgrade its five stats.
/// </summary>
public sealed partial class CharacterPopup : Behaviour, ILobbyPopup
{
    internal const string NotEnoughRubyText = Core.GameTexts.NotEnoughRuby;
    internal const string NotEnoughMaterialText = Core.GameTexts.NotEnoughMaterial;
    private const string DescPath = "Child/character/des/";
    private const string IdleAnimation = "idle";
    private const float RowHeight = 140f;

    public RobyScene? robyScene;

    RobyScene? ILobbyPopup.Lobby { get => robyScene; set => robyScene = value; }
    public GameObject? heroDetail;
    public Transform? upgradeT;
    public Transform? characterT;
    public Label? title;
    public Grid? grid;
    public Grid? heroG;
    public SpriteWidget? Image;
    public Sprite[] statImages = [];

    /// <summary>Growth per level of attack, HP and defence (the hero stat model's).</summary>
    public const float charUpRate = HeroStats.charUpRate;

    public int selected;
    public string[] statTexts = ["공격력", "체력", "방어력", "이동 속도", "치명타 확률"];
    public float successRate;

    /// <summary>The highest hero stat level.</summary>
    public const int MaxLevel = HeroStats.HeroMaxLevel;

    public int failNum;
    public GameObject? heroGameObj;
    public string clickIdx = "";

    private static GameManager GM => GameManager.Instance;

    protected override void Start() => refreshHero();

    /// <summary>Rebuilds the main page: the current hero's figure, its description and the hero list.</summary>
    public void refreshHero()
    {
        var gm = GM;
        var h = gm.userData.hero;
        if (heroGameObj.Exists())
        {
            World.DestroyImmediate(heroGameObj);
        }

        heroGameObj = Figure(h, "hero" + h, characterT?.GameObject, 1.5f, new Vector3(-200, 52, 0), 4, GameObject.Find("Child/heroBg"));
        if (heroGameObj is not null)
        {
            // The figure opens the current hero's detail panel.
            var collider = heroGameObj.AddComponent<BoxCollider2D>();
            collider.Size = new Vector2(150, 150);
            collider.Offset = new Vector2(0, 75);
            var press = heroGameObj.AddComponent<SpriteWidget>();
            press.Width = 2;
            press.Height = 2;
            press.SpriteName = Image?.SpriteName ?? "";
            var button = heroGameObj.AddComponent<CorvelBtn>();
            button.target = GameObject;
            button.message = nameof(heroClick);
        }
        if (gm.CharExcels.TryGetValue(h, out var e))
        {
            SetText(GameObject, DescPath + "title", gm.getString(e.title ?? ""));
            SetText(GameObject, DescPath + "des", gm.getString(e.des ?? ""));
            Describe(GameObject, e);
        }
        else
        {
            World.Log.Write(LogLevel.Error, $"hero popup: the current hero \"{h}\" is not a row of the hero table");
        }
        FillList();
    }

    private void FillList()
    {
        if (heroG is null)
        {
            return;
        }

        var gm = GM;
        CorvelUtils.DestroyAllChild(heroG.Transform);
        for (var i = 1; i <= gm.CharExcels.Count; i++)
        {
            var id = i.ToString(CultureInfo.InvariantCulture);
            var row = HeroContent.HeroRow(heroG.GameObject, GameObject);
            row.Name = "hero" + id;
            World.Layouts.Refresh(row);
            row.Transform.LocalScale = Vector3.One;
            row.Transform.LocalPosition = Vector3.Zero;
            if (!gm.CharExcels.TryGetValue(id, out var e))
            {
                // Ids run 1 to N; a gap is a broken table and the row stays a locked blank.
                World.Log.Write(LogLevel.Error, $"hero popup: the hero table has {gm.CharExcels.Count} rows but no hero \"{id}\"");
                row.FindChild("install")!.SetActive(false);
                continue;
            }
            var image = row.FindChild("image")!.GetComponent<SpriteWidget>()!;
            image.SpriteName = "Image/Hero/hero" + id;
            image.MakePixelPerfect();
            var w = image.Width;
            var ht = image.Height;
            image.Height = RowHeight;
            image.Width = (int)(RowHeight / (ht / w));
            row.FindChild("install")!.SetActive(e.name == gm.userData.hero);
            var owned = gm.charList.ContainsKey(e.name);
            row.FindChild("fg")!.SetActive(!owned);
            // The price shows before a tap, so a player sees what a hero costs while choosing.
            if (row.FindChild("price") is { } price)
            {
                price.SetActive(!owned);
                if (price.FindChild("num")?.GetComponent<Label>() is { } num)
                {
                    num.Text = e.price.ToString(CultureInfo.InvariantCulture);
                }
            }
        }
        heroG.Reposition();
    }

    /// <summary>Opens the detail panel for the hero named in the pressed object ("hero3" is hero 3).</summary>
    public void heroClick(GameObject obj)
    {
        if (Upgrading || heroDetail is null)
        {
            return;
        }

        var gm = GM;
        var id = obj.Name.Replace("hero", "", StringComparison.Ordinal);
        if (!gm.CharExcels.TryGetValue(id, out var e))
        {
            World.Log.Write(LogLevel.Error, $"hero popup: \"{obj.Name}\" names no hero of the hero table");
            return;
        }
        clickIdx = id;
        heroDetail.SetActive(true);
        var child = heroDetail.FindChild("Child")!;
        if (child.FindChild("hero") is { } old)
        {
            World.DestroyImmediate(old);
        }

        Figure(clickIdx, "hero", child, 1.4f, new Vector3(-356, 64, 0), 7, child.FindChild("leftBg"));

        SetText(heroDetail, DescPath + "title",
            string.Format(CultureInfo.InvariantCulture, "{0} : {1}", gm.getString("이름"), gm.getString(e.title ?? "")));
        SetText(heroDetail, DescPath + "des", gm.getString(e.des ?? ""));
        Describe(heroDetail, e);

        var owned = gm.charList.ContainsKey(clickIdx);
        var buy = heroDetail.Find("Child/character/buyBtn")!;
        buy.SetActive(true);
        // A cart only on a purchase: choosing an owned hero shows a check.
        if (buy.GetComponent<SpriteWidget>() is { } face)
        {
            face.SpriteName = owned ? SelectSprite : BuySprite;
        }

        if (owned && clickIdx == gm.userData.hero)
        {
            buy.SetActive(false);
        }
        else if (owned)
        {
            buy.FindChild("ruby")!.SetActive(false);
            buy.FindChild("text")!.SetActive(true);
        }
        else
        {
            buy.FindChild("ruby")!.SetActive(true);
            SetText(buy, "ruby/num", e.price.ToString(CultureInfo.InvariantCulture));
            buy.FindChild("text")!.SetActive(false);
        }
        upgradeT?.GameObject.FindChild("up")?.SetActive(owned);
        refreshUpgrade();
    }

    internal const string BuySprite = "btn_buyBtn";
    internal const string SelectSprite = "btn_choose";

    /// <summary>Buys the shown hero for the price on the button, or makes an owned one the current hero.</summary>
    public void HeroBuyClick(GameObject obj)
    {
        var gm = GM;
        if (!ReadyToSave(gm) || !gm.CharExcels.ContainsKey(clickIdx))
        {
            return;
        }

        if (!gm.charList.ContainsKey(clickIdx))
        {
            Buy(gm, obj);
        }
        else
        {
            Select(gm);
        }
    }

    private void Buy(GameManager gm, GameObject obj)
    {
        var shown = obj.Find("ruby/num")?.GetComponent<Label>()?.Text;
        if (!int.TryParse(shown, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price) || price < 0)
        {
            World.Log.Write(LogLevel.Error, $"hero popup: price \"{shown}\" of hero \"{clickIdx}\" is not a whole number");
            return;
        }
        if (gm.RB < price)
        {
            NotEnoughRuby();
            return;
        }
        gm.addRuby(-price);
        UiSounds.Effect("Sounds/itemget");
        robyScene?.UpdateRuby();
        gm.charList[clickIdx] = new CharData();
        refreshHero();
        var index = int.Parse(clickIdx, CultureInfo.InvariantCulture) - 1;
        if (heroG is not null && index >= 0 && index < heroG.GameObject.ChildCount)
        {
            heroClick(heroG.GameObject.GetChild(index));
        }

        gm.saveUserDataToServer(new Dictionary<string, string> { [PlayerDataKeys.charList] = DataJson.Serialize(gm.charList) });
    }

    private void Select(GameManager gm)
    {
        gm.userData.hero = clickIdx;
        gm.heroData = gm.charList[gm.userData.hero];
        refreshHero();
        robyScene?.refreshHero();
        gm.saveUserDataToServer(new Dictionary<string, string> { [PlayerDataKeys.userData] = DataJson.Serialize(gm.userData) });
        heroDetail?.SetActive(false);
        PostStat(gm);
    }

    /// <summary>Asks to buy rubies; yes opens the shop on its ruby tab.</summary>
    public void NotEnoughRuby() => AskToShop(NotEnoughRubyText, 0);

    /// <summary>Asks to buy materials; yes opens the shop on its materials tab.</summary>
    public void NotEnoughMaterial() => AskToShop(NotEnoughMaterialText, 3);

    private void AskToShop(string text, int tab) => RobyScene.AskToShop(robyScene, text, tab, GameObject, heroDetail);

    // Before the player data has arrived the records hold defaults; saving them would replace the account.
    private bool ReadyToSave(GameManager gm)
    {
        if (gm.robyReady)
        {
            return true;
        }

        gm.Toast(gm.getString(RobyScene.ConnectingText));
        return false;
    }

    private static void PostStat(GameManager gm)
    {
        var total = HeroStats.TotalStat(gm.Tables, gm.userData.hero, gm.heroData, gm.invenList, gm.treasureList);
        gm.Client.UpdateStatistics(new Dictionary<string, int> { [RankBoard.RANK_STAT] = HeroStats.StatisticValue(total) }, null, null);
    }

    private GameObject? Figure(string id, string name, GameObject? parent, float scale, Vector3 position, int sortingOrder, GameObject? frame)
    {
        var go = World.Templates.TryInstantiate($"Prefabs/hero/hero{id}");
        if (go is null)
        {
            return null;
        }

        go.Name = name;
        go.SetParent(parent, keepWorld: false);
        go.Transform.LocalScale = new Vector3(scale, scale, 0);
        go.Transform.LocalPosition = position;
        if (go.GetComponentInChildren<SkeletonFigure>(true) is { } skeleton)
        {
            skeleton.SortingOrder = sortingOrder;
            // Dressed as the lobby dresses it: the current hero in the look the lobby shows, another
            // hero the player owns in what it wears, one not yet bought bare.
            var (weapon, helmet, armor, shield) = LookOf(GM, id);
            HeroFigure.Dress(skeleton, weapon, helmet, armor, shield);
            skeleton.SetAnimation(0, IdleAnimation, true);
        }
        World.Layouts.Refresh(go);
        if (frame?.GetComponent<Widget>() is { } box && go.GetComponentInChildren<SkeletonFigure>(true) is { } figure)
        {
            FitInto(go, figure, box);
        }

        return go;
    }

    /// <summary>The four look texts a hero's figure wears, as the lobby's figure wears them.</summary>
    private static (string Weapon, string Helmet, string Armor, string Shield) LookOf(GameManager gm, string id)
    {
        if (id == gm.userData.hero)
        {
            return (gm.weapontext, gm.helmettext, gm.armortext, gm.shieldtext);
        }

        var hero = gm.charList.GetValueOrDefault(id);
        string Look(string? key, string bare) =>
            !string.IsNullOrEmpty(key) && gm.invenList.TryGetValue(key, out var item) && item.f is { Length: > 0 } f ? f : bare;
        return (Look(hero?.wkey, "weapon_0_0"), Look(hero?.hkey, "helmet_0_0"), Look(hero?.akey, "armor_0_0"), Look(hero?.skey, "shield_0_0"));
    }

    // Room kept between a preview's picture and the edge of its frame.
    private const float FrameMargin = 10f;

    /// <summary>
    /// Shrinks a preview standing where its sheet puts it until its whole picture (a wizard's hat,
    /// a raised weapon) lies inside its frame; its feet stay where they are.
    /// </summary>
    private static void FitInto(GameObject preview, SkeletonFigure figure, Widget frame)
    {
        var (lo, hi) = frame.WorldCorners;
        var margin = FrameMargin * MathF.Abs(frame.Transform.LossyScale.Y);
        // The frame's sides and top; below the feet nothing is in the way.
        var below = MathF.Min(lo.Y, figure.DrawnPicture.Y);
        PreviewFit.Fit(preview, figure.DrawnPicture, new Vector2(lo.X + margin, below), new Vector2(hi.X - margin, hi.Y - margin));
    }

    // The four number lines under "Child/character/des/": range, cooldown, harvest and gold chance.
    private void Describe(GameObject owner, CharExcel e)
    {
        var gm = GM;
        var inv = CultureInfo.InvariantCulture;
        SetText(owner, DescPath + "range",
            string.Format(inv, "{0} : {1:F0}", gm.getString("공격거리"), HeroStats.DetailRange(e, gm.treasureList, gm.Tables)));
        SetText(owner, DescPath + "aspd",
            string.Format(inv, gm.getString("공격쿨타임 {0:0.##}초"), HeroStats.DetailCooltime(e, gm.treasureList, gm.Tables)));
        SetText(owner, DescPath + "earn", string.Format(inv, "{0} : {1:F0}", gm.getString("채집 1회 수확량"), e.earn));
        SetText(owner, DescPath + "gold", string.Format(inv, "{0} : {1:0.#}%", gm.getString("채집 골드 확률"), e.gold * 100f));
    }

    private static void SetText(GameObject owner, string path, string text)
    {
        if (owner.Find(path)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}
