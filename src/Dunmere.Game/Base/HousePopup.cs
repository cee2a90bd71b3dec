/*
 * Draws the houses and guardians popup and handles choosing and buying in it. Start fills both
 * main panels and both lists from the tables and the player's data; pressing an item leads through
 * OpenDetail, which turns the pressed object's name into an id, stores it in clickIdx and fills
 * the details panel of that kind. The details, buy and select code then works on clickIdx, so it
 * must be set before they run. Buying or selecting changes the data in GameManager, saves it and
 * rebuilds the lists from it. Objects and their children are found by name and path, so those
 * strings must match the layout.
 */
using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.UI;

namespace Dunmere.Game.Base;

/// <summary>
/// The houses and guardians popup: the current house and guardian, the lists of both, and a details
/// panel per kind to buy, choose or upgrade one.
/// </summary>
public sealed partial class HousePopup : Behaviour, ILobbyPopup
{
    internal const string NotEnoughMaterialText = Core.GameTexts.NotEnoughMaterial;
    internal const string LockedText = "전 단계를 먼저 획득하세요.";
    /// <summary>
    /// These stat names go through getString before they are shown, and the translated result is
    /// also handed to the stat row code. Changing the wording here changes the key that is looked
    /// up.
    /// </summary>
    internal const string HpText = "체력";
    internal const string DefText = "방어력";
    internal const string AtkText = "공격력";
    internal const string AspdText = "일반 공격 쿨타임";
    internal const string CtimeText = "스킬 쿨타임";
    private const string IdleAnimation = "idle";

    public RobyScene? robyScene;

    /// <summary>
    /// The interface property reads and writes the public field, so a lobby set through either one
    /// is seen by both.
    /// </summary>
    RobyScene? ILobbyPopup.Lobby { get => robyScene; set => robyScene = value; }
    public GameObject? houseDetail;
    public GameObject? guardianDetail;
    /// <summary>
    /// Holds the skeleton of the last figure built. The main panel and the details panel both write
    /// it through Figure, so opening guardian details replaces the reference to the main panel's
    /// skeleton.
    /// </summary>
    public SkeletonFigure? skeletonGuardian;
    public SpriteWidget? houseImage;
    public Transform? guardianT;
    public Grid? houseG;
    public Grid? guardianG;

    /// <summary>Growth per level of house HP, house defence and guardian attack; the defence battle reads the same.</summary>
    public const float houseUpRate = HeroStats.houseUpRate;

    public int MaxLevel = 20;
    /// <summary>
    /// Fail counts, one per stat slot. OpenDetail sets all three back to zero whenever an item is
    /// opened, so a count does not carry over from one item to the next.
    /// </summary>
    public int[] failNum = new int[3];
    /// <summary>
    /// Id of the item open in a details panel, without its prefix: "3", not "house3". Houses and
    /// guardians share it, so the id means nothing without the BaseKind passed beside it.
    /// </summary>
    public string clickIdx = "";
    public GameObject? guardianGameObj;
    public float[] successRate = new float[3];

    private static GameManager GM => GameManager.Instance;

    protected override void Start()
    {
        // Houses go first because refreshGuardian reads the sprite name that refreshHouse puts on
        // houseImage.
        refreshHouse();
        refreshGuardian();
    }

    public static string HouseSprite(string id) => "Image/House/house_" + id;

    public static string GuardianIcon(string id) => "Image/Guardian/guardian" + id + "_show";

    public static string GuardianFigure(string id) => "Prefabs/guardian/guardian" + id;

