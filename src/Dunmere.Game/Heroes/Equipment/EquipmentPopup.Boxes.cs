using System.Numerics;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.UI;

namespace Dunmere.Game.Heroes;

// The box shop and the box opening.
public sealed partial class EquipmentPopup
{
    internal const string InventoryFullText = "인벤토리가 가득 찼습니다.";
    internal const string BoxBoughtText = Core.GameTexts.GotGift;
    internal const string GotItemTitle = "장비획득";
    internal const string ItemAddedText = "장비가 추가 되었습니다.";

    internal const string EffectPath = "Child/item/image/" + EquipmentContent.EffectName;

    /// <summary>Box ids "1" to "4", in the shop's row order.</summary>
    private static readonly string[] BoxIds = ["1", "2", "3", "4"];

    // The box the running opening was paid for; set from the charge until the item is made.
    private string openingBox = "";
    private bool boxPaid;

    private static GameObject? EffectOf(GameObject? panel) => panel?.Find(EffectPath);

    /// <summary>True while a panel's effect plays: from the charge until the roll.</summary>
    internal static bool EffectRunning(GameObject? panel) => EffectOf(panel) is { ActiveSelf: true };

    /// <summary>Shows the box shop with the held count and the price of each box.</summary>
    void IBoxShop.OpenBoxShop(Action? closed)
    {
        drawClick(GameObject);
        if (drawPopup?.GetComponent<UIPopup>() is { } panel)
        {
            panel.OnCloseCallback = closed is null ? null : _ =>
            {
                // Once: the box shop opened from the grid afterwards closes into this popup.
                panel.OnCloseCallback = null;
                closed();
            };
        }
    }

    public void drawClick(GameObject obj)
    {
        if (drawPopup is null)
        {
            return;
        }

        drawPopup.SetActive(true);
        foreach (var id in BoxIds)
        {
            var row = drawPopup.Find("Child/item" + id);
            if (!GM.DrawExcels.TryGetValue(id, out var box))
            {
                World.Log.Write(LogLevel.Error, $"equipment popup: box \"{id}\" is not a row of the box table");
                row?.SetActive(false);
                continue;
            }
            SetText(row, "have", HaveLine(box));
            SetText(row, "buyBtn/ruby/num", box.price.ToString(Inv));
        }
    }

    private string HaveLine(DrawExcel box) =>
        string.Format(Inv, "{0} : {1}", Tr(box.title ?? ""), GM.userData.boxlist.Count(b => b == box.name));

    /// <summary>Buys one box of the pressed row for the rubies its button shows.</summary>
    public void buyBoxClick(GameObject obj)
    {
        var gm = GM;
        var row = obj.Parent;
        var id = row?.Name.Replace("item", "", StringComparison.Ordinal) ?? "";
        if (!gm.DrawExcels.TryGetValue(id, out var box))
        {
            World.Log.Write(LogLevel.Error, $"equipment popup: box \"{id}\" is not a row of the box table; nothing bought");
            return;
        }
        if (ShownAmount(obj, "ruby/num", "box price") is not { } price)
        {
            return;
        }

        if (!ReadyToSave())
        {
            return;
        }

        if (gm.RB < price)
        {
            NotEnoughRuby(drawPopup);
            return;
        }
        gm.addRuby(-price);
        robyScene?.UpdateRuby();
        gm.userData.boxlist.Add(id);
        SetText(row, "have", HaveLine(box));
        setTap(BoxTab);
        Save((PlayerDataKeys.userData, DataJson.Serialize(gm.userData)));
        robyScene?.newEquipment?.SetActive(true);
        gm.Toast(Tr(BoxBoughtText));
        UiSounds.Effect("Sounds/itemget");
    }

    /// <summary>Shows the box panel for the box in <see cref="selectkey"/>, ready to open.</summary>
    partial void ShowBoxPanel()
    {
        var panel = boxPopup;
        // A slot pressed while a box opens must not offer the open button again.
        if (panel is null || EffectRunning(panel))
        {
            return;
        }

        if (!GM.DrawExcels.TryGetValue(selectkey, out var box) || EquipmentRolls.OpenFee(selectkey) is not { } fee)
        {
            World.Log.Write(LogLevel.Error, $"equipment popup: box \"{selectkey}\" is not a row of the box table");
            return;
        }
        panel.SetActive(true);
        panel.Find("Child/CloseBtn")?.SetActive(true);
        if (panel.Find("Child/item") is { } item)
        {
            World.Tweens.Kill(item.Transform);
            World.Layouts.Restore(item);
            item.Transform.LocalScale = Vector3.One;
            var n = fee / EquipmentRolls.FeePerBox;
            if (item.FindChild("image")?.GetComponent<SpriteWidget>() is { } image && n <= boxes.Length)
            {
                image.Sprite = boxes[n - 1];
                image.MakePixelPerfect();
            }
            item.FindChild("fg")?.SetActive(false);
        }
        panel.Find("Child/successbg")?.SetActive(true);
        panel.Find("Child/openBtn")?.SetActive(true);
        SetText(panel, "Child/openBtn/item/num", fee.ToString(Inv));
        panel.Find("Child/okBtn")?.SetActive(false);
        panel.Find("Child/ray")?.SetActive(false);
        panel.Find("Child/itemtitle")?.SetActive(false);
        SetText(panel, "Child/title", Tr(box.title ?? ""));
    }

