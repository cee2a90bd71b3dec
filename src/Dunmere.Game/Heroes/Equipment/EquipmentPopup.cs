using System.Globalization;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.UI;
using Dunmere.Game.Combat;

namespace Dunmere.Game.Heroes;

/// <summary>
/// The equipment popup: the current hero dressed in its worn items, the four worn slots, the
/// total stat and a grid with the held boxes and one tab per item kind. Its panels live in the
/// other files of this class: the inventory and wearing, the item details with sale and
/// inventory size, and the collection book.
/// </summary>
public sealed partial class EquipmentPopup : Behaviour, ILobbyPopup, IBoxShop
{
    internal const string NotEnoughRubyText = Core.GameTexts.NotEnoughRuby;
    internal const string NotEnoughMaterialText = Core.GameTexts.NotEnoughMaterial;
    internal const string IdleAnimation = "idle";

    public SkeletonFigure? skeletonHero;
    public RobyScene? robyScene;
    RobyScene? ILobbyPopup.Lobby { get => robyScene; set => robyScene = value; }
    public GameObject? item;
    public GameObject? detail;
    public GameObject? upgradePopup;
    public GameObject? salePopup;
    public GameObject? boxPopup;
    public GameObject? invenSizePopup;
    public GameObject? drawPopup;
    public GameObject? mergePopup;
    public GameObject? dogamPopup;
    public GameObject? dogamDetail;
    public ToggleBtn?[] Tabs = new ToggleBtn?[5];
    public SpriteWidget?[] Wears = new SpriteWidget?[4];
    public Transform? grid;
    public List<string> invenKeyList = [];
    public Sprite[] classImages = [];
    public Sprite[] emptyImages = [];
    public Sprite[] boxes = [];
    public Sprite? e_slot_empty;
    public Sprite? e_slot_bg;
    public Label? invenText;
    public Label? NameText;
    public Label? statText;

    /// <summary>Growth of an item's main value per level (the hero stat model's).</summary>
    public const float equipmentUpRate = HeroStats.equipmentUpRate;

    public string selectkey = "";
    public int selected;
    public int failNum;
    public float successRate = 1f;

    /// <summary>The highest item level.</summary>
    public const int MaxLevel = HeroStats.MaxLevel;

    /// <summary>The total stat of the current hero with its worn items and the treasures.</summary>
    public static float getTotalStat()
    {
        var gm = GameManager.Instance;
        return HeroStats.TotalStat(gm.Tables, gm.userData.hero, gm.heroData, gm.invenList, gm.treasureList);
    }

    private static GameManager GM => GameManager.Instance;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    protected override void Start()
    {
        var gm = GM;
        BuildFigure(gm.userData.hero);
        setTap(0);
        setHero();
        setWear();
        if (NameText is not null)
        {
            NameText.Text = gm.playerName ?? "";
        }

        UpdateInvenText();
        if (skeletonHero is not null)
        {
            skeletonHero.Completed += AniCompleteEvent;
        }

        Invoke(nameof(attackAni), 0.5f);
    }

    protected override void OnDestroy()
    {
        if (skeletonHero.Exists())
        {
            skeletonHero.Completed -= AniCompleteEvent;
        }
        // Closed, or the scene changed, during an effect: what was paid for is still made and saved.
        if (boxPaid)
        {
            DeliverBox();
        }

        if (upgradePaid)
        {
            DeliverUpgrade();
        }
    }

    private void BuildFigure(string hero)
    {
        var go = World.Templates.TryInstantiate($"Prefabs/hero/hero{hero}");
        if (go is null)
        {
            return;
        }

        go.Name = "skeletonHero";
        go.SetParent(NameText?.GameObject.Parent, keepWorld: false);
        World.Layouts.Refresh(go);
        skeletonHero = go.GetComponentInChildren<SkeletonFigure>(true);
        if (skeletonHero is not null)
        {
            skeletonHero.SortingOrder = 5;
        }
    }