    /// <summary>Rebuilds the main house panel and the house list.</summary>
    public void refreshHouse()
    {
        var gm = GM;
        var id = gm.userData.house;
        var inv = CultureInfo.InvariantCulture;
        if (houseImage is not null)
        {
            houseImage.SpriteName = HouseSprite(id);
            Fit(houseImage, 180);
            // The picture gets the same "house{id}" form as a list item, the form OpenDetail needs
            // to read an id from a name.
            houseImage.GameObject.Name = "house" + id;
        }
        if (gm.HouseExcels.TryGetValue(id, out var e))
        {
            SetText(GameObject, "Child/house/des/title", gm.getString(e.title ?? ""));
            SetText(GameObject, "Child/house/des/des", gm.getString(e.des ?? ""));
        }
        else
        {
            // A missing row is logged and the rest still runs: the title and description keep
            // their former text, and the list is still built so that another house can be picked.
            World.Log.Write(LogLevel.Error, $"houses popup: the current house \"{id}\" is not a row of the house table");
        }
        // Levels come from the player's owned houses, not from the table, so a house with no entry
        // there leaves both level labels as they were.
        if (gm.houseList.TryGetValue(id, out var house))
        {
            SetText(GameObject, "Child/house/des/hp", string.Format(inv, "{0} Lv {1}", gm.getString(HpText), house.hp));
            SetText(GameObject, "Child/house/des/def", string.Format(inv, "{0} Lv {1}", gm.getString(DefText), house.def));
        }
        FillList(houseG, "house", gm.HouseExcels.Count, id, gm.houseList.ContainsKey, (image, i) =>
        {
            image.SpriteName = HouseSprite(i);
            Fit(image, 136);
        });
    }

    /// <summary>Rebuilds the main guardian panel (its figure opens its details) and the guardian list.</summary>
    public void refreshGuardian()
    {
        var gm = GM;
        var id = gm.userData.guardian;
        var inv = CultureInfo.InvariantCulture;
        if (guardianGameObj.Exists())
        {
            // The old figure is removed at once, before a new one is built under the same parent,
            // so two figures never stand there together.
            World.DestroyImmediate(guardianGameObj);
        }

        guardianGameObj = null;
        var des = GameObject.Find("Child/guardian/des");
        // An empty id means that no guardian is chosen; Select stores it on release. The
        // description block is then hidden and no figure is built, but the list below is still
        // filled.
        if (id.Length > 0)
        {
            // The name carries the id, as in "guardian2", because guardianClick reads it back when
            // the figure is pressed. The result is null when no template exists for the id, and
            // the texts are still filled in that case.
            guardianGameObj = Figure(id, "guardian" + id, guardianT?.GameObject, 1.4f, new Vector3(-80, 46, 0), 4);
            if (guardianGameObj is not null)
            {
                var collider = guardianGameObj.AddComponent<BoxCollider2D>();
                collider.Size = new Vector2(150, 150);
                collider.Offset = new Vector2(0, 75);
                var button = guardianGameObj.AddComponent<CorvelBtn>();
                button.target = GameObject;
                // The handler is found by this name on the target object, so the method must keep
                // a signature that takes the pressed object.
                button.message = nameof(guardianClick);
                var press = guardianGameObj.AddComponent<SpriteWidget>();
                press.Width = 2;
                press.Height = 2;
                press.SpriteName = houseImage?.SpriteName ?? "";
            }
            des?.SetActive(true);
            if (gm.GuardianExcels.TryGetValue(id, out var e))
            {
                SetText(GameObject, "Child/guardian/des/title", gm.getString(e.title ?? ""));
                SetText(GameObject, "Child/guardian/des/des", gm.getString(e.des ?? ""));
            }
            if (gm.guardianList.TryGetValue(id, out var g))
            {
                SetText(GameObject, "Child/guardian/des/atk", string.Format(inv, "{0} Lv {1}", gm.getString(AtkText), g.atk));
                SetText(GameObject, "Child/guardian/des/aspd", string.Format(inv, "{0} Lv {1}", gm.getString(AspdText), g.aspd));
                SetText(GameObject, "Child/guardian/des/ctime", string.Format(inv, "{0} Lv {1}", gm.getString(CtimeText), g.ctime));
            }
        }
        else
        {
            des?.SetActive(false);
        }
        FillList(guardianG, "guardian", gm.GuardianExcels.Count, id, gm.guardianList.ContainsKey, (image, i) =>
        {
            // Guardian icons keep a fixed height whatever their shape.
            image.SpriteName = GuardianIcon(i);
            image.MakePixelPerfect();
            var w = image.Width;
            var h = image.Height;
            image.Height = 140;
            // Skips the division when the picture has no size. With a native size of 100 by 200,
            // the ratio is 2 and the width becomes 140 / 2 = 70.
            if (w > 0 && h > 0)
            {
                image.Width = (int)(140f / (h / w));
            }
        });
    }

