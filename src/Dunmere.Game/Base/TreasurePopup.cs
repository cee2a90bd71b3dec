using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.UI;

namespace Dunmere.Game.Base;

/// <summary>
/// The treasures popup: every treasure with the copies held and their bonus, and the draw of one
/// copy for a ticket or rubies. Rubies owed are taken, and the copies saved, when the popup closes.
/// </summary>
public sealed class TreasurePopup : Behaviour, ILobbyPopup
{
    internal const string IntroText = "신비한 능력을 가진 보물을 수집하세요.\n여러개를 보유할수록 무한중첩됩니다.";
    internal const string TicketText = "보물 소환권";
    internal const string HaveText = "보유 개수";
    internal const string AllDrawnText = "모든 보물을 최대 개수까지 모았습니다.";

    /// <summary>Nothing left to draw.</summary>
    public const string None = "no";

    /// <summary>The template's ruby price of one draw.</summary>
    public const int DrawPrice = 60;

    /// <summary>How long the draw effect plays before the copy is shown.</summary>
    public const float DrawSeconds = 0.5f;

    private const string EffectPath = "Child/item/image/BlueWarpGate";

    public RobyScene? robyScene;

    RobyScene? ILobbyPopup.Lobby { get => robyScene; set => robyScene = value; }
    public GameObject? item;
    public GameObject? drawPopup;
    public GameObject? drawBtn;
    public Label? drawnum;
    public Grid? grid;
    public bool drawClicked;
    public int consumedruby;

    private static GameManager GM => GameManager.Instance;

    private GameObject? Effect => drawPopup?.Find(EffectPath);

    /// <summary>True from a draw's click until its copy is shown.</summary>
    public bool Drawing => Effect is { ActiveSelf: true };

    protected override void Start()
    {
        HousePopup.SetText(GameObject, "Child/des", GM.getString(IntroText));
        RefreshTreasurePopUp();
    }

    /// <summary>Rebuilds the rows and the draw button.</summary>
    public void RefreshTreasurePopUp()
    {
        var gm = GM;
        var inv = CultureInfo.InvariantCulture;
        if (grid is null)
        {
            return;
        }

        CorvelUtils.DestroyAllChild(grid.Transform);
        if (drawnum is not null)
        {
            drawnum.Text = string.Format(inv, "{0} : {1}", gm.getString(TicketText), gm.userData.treasures);
        }

        drawBtn?.FindChild("image")?.SetActive(gm.userData.treasures <= 0);
        foreach (var row in gm.TreasureExcels.Values)
        {
            var go = BaseContent.TreasureRow(grid.GameObject);
            go.Name = row.name;
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = Vector3.Zero;
            go.FindChild("image")!.GetComponent<SpriteWidget>()!.SpriteName = "Image/Treasure/treasure_" + row.name;
            HousePopup.SetText(go, "title", gm.getString(row.title ?? ""));
            var owned = gm.treasureList.TryGetValue(row.name, out var n);
            var have = !owned ? "0" : n < row.max ? n.ToString(inv) : string.Format(inv, "{0}(Max)", n);
            HousePopup.SetText(go, "have", string.Format(inv, "{0} : {1}", gm.getString(HaveText), have));
            HousePopup.SetText(go, "des", owned
                ? string.Format(inv, gm.getString(row.des ?? ""), row.value * n)
                : string.Format(inv, gm.getString(row.des ?? ""), 0));
            World.Layouts.Refresh(go);
        }
        // Back to the top of the list.
        if (grid.GameObject.Parent is { } scroll)
        {
            if (scroll.GetComponent<Panel>() is { } panel)
            {
                panel.ClipOffset = Vector2.Zero;
            }

            var p = scroll.Transform.LocalPosition;
            scroll.Transform.LocalPosition = new Vector3(p.X, -30, p.Z);
        }
        grid.Reposition();
    }

    // Every copy still to be had: a key once per copy below its max, in table order.
    private static List<string> DrawPool()
    {
        var gm = GM;
        var pool = new List<string>();
        foreach (var row in gm.TreasureExcels.Values)
        {
            for (var n = Treasures.Owned(row.name, gm.treasureList); n < row.max; n++)
            {
                pool.Add(row.name);
            }
        }
        return pool;
    }

    /// <summary>The key of one random copy still to be had, every copy as likely; "no" when none is left.</summary>
    public string getTrasureDraw()
    {
        var pool = DrawPool();
        BattleRandom.Reseed(World);
        return pool.Count == 0 ? None : pool[World.Random.Range(0, pool.Count)];
    }