    /// <summary>Charges the shown fee and opens the selected box after the effect.</summary>
    public void openBtnClick(GameObject obj)
    {
        var gm = GM;
        var panel = boxPopup;
        var effect = EffectOf(panel);
        if (panel is null || effect is null || effect.ActiveSelf)
        {
            return;
        }

        if (!gm.userData.boxlist.Contains(selectkey) || !CanRollBox(selectkey))
        {
            return;
        }

        if (InventoryFull(gm))
        {
            gm.Toast(Tr(InventoryFullText));
            return;
        }
        if (ReadFee(obj.FindChild("item")) is not { } fee)
        {
            return;
        }

        if (!ReadyToSave())
        {
            return;
        }

        if (OfferShop(Shortage(gm, [fee]), panel))
        {
            return;
        }

        panel.Find("Child/CloseBtn")?.SetActive(false);
        panel.Find("Child/successbg")?.SetActive(false);
        panel.Find("Child/openBtn")?.SetActive(false);
        if (panel.Find("Child/item") is { } item)
        {
            var p = item.Transform.LocalPosition;
            item.Transform.LocalPosition = new Vector3(p.X, 12, p.Z);
        }
        Charge(fee);
        openingBox = selectkey;
        boxPaid = true;
        StartEffect(panel, effect, BoxOpened);
    }

    // The box row and every type it can give must be there before anything is charged.
    private bool CanRollBox(string id)
    {
        var gm = GM;
        if (!gm.DrawExcels.ContainsKey(id))
        {
            World.Log.Write(LogLevel.Error, $"equipment popup: box \"{id}\" is not a row of the box table; not opened");
            return false;
        }
        if (EquipmentRolls.MissingType(gm.EquipmentExcels, EquipmentRolls.BoxKinds, Enumerable.Range(1, EquipmentItems.MaxGrade)) is { } missing)
        {
            World.Log.Write(LogLevel.Error, $"equipment popup: type \"{missing}\" has no usable row in the equipment table; box not opened");
            return false;
        }
        return true;
    }

    // The lightning, the effect object and the close veto for 1.6 s, then the result.
    private void StartEffect(GameObject panel, GameObject effect, Action result)
    {
        UiSounds.Effect("Sounds/lightening");
        World.Tweens.Kill(effect);
        effect.SetActive(true);
        if (panel.GetComponent<UIPopup>() is { } popup)
        {
            popup.checkBeforeCloseCallback = () => effect.ActiveSelf;
        }

        effect.TweenTimer(EquipmentRolls.EffectSeconds).OnComplete(() =>
        {
            if (!IsDestroyed)
            {
                result();
            }
        });
    }

    private void BoxOpened()
    {
        var gm = GM;
        var panel = boxPopup!;
        EffectOf(panel)?.SetActive(false);
        var item = panel.Find("Child/item");
        item?.SetActive(false);
        var key = DeliverBox();
        var d = gm.invenList[key];

        World.Tweens.Kill(panel);
        panel.TweenTimer(0.1f).OnComplete(() =>
        {
            item?.SetActive(true);
            panel.Find("Child/okBtn")?.SetActive(true);
            panel.Find("Child/ray")?.SetActive(true);
            SetText(panel, "Child/title", Tr(GotItemTitle));
            panel.Find("Child/itemtitle")?.SetActive(true);
            SetText(panel, "Child/itemtitle", Tr(gm.EquipmentExcels[d.f!].title ?? ""));
        });
        if (item is not null)
        {
            item.Transform.LocalScale = new Vector3(3, 3, 3);
            item.Transform.TweenLocalScale(2f, 0.5f).SetEase(Ease.OutBounce).SetDelay(0.2f);
            if (item.FindChild("image")?.GetComponent<SpriteWidget>() is { } image)
            {
                image.SpriteName = "Image/Equipment/" + d.f;
                image.Width = 112;
                image.Height = 114;
            }
            var fg = item.FindChild("fg");
            fg?.SetActive(true);
            SetGradeFrame(fg, d.f);
        }
        UiSounds.Effect("Sounds/upsuccess");
        gm.Toast(Tr(ItemAddedText));
        setTap(selected);
    }

    // The paid opening: the rolled item in, the box out, both in one write so that a failed save
    // can never give the box back with the item kept. Returns the item's key.
    private string DeliverBox()
    {
        var gm = GM;
        boxPaid = false;
        selectkey = openingBox;
        var key = EquipmentFromBox();
        gm.userData.boxlist.Remove(openingBox);
        if (gm.userData.boxlist.Count == 0 && robyScene.Exists())
        {
            robyScene.newEquipment?.SetActive(false);
        }

        Save((PlayerDataKeys.invenList, DataJson.Serialize(gm.invenList)), (PlayerDataKeys.userData, DataJson.Serialize(gm.userData)));
        return key;
    }

    /// <summary>Rolls a new item from the box in <see cref="selectkey"/> and adds it; returns its key. The caller saves it with the box's removal.</summary>
    public string EquipmentFromBox()
    {
        var gm = GM;
        var box = gm.DrawExcels[selectkey];
        var random = World.Random;
        BattleRandom.Reseed(World);
        var grade = EquipmentRolls.BoxGrade(box, random.Value);
        var variant = random.Range(1, EquipmentRolls.Variants + 1);
        BattleRandom.Reseed(World);
        var kind = EquipmentRolls.BoxKinds[random.Range(0, EquipmentRolls.BoxKinds.Count)];
        var f = EquipmentRolls.TypeId(kind, grade, variant);
        var item = EquipmentRolls.NewItem(random, f, gm.EquipmentExcels[f]);
        var key = EquipmentRolls.FreeKey(gm.invenList);
        gm.invenList[key] = item;
        UpdateInvenText();
        return key;
    }
}