    // Items "house1" to "houseN" in id order; "install" on the current one, "fg" on every one not owned.
    private void FillList(Grid? grid, string prefix, int rows, string current, Func<string, bool> owned, Action<SpriteWidget, string> picture)
    {
        if (grid is null)
        {
            return;
        }

        // Old items go first; otherwise each refresh would add a second set under the same grid
        // and the child index used by ClickItem would no longer match the id.
        CorvelUtils.DestroyAllChild(grid.Transform);
        // Ids are counted from 1 to the row count and not read from the table keys, so the table
        // must be numbered without gaps. ClickItem relies on this order too: item "3" is child 2.
        for (var i = 1; i <= rows; i++)
        {
            var id = i.ToString(CultureInfo.InvariantCulture);
            var item = BaseContent.ListItem(grid.GameObject);
            item.Name = prefix + id;
            item.Transform.LocalScale = Vector3.One;
            item.Transform.LocalPosition = Vector3.Zero;
            var button = item.GetComponent<CorvelBtn>()!;
            button.target = GameObject;
            // Builds "houseClick" or "guardianClick", the names of the public handlers here.
            // Renaming a handler or a prefix breaks the link without a compile error.
            button.message = prefix + "Click";
            picture(item.FindChild("image")!.GetComponent<SpriteWidget>()!, id);
            item.FindChild("install")!.SetActive(id == current);
            // "fg" covers an item that is not owned, but its button stays wired, so the details of
            // an unowned item can still be opened and bought from.
            item.FindChild("fg")!.SetActive(!owned(id));
            World.Layouts.Refresh(item);
        }
        // Runs after the loop because each item was placed at zero; the grid can only lay them out
        // once they all exist.
        grid.Reposition();
    }

    /// <summary>Opens the house details for the pressed "house{id}".</summary>
    public void houseClick(GameObject obj) => OpenDetail(obj, BaseKind.House);

    /// <summary>Opens the guardian details for the pressed "guardian{id}".</summary>
    public void guardianClick(GameObject obj) => OpenDetail(obj, BaseKind.Guardian);

    private void OpenDetail(GameObject obj, BaseKind kind)
    {
        // The running upgrade pays and rolls for the item it was pressed on; switching items under it would mislead.
        if (Upgrading)
        {
            return;
        }

        var prefix = kind == BaseKind.House ? "house" : "guardian";
        // Removing the prefix leaves the id: "guardian12" becomes "12". The check below rejects a
        // name that does not lead to a table row before clickIdx or the fail counts are touched.
        var id = obj.Name.Replace(prefix, "", StringComparison.Ordinal);
        if (!Rows(kind).Contains(id))
        {
            World.Log.Write(LogLevel.Error, $"houses popup: \"{obj.Name}\" names no row of the {prefix} table");
            return;
        }
        failNum[2] = 0;
        failNum[1] = 0;
        failNum[0] = 0;
        clickIdx = id;
        var detail = DetailOf(kind);
        if (detail is null)
        {
            return;
        }

        detail.SetActive(true);
        if (kind == BaseKind.House)
        {
            houseDetails();
        }
        else
        {
            if (detail.Find("Child/guardian") is { } old)
            {
                // The details figure is named plainly "guardian", so a leftover one would be found
                // by the same path as its replacement. It is destroyed at once, not at the end of
                // the frame.
                World.DestroyImmediate(old);
            }

            guardianDetails();
        }
    }