    /// <summary>One of the three attacks, once; the completion returns the figure to idle.</summary>
    public void attackAni()
    {
        if (skeletonHero is null)
        {
            return;
        }

        BattleRandom.Reseed(World);
        var n = World.Random.Range(1, 4);
        skeletonHero.SetAnimation(0, "attack" + n.ToString(Inv), false);
    }

    public void AniCompleteEvent(TrackState entry)
    {
        if (entry.AnimationName == IdleAnimation || skeletonHero is null)
        {
            return;
        }

        skeletonHero.ClearTrack(0);
        skeletonHero.SetAnimation(0, IdleAnimation, true);
    }

    /// <summary>Dresses the popup's figure from the four look texts, then the lobby's figure.</summary>
    public void setHero()
    {
        var gm = GM;
        if (skeletonHero is not null)
        {
            HeroFigure.Dress(skeletonHero, gm.weapontext, gm.helmettext, gm.armortext, gm.shieldtext);
        }

        robyScene?.setHero();
    }

    /// <summary>True when the current hero wears <paramref name="key"/>.</summary>
    public bool isInstalled(string key) => EquipmentItems.Wears(GM.heroData, key);

    /// <summary>True when any owned hero wears <paramref name="key"/>.</summary>
    public bool isUsedByChar(string key)
    {
        foreach (var hero in GM.charList.Values)
        {
            if (EquipmentItems.Wears(hero, key))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The inventory count "{items}/{slots}".</summary>
    public void UpdateInvenText()
    {
        if (invenText is not null)
        {
            invenText.Text = string.Format(Inv, "{0}/{1}", GM.invenList.Count, GM.userData.invensize);
        }
    }

    /// <summary>True when the inventory has no free slot: nothing more may be added to it.</summary>
    public static bool InventoryFull(GameManager gm) => gm.invenList.Count >= gm.userData.invensize;

    /// <summary>
    /// Shows an item in a slot picture ("image", "level", "fg", "install"), as the details, the
    /// sale panel and the other panels that show one item do.
    /// </summary>
    public void ShowItem(GameObject slot, string key)
    {
        if (!GM.invenList.TryGetValue(key, out var d))
        {
            return;
        }

        if (slot.FindChild("image")?.GetComponent<SpriteWidget>() is { } image)
        {
            image.SpriteName = "Image/Equipment/" + d.f;
        }

        SetText(slot, "level", d.l.ToString(Inv));
        SetGradeFrame(slot.FindChild("fg"), d.f);
        slot.FindChild("install")?.SetActive(isInstalled(key));
    }

    /// <summary>The grade frame of a type id; a type id without a known grade keeps the frame as it is.</summary>
    internal void SetGradeFrame(GameObject? fg, string? f)
    {
        var g = EquipmentItems.Grade(f);
        if (fg?.GetComponent<SpriteWidget>() is { } frame && g >= 1 && g <= classImages.Length)
        {
            frame.Sprite = classImages[g - 1];
        }
    }

    /// <summary>Asks to buy rubies; yes hides the panel and the popup and opens the shop's ruby tab.</summary>
    public void NotEnoughRuby(GameObject? panel) => AskToShop(NotEnoughRubyText, 0, panel);

    /// <summary>Asks to buy materials; yes hides the panel and the popup and opens the shop's materials tab.</summary>
    public void NotEnoughMaterial(GameObject? panel) => AskToShop(NotEnoughMaterialText, 3, panel);

    private void AskToShop(string text, int tab, GameObject? panel) => RobyScene.AskToShop(robyScene, text, tab, GameObject, panel);

    // Before the player data has arrived the records hold defaults; saving them would replace the account.
    internal bool ReadyToSave()
    {
        var gm = GM;
        if (gm.robyReady)
        {
            return true;
        }

        gm.Toast(gm.getString(RobyScene.ConnectingText));
        return false;
    }

    internal static void Save(params (string Key, string Json)[] data)
    {
        var map = new Dictionary<string, string>();
        foreach (var (key, json) in data)
        {
            map[key] = json;
        }

        GM.saveUserDataToServer(map);
    }

    internal static void SetText(GameObject? owner, string path, string? text)
    {
        if (text is not null && owner?.Find(path)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    internal static string Tr(string text) => GM.getString(text);
}