    /// <summary>Pays one draw with a ticket, or with rubies owed until the popup closes, and starts it.</summary>
    public void drawClick(GameObject obj)
    {
        var gm = GM;
        // A second click while the effect plays would restart it and lose the copy already paid for.
        if (Drawing || !BaseSaves.Ready(gm))
        {
            return;
        }

        if (DrawPool().Count == 0)
        {
            gm.Toast(gm.getString(AllDrawnText));
            return;
        }
        if (drawBtn?.FindChild("image") is { ActiveSelf: true } tag)
        {
            var shown = tag.FindChild("num")?.GetComponent<Label>()?.Text;
            if (!int.TryParse(shown, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price) || price < 0)
            {
                World.Log.Write(LogLevel.Error, $"treasures popup: the draw price \"{shown}\" is not a whole number");
                return;
            }
            if (gm.RB - consumedruby < price)
            {
                RobyScene.AskToShop(robyScene, RobyScene.NotEnoughRubyText, 0, GameObject);
                return;
            }
            consumedruby += price;
            robyScene?.SetNum(robyScene.RubyNum, gm.RB - consumedruby);
        }
        else
        {
            gm.userData.treasures -= 1;
            if (gm.userData.treasures <= 0)
            {
                robyScene?.newTreasure?.SetActive(false);
            }
        }
        drawTreasure();
    }

    /// <summary>Opens the result panel with the draw effect; at its end the copy is shown and added.</summary>
    public void drawTreasure()
    {
        drawClicked = true;
        if (drawPopup is null || Effect is not { } effect)
        {
            Reveal();
            return;
        }
        drawPopup.SetActive(true);
        foreach (var name in new[] { "Child/des", "Child/okBtn", "Child/ray", "Child/itemtitle" })
        {
            drawPopup.Find(name)?.SetActive(false);
        }

        if (drawPopup.Find("Child/item/image")?.GetComponent<SpriteWidget>() is { } image)
        {
            image.SpriteName = "";
        }

        World.Tweens.Kill(effect.Transform);
        effect.SetActive(true);
        if (drawPopup.GetComponent<UIPopup>() is { } popup)
        {
            popup.checkBeforeCloseCallback = () => effect.ActiveSelf;
        }

        effect.Transform.TweenLocalZ(0, DrawSeconds).OnComplete(Reveal);
    }

    // The end of the effect: one copy drawn, added and shown.
    private void Reveal()
    {
        var gm = GM;
        Effect?.SetActive(false);
        if (AddCopy() is not { } row)
        {
            return;
        }

        if (drawPopup is not null)
        {
            foreach (var name in new[] { "Child/okBtn", "Child/ray", "Child/des", "Child/itemtitle" })
            {
                drawPopup.Find(name)?.SetActive(true);
            }

            HousePopup.SetText(drawPopup, "Child/itemtitle", gm.getString(row.title ?? ""));
            if (drawPopup.Find("Child/item/image")?.GetComponent<SpriteWidget>() is { } image)
            {
                image.SpriteName = "Image/Treasure/treasure_" + row.name;
            }

            HousePopup.SetText(drawPopup, "Child/des", string.Format(CultureInfo.InvariantCulture, gm.getString(row.des ?? ""), row.value));
        }
        UiSounds.Effect("Sounds/upsuccess");
        RefreshTreasurePopUp();
    }

    // One copy of a random remaining treasure into treasureList; null when none is left.
    private TreasureExcel? AddCopy()
    {
        var gm = GM;
        if (!gm.TreasureExcels.TryGetValue(getTrasureDraw(), out var row))
        {
            return null;
        }

        gm.treasureList[row.name] = Treasures.Owned(row.name, gm.treasureList) + 1;
        return row;
    }

    /// <summary>The sum of all copies held.</summary>
    public int gettotalTreasureNum() => Treasures.TotalOwned(GM.treasureList);

    protected override void OnDisable()
    {
        if (!drawClicked)
        {
            return;
        }
        // A draw still playing was paid for: its copy is added before the save.
        if (Effect is { ActiveSelf: true } effect)
        {
            World.Tweens.Kill(effect.Transform);
            effect.SetActive(false);
            AddCopy();
        }
        var gm = GM;
        var owed = consumedruby;
        // Settled once: a later disable (hidden, then destroyed) must not charge again.
        drawClicked = false;
        consumedruby = 0;
        gm.addRuby(-owed);
        gm.saveUserDataToServer(new Dictionary<string, string>
        {
            [PlayerDataKeys.treasureList] = DataJson.Serialize(gm.treasureList),
            [PlayerDataKeys.userData] = DataJson.Serialize(gm.userData),
        });
        gm.Client.UpdateStatistics(new Dictionary<string, int> { [RankBoard.RANK_TREASURE] = gettotalTreasureNum() }, null, null);
        var total = HeroStats.TotalStat(gm.Tables, gm.userData.hero, gm.heroData, gm.invenList, gm.treasureList);
        gm.Client.UpdateStatistics(new Dictionary<string, int> { [RankBoard.RANK_STAT] = HeroStats.StatisticValue(total) }, null, null);
    }
}