    /// <summary>Fills the house details for <see cref="clickIdx"/>: picture, texts, controls and stat rows.</summary>
    public void houseDetails()
    {
        var gm = GM;
        if (houseDetail is null || !gm.HouseExcels.TryGetValue(clickIdx, out var row))
        {
            return;
        }

        if (houseDetail.Find("Child/Image")?.GetComponent<SpriteWidget>() is { } picture)
        {
            picture.SpriteName = HouseSprite(clickIdx);
            Fit(picture, 200);
        }
        SetText(houseDetail, "Child/bgtitle/title", gm.getString(row.title ?? ""));
        SetText(houseDetail, "Child/bgtitle/des", gm.getString(row.des ?? ""));
        // Takes the price from the untouched table row; treasures alter only the stats in the copy
        // made below.
        SetControls(houseDetail, BaseKind.House, row.price);
        // The rows show the treasure-raised base values; the table keeps its own.
        var t = gm.Tables.TreasureExcels;
        var adjusted = row with
        {
            hp = Treasures.Bonus(row.hp, Treasures.HouseHp, gm.treasureList, t),
            def = Treasures.Bonus(row.def, Treasures.HouseDefence, gm.treasureList, t),
        };
        // Each stat label is optional: a panel without one skips that row and still fills the
        // others.
        if (StatLabel(houseDetail, "hp") is { } hp)
        {
            refreshHouseInfo(adjusted, hp, clickIdx, gm.getString(HpText));
        }

        if (StatLabel(houseDetail, "def") is { } def)
        {
            refreshHouseInfo(adjusted, def, clickIdx, gm.getString(DefText));
        }
    }

    /// <summary>Fills the guardian details for <see cref="clickIdx"/>: figure, texts, controls and stat rows.</summary>
    public void guardianDetails()
    {
        var gm = GM;
        if (guardianDetail is null || !gm.GuardianExcels.TryGetValue(clickIdx, out var row))
        {
            return;
        }

        var child = guardianDetail.FindChild("Child");
        if (child?.FindChild("guardian") is { } old)
        {
            World.DestroyImmediate(old);
        }

        // Sorting order 9 against 4 for the main panel's figure, so that the one in the details
        // panel ranks above it.
        Figure(clickIdx, "guardian", child, 1.6f, new Vector3(-100, 80, 0), 9);
        SetText(guardianDetail, "Child/bgtitle/title",
            string.Format(CultureInfo.InvariantCulture, "{0} : {1}", gm.getString("이름"), gm.getString(row.title ?? "")));
        SetText(guardianDetail, "Child/bgtitle/des", gm.getString(row.des ?? ""));
        SetControls(guardianDetail, BaseKind.Guardian, row.price);
        var t = gm.Tables.TreasureExcels;
        // Attack goes through Bonus while the two times go through Reduce, since a shorter wait is
        // the better value. The rows are filled from this copy.
        var adjusted = row with
        {
            atk = Treasures.Bonus(row.atk, Treasures.GuardianAttack, gm.treasureList, t),
            aspd = Treasures.Reduce(row.aspd, Treasures.GuardianAttackInterval, gm.treasureList, t),
            ctime = Treasures.Reduce(row.ctime, Treasures.GuardianSkillCooldown, gm.treasureList, t),
        };
        if (StatLabel(guardianDetail, "atk") is { } atk)
        {
            refreshGuardianInfo(adjusted, atk, clickIdx, gm.getString(AtkText));
        }

        if (StatLabel(guardianDetail, "aspd") is { } aspd)
        {
            refreshGuardianInfo(adjusted, aspd, clickIdx, gm.getString(AspdText));
        }

        if (StatLabel(guardianDetail, "ctime") is { } ctime)
        {
            refreshGuardianInfo(adjusted, ctime, clickIdx, gm.getString(CtimeText));
        }
    }

