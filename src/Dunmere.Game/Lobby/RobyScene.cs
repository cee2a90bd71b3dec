using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;
using Dunmere.Game.Combat;

namespace Dunmere.Game.Lobby;

/// <summary>
/// The lobby "Roby": counters, badges, the walking hero figure, server information and the way
/// into every mode and popup. Popups keep a reference back to it and call it to refresh.
/// </summary>
public sealed partial class RobyScene : Behaviour, ICounterIcons
{
    public GameObject? checkInPopup;
    public GameObject? characterInfo;
    public GameObject? questPopup;
    public GameObject? DefensePopup;
    public GameObject? DungeonPopup;
    public GameObject? RewardDialog;
    public GameObject? newInCheckIn;
    public GameObject? newInQuest;
    public GameObject? newEquipment;
    public GameObject? newRank;
    public GameObject? newTreasure;
    public SkeletonFigure? skeletonHero;
    public SkeletonFigure? robySkeleton;
    public Label? playerName;
    public Label? day;
    public Label? totalplaytime;
    /// <summary>Shown while saves cannot reach the backend and wait on this device.</summary>
    public Label? offlineNote;
    public Label? lefttime;
    public Grid? checkGrid;
    public IncreasingNum? RubyNum;
    public IncreasingNum? magicStoneNum;
    public IncreasingNum? mineralNum;
    public IncreasingNum? woodNum;
    public IncreasingNum? fishNum;
    public Transform? robyT;
    public Transform? DolphinLayer;
    public Transform? ItemLayer;
    public DateTime serverTime;
    public GameObject? heroSkeletonObj;
    public int pvpPlayNum;
    public int pvp2PlayNum;
    public int DungeonPlayNum;
    public int BossPlayNum;
    public Label? LeftPvpNum;
    public Label? LeftPvp2Num;
    public Label? LeftDungeonNum;
    public Label? LeftBossNum;
    public bool questclick;
    public int questruby;
    public int checkincount;
    public int serverCINum;
    public int toc;

    private const string IdleAnimation = "idle";
    private const float HeroScale = 1.4f;
    private const float OfflineCheckSeconds = 0.5f;
    private static readonly Vector3 HeroHome = new(260, -196, 0);

    private static GameManager GM => GameManager.Instance;

    protected override void Start()
    {
        var gm = GM;
        BackKey.Register(World, LobbyContent.SceneName, OnBackKeyFallback, OnBackKeyPopup);
        World.Services.RewardedVideo.Load();
        SubscribeVideo();
        gm.Bg_sound(World.Resources.LoadClip("Sounds/bgm_roby"));
        RubyNum?.SetInitNum(gm.RB);
        magicStoneNum?.SetInitNum(gm.userData.magicstone);
        mineralNum?.SetInitNum(gm.userData.mineral);
        woodNum?.SetInitNum(gm.userData.wood);
        fishNum?.SetInitNum(gm.userData.fish);
        if (gm.Client.IsLoggedIn)
        {
            VersionCheck();
        }
        else
        {
            Transform.TweenTimer(1.5f).OnComplete(VersionCheck);
        }

        if (robySkeleton is not null)
        {
            robySkeleton.EventFired += OnScenerySkeletonEvent;
            robySkeleton.Completed += OnScenerySkeletonComplete;
        }
        if (!gm.charList.ContainsKey(gm.userData.hero))
        {
            gm.charList[gm.userData.hero] = new CharData();
        }

        refreshHero();
        if (gm.Client.IsLoggedIn)
        {
            isNewInCheckIn();
            SendMessage("refreshQuestNew");
        }
        else
        {
            Invoke(nameof(isNewInCheckIn), 2.5f);
            Invoke("refreshQuestNew", 2.5f);
        }
        InvokeEvery(nameof(HeroMove), 2f, 10f);
        ShowOfflineNote();
        InvokeEvery(nameof(ShowOfflineNote), OfflineCheckSeconds, OfflineCheckSeconds);
        newEquipment?.SetActive(gm.userData.boxlist.Count > 0);
        newTreasure?.SetActive(gm.userData.treasures > 0);
        Invoke("shwoDolphin", World.Random.Range(5f, 10f));
    }

    private void OnScenerySkeletonEvent(TrackState entry, FigureEvent e) => characterInfo?.SetActive(true);

    private void OnScenerySkeletonComplete(TrackState entry) => characterInfo?.SetActive(false);

    protected override void OnDestroy()
    {
        UnsubscribeVideo();
        if (robySkeleton.Exists())
        {
            robySkeleton.EventFired -= OnScenerySkeletonEvent;
            robySkeleton.Completed -= OnScenerySkeletonComplete;
        }
    }

    private void ShowOfflineNote()
    {
        var atRisk = GM.SavesOnlyInMemory;
        var kept = atRisk || GM.SavesKeptOnDevice;
        if (offlineNote is null)
        {
            return;
        }
        if (kept)
        {
            // While the outbox cannot be written, "kept on this device" would be untrue.
            var text = GM.getString(atRisk ? GameManager.LostIfClosedText : GameManager.KeptOnDeviceText);
            if (offlineNote.Text != text)
            {
                offlineNote.Text = text;
            }
        }
        if (offlineNote.GameObject.ActiveSelf != kept)
        {
            offlineNote.GameObject.SetActive(kept);
        }
    }