    internal const string BuySprite = "btn_buy";
    internal const string ChooseSprite = "btn_choose";
    internal const string ReleaseSprite = "btn_release";

    private static Label? StatLabel(GameObject detail, string stat) => detail.Find("Child/statBg/" + stat)?.GetComponent<Label>();

    // Lock, buy-or-select button and up buttons by ownership of the open item.
    private void SetControls(GameObject detail, BaseKind kind, int price)
    {
        var gm = GM;
        var owned = Owns(kind, clickIdx);
        var buy = detail.Find("Child/buyBtn")!;
        var ruby = buy.FindChild("ruby")!;
        var text = buy.FindChild("text")!;
        // Undoes the hiding done further down for the current house; without it the button would
        // stay hidden when another house is opened next.
        buy.SetActive(true);
        // The lock shows only when the item is neither owned nor next in line. With house 2 as the
        // highest owned, house 3 shows no lock and house 4 does.
        detail.Find("Child/lockBtn")?.SetActive(!owned && !Owns(kind, Predecessor(clickIdx)));
        detail.Find("Child/gettext")?.SetActive(!owned);
        // A cart only on a purchase: choosing or releasing what is owned shows what it does.
        if (buy.GetComponent<SpriteWidget>() is { } face)
        {
            face.SpriteName = !owned ? BuySprite : kind == BaseKind.Guardian && clickIdx == gm.userData.guardian ? ReleaseSprite : ChooseSprite;
        }

        if (!owned)
        {
            ruby.SetActive(true);
            // This label is more than display: Buy reads the price back from it, so the text must
            // stay a plain whole number without separators or a currency sign.
            SetText(buy, "ruby/num", price.ToString(CultureInfo.InvariantCulture));
            text.SetActive(false);
        }
        else if (kind == BaseKind.Guardian)
        {
            ruby.SetActive(false);
            text.SetActive(true);
            // Through the label's own translation, so that showing it again keeps this text.
            var caption = clickIdx == gm.userData.guardian ? "해제" : "선택";
            if (text.GetComponent<LocalText>() is { } local)
            {
                local.changeText(caption);
            }
            else
            {
                SetText(buy, "text", gm.getString(caption));
            }
        }
        else if (clickIdx == gm.userData.house)
        {
            // The current house has no action left, as a house can be replaced but not released. A
            // current guardian keeps its button, which then releases it.
            buy.SetActive(false);
        }
        else
        {
            ruby.SetActive(false);
            text.SetActive(true);
        }
        // Upgrade buttons appear only on owned items, because only those have levels stored.
        foreach (var up in UpButtons(detail))
        {
            up.SetActive(owned);
        }
    }

    private static IEnumerable<GameObject> UpButtons(GameObject detail)
    {
        if (detail.Find("Child/statBg") is not { } stats)
        {
            yield break;
        }

        foreach (var row in stats.Children)
        {
            // Stat rows without an "up" child are passed over, so a row that only shows text may
            // sit among the others.
            if (row.FindChild("up") is { } up)
            {
                yield return up;
            }
        }
    }

    /// <summary>
    /// Id of the item that must be owned first: "3" gives "2", and "1" gives "0", which is looked
    /// up like any other id. Text that is not a number gives an empty id instead of an exception.
    /// </summary>
    private static string Predecessor(string id) =>
        int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? (n - 1).ToString(CultureInfo.InvariantCulture)
            : "";

    /// <summary>Buys the open house for the price on the button, or makes an owned one current.</summary>
    public void HouseBuyClick(GameObject obj) => BuyOrSelect(obj, BaseKind.House);

    /// <summary>Buys the open guardian, makes an owned one current, or releases the current one.</summary>
    public void GurdianBuyClick(GameObject obj) => BuyOrSelect(obj, BaseKind.Guardian);

    private void BuyOrSelect(GameObject obj, BaseKind kind)
    {
        var gm = GM;
        // Nothing is bought or selected while an upgrade runs, before BaseSaves reports ready, or
        // when clickIdx is not a row of this kind. The press is then ignored without a message.
        if (Upgrading || !BaseSaves.Ready(gm) || !Rows(kind).Contains(clickIdx))
        {
            return;
        }

        if (Owns(kind, clickIdx))
        {
            Select(gm, kind);
        }
        else
        {
            Buy(gm, obj, kind);
        }
    }

    private void Select(GameManager gm, BaseKind kind)
    {
        if (kind == BaseKind.House)
        {
            gm.userData.house = clickIdx;
        }
        else
        {
            // Works as a toggle: pressing with guardian "2" open makes it current, and pressing
            // again while it is current clears the choice. Houses have no such case, so one stays
            // selected.
            gm.userData.guardian = gm.userData.guardian != clickIdx ? clickIdx : "";
        }

        // Sends the user data only, since a selection does not change the lists of owned items.
        // The refresh below reads the same object, already updated.
        gm.saveUserDataToServer(new Dictionary<string, string> { [PlayerDataKeys.userData] = DataJson.Serialize(gm.userData) });
        if (kind == BaseKind.House)
        {
            refreshHouse();
        }
        else
        {
            refreshGuardian();
        }

        DetailOf(kind)?.SetActive(false);
    }

    private void Buy(GameManager gm, GameObject obj, BaseKind kind)
    {
        // The lock over the button is only a picture: the order of purchase is kept here.
        if (!Owns(kind, Predecessor(clickIdx)))
        {
            LockClick(obj);
            return;
        }
        var shown = obj.Find("ruby/num")?.GetComponent<Label>()?.Text;
        // Stops before any ruby is taken if the label holds anything but a whole number. A
        // negative price is refused too, because addRuby(-price) would then pay the player; zero
        // passes as a free item.
        if (!int.TryParse(shown, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price) || price < 0)
        {
            World.Log.Write(LogLevel.Error, $"houses popup: price \"{shown}\" of \"{clickIdx}\" is not a whole number");
            return;
        }
        // Having exactly the price is enough: 100 rubies buy an item that costs 100.
        if (gm.RB < price)
        {
            NotEnoughRuby();
            return;
        }
        gm.addRuby(-price);
        UiSounds.Effect("Sounds/itemget");
        robyScene?.UpdateRuby();
        // Turns the id, which counts from 1, into a child index, which counts from 0: "3" becomes
        // 2.
        var index = int.Parse(clickIdx, CultureInfo.InvariantCulture) - 1;
        if (kind == BaseKind.House)
        {
            // The entry is added before the refresh, because ownership is read from this
            // dictionary when the list and the controls are redrawn. Buying does not make the
            // house current; that takes a second press.
            gm.houseList[clickIdx] = new HouseData();
            refreshHouse();
            // Reopens the details as if the new list item had been pressed, so the button changes
            // from buy to choose and the upgrade buttons appear. It must follow the refresh, which
            // replaces the items.
            ClickItem(houseG, index, houseClick);
            SaveList(gm, kind);
        }
        else
        {
            gm.guardianList[clickIdx] = new GuardianData();
            SaveList(gm, kind);
            refreshGuardian();
            ClickItem(guardianG, index, guardianClick);
        }
    }

    private static void ClickItem(Grid? grid, int index, Action<GameObject> click)
    {
        // With no grid, or an index outside its children, nothing is pressed; the purchase stands
        // and only the details are not redrawn.
        if (grid is not null && index >= 0 && index < grid.GameObject.ChildCount)
        {
            click(grid.GameObject.GetChild(index));
        }
    }

    /// <summary>
    /// Saves the whole list of one kind under its own key, so buying a house does not send the
    /// guardians and the other way round.
    /// </summary>
    private static void SaveList(GameManager gm, BaseKind kind) => gm.saveUserDataToServer(kind == BaseKind.House
        ? new Dictionary<string, string> { [PlayerDataKeys.houseList] = DataJson.Serialize(gm.houseList) }
        : new Dictionary<string, string> { [PlayerDataKeys.guardianList] = DataJson.Serialize(gm.guardianList) });