    /// <summary>Counts the ruby counter to the game manager's balance; called after every ruby change.</summary>
    public void UpdateRuby() => RubyNum?.SetNum(GM.RB);

    /// <summary>Counts one of the lobby's counters to a new stock (none once the lobby has closed).</summary>
    public void SetNum(IncreasingNum? counter, long num)
    {
        if (counter is { IsDestroyed: false })
        {
            counter.SetNum(num);
        }
    }

    /// <summary>Opens the shop under the lobby; callers pick a tab on what it returns.</summary>
    public Shop? showShopPopUP() => OpenTemplatePopup(ShopContent.ShopPath, "shopPopup") as Shop;

    public void refreshHero()
    {
        if (heroSkeletonObj.Exists())
        {
            World.DestroyImmediate(heroSkeletonObj);
        }

        heroSkeletonObj = null;
        skeletonHero = null;
        var go = World.Templates.TryInstantiate($"Prefabs/hero/hero{GM.userData.hero}");
        if (go is not null)
        {
            go.Name = "skeletonHero";
            go.SetParent(robySkeleton?.GameObject.Parent, keepWorld: false);
            go.Transform.LocalScale = new Vector3(HeroScale, HeroScale, 1);
            go.Transform.LocalPosition = HeroHome;
            heroSkeletonObj = go;
            skeletonHero = go.GetComponentInChildren<SkeletonFigure>(true);
        }
        checkInstalled();
        getInstall();
        setHero();
        if (skeletonHero is not null)
        {
            skeletonHero.Completed += AniCompleteEvent;
            skeletonHero.SetAnimation(0, IdleAnimation, true);
        }
    }

    /// <summary>Binds heroData to the current hero and drops worn keys whose item is gone.</summary>
    public void checkInstalled()
    {
        var gm = GM;
        var hero = gm.charList[gm.userData.hero];
        gm.heroData = hero;
        var cleared = false;
        hero.wkey = DropMissing(hero.wkey, ref cleared);
        hero.akey = DropMissing(hero.akey, ref cleared);
        hero.skey = DropMissing(hero.skey, ref cleared);
        hero.hkey = DropMissing(hero.hkey, ref cleared);
        if (!cleared)
        {
            return;
        }

        gm.charList[gm.userData.hero] = hero;
        SaveLobby(PlayerDataKeys.charList, DataJson.Serialize(gm.charList));

        string DropMissing(string key, ref bool any)
        {
            if (key.Length == 0 || gm.invenList.ContainsKey(key))
            {
                return key;
            }

            any = true;
            return "";
        }
    }

    /// <summary>Turns the current hero's worn items into the game manager's four look texts.</summary>
    public void getInstall()
    {
        var gm = GM;
        var hero = gm.heroData;
        gm.weapontext = LookText(hero.wkey, "weapon_0_0", gm.weapontext);
        gm.helmettext = LookText(hero.hkey, "helmet_0_0", gm.helmettext);
        gm.armortext = LookText(hero.akey, "armor_0_0", gm.armortext);
        gm.shieldtext = LookText(hero.skey, "shield_0_0", gm.shieldtext);

        string LookText(string key, string bare, string current) =>
            key.Length == 0 ? bare : gm.invenList.TryGetValue(key, out var item) && item.f is not null ? item.f : current;
    }

    /// <summary>Dresses the hero figure from the four look texts; the limbs follow the armour.</summary>
    public void setHero()
    {
        if (skeletonHero is null)
        {
            return;
        }

        var gm = GM;
        HeroFigure.Dress(skeletonHero, gm.weapontext, gm.helmettext, gm.armortext, gm.shieldtext);
    }

    /// <summary>One walk across the lobby, an attack at the end, then a turn for the next walk.</summary>
    public void HeroMove()
    {
        var hero = skeletonHero;
        if (hero is null || !heroSkeletonObj.Exists())
        {
            return;
        }

        hero.ClearTrack(0);
        hero.SetAnimation(0, "main_walk", true);
        var targetX = hero.FlipX ? 260f : -100f;
        heroSkeletonObj.Transform.TweenLocalX(targetX, 4f).OnComplete(() =>
        {
            if (!hero.Exists())
            {
                return;
            }

            hero.ClearTrack(0);
            hero.SetAnimation(0, "attack" + World.Random.Range(1, 4).ToString(CultureInfo.InvariantCulture), false);
            hero.Transform.TweenTimer(3f).OnComplete(() => hero.FlipX = !hero.FlipX);
        });
    }

    public void AniCompleteEvent(TrackState entry)
    {
        if (!entry.AnimationName.Contains("attack", StringComparison.Ordinal) || skeletonHero is null)
        {
            return;
        }

        skeletonHero.ClearTrack(0);
        skeletonHero.SetAnimation(0, IdleAnimation, true);
    }

    // Before the player data has arrived the records hold defaults; writing them would replace
    // the stored account (a name entered on the title can bring the player here that early).
    private void SaveLobby(string key, string json) => SaveLobby(new Dictionary<string, string> { [key] = json });

    private void SaveLobby(IReadOnlyDictionary<string, string> data)
    {
        var gm = GM;
        if (!gm.robyReady)
        {
            World.Log.Write(LogLevel.Warning, $"lobby: \"{string.Join("\", \"", data.Keys)}\" not saved, the player data has not arrived yet");
            return;
        }
        gm.saveUserDataToServer(data);
    }
}