    /// <summary>The lock over the buy button of an item whose predecessor is not owned.</summary>
    public void LockClick(GameObject obj) => GM.Toast(GM.getString(LockedText));

    /// <summary>Asks to buy rubies; yes opens the shop on its ruby tab.</summary>
    public void NotEnoughRuby() => AskToShop(RobyScene.NotEnoughRubyText, 0);

    /// <summary>Asks to buy materials; yes opens the shop on its materials tab.</summary>
    public void NotEnoughMaterial() => AskToShop(NotEnoughMaterialText, 3);

    private void AskToShop(string text, int tab) => RobyScene.AskToShop(robyScene, text, tab, GameObject, guardianDetail);

    private GameObject? DetailOf(BaseKind kind) => kind == BaseKind.House ? houseDetail : guardianDetail;

    private static ICollection<string> Rows(BaseKind kind) =>
        kind == BaseKind.House ? GM.HouseExcels.Keys : GM.GuardianExcels.Keys;

    /// <summary>
    /// Owning an item means having an entry in the list, whatever levels the entry holds.
    /// </summary>
    private static bool Owns(BaseKind kind, string id) =>
        kind == BaseKind.House ? GM.houseList.ContainsKey(id) : GM.guardianList.ContainsKey(id);

    /// <summary>
    /// Builds a guardian figure for either panel and starts its looping idle animation. It returns
    /// null if no template is found, and a figure without a skeleton is still returned, only
    /// without animation.
    /// </summary>
    private GameObject? Figure(string id, string name, GameObject? parent, float scale, Vector3 position, int sortingOrder)
    {
        var go = World.Templates.TryInstantiate(GuardianFigure(id));
        if (go is null)
        {
            return null;
        }

        go.Name = name;
        // The parent is set before the scale and position, which are local values and so count
        // from that parent.
        go.SetParent(parent, keepWorld: false);
        go.Transform.LocalScale = new Vector3(scale, scale, 0);
        go.Transform.LocalPosition = position;
        World.Layouts.Refresh(go);
        skeletonGuardian = go.GetComponentInChildren<SkeletonFigure>(true);
        if (skeletonGuardian is not null)
        {
            skeletonGuardian.SortingOrder = sortingOrder;
            skeletonGuardian.SetAnimation(0, IdleAnimation, true);
        }
        return go;
    }

    /// <summary>Native size, then the longer side becomes <paramref name="size"/> (whole units).</summary>
    internal static void Fit(SpriteWidget image, float size)
    {
        image.MakePixelPerfect();
        var h = image.Height;
        var w = image.Width;
        // A picture without a size keeps its state, which also avoids dividing by zero below.
        if (w <= 0 || h <= 0)
        {
            return;
        }

        // With size 136, a 200 by 100 picture becomes 136 wide and 68 high, and a 100 by 200 one
        // becomes 68 wide and 136 high. Casting to int drops any fraction.
        if (w > h)
        {
            image.Width = (int)size;
            image.Height = (int)(size * h / w);
        }
        else
        {
            image.Height = (int)size;
            image.Width = (int)(size / (h / w));
        }
    }

    /// <summary>
    /// A path that leads nowhere, or to an object without a Label, is skipped silently, so a
    /// misspelled path shows up only as text that does not change.
    /// </summary>
    internal static void SetText(GameObject owner, string path, string text)
    {
        if (owner.Find(path)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}

/// <summary>The two kinds of the houses popup; they share the three stat slots.</summary>
internal enum BaseKind
{
    /// <summary>
    /// Many branches test for House alone and treat any other value as a guardian, so a third kind
    /// would quietly fall into the guardian code.
    /// </summary>
    House,
    Guardian,
}
