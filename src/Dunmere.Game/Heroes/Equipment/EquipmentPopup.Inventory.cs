using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Heroes;

// The grid with its tabs, the worn slots, the stat line and wearing.
public sealed partial class EquipmentPopup
{
    /// <summary>The box tab; tabs 1 to 4 hold the kinds in <see cref="EquipmentItems.Kinds"/> order.</summary>
    public const int BoxTab = 0;

    /// <summary>Selects a tab and rebuilds the grid: held boxes, or the unworn items of one kind.</summary>
    public void setTap(int select)
    {
        var gm = GM;
        var prev = selected;
        selected = select;
        for (var i = 0; i < Tabs.Length; i++)
        {
            Tabs[i]?.setChecked(i == selected ? 1 : 0);
        }

        invenKeyList.Clear();
        var kind = TabKind(selected);
        if (selected == BoxTab)
        {
            invenKeyList.AddRange(gm.userData.boxlist);
            // Stable, so equal boxes keep the order they were received in.
            var sorted = invenKeyList.OrderByDescending(BoxNumber).ToList();
            invenKeyList.Clear();
            invenKeyList.AddRange(sorted);
        }
        else if (kind is not null)
        {
            foreach (var (key, d) in gm.invenList)
            {
                if ((d.f ?? "").Contains(kind, StringComparison.Ordinal) && !isUsedByChar(key))
                {
                    invenKeyList.Add(key);
                }
            }
            var sorted = invenKeyList.OrderByDescending(k => EquipmentItems.Grade(gm.invenList[k].f)).ToList();
            invenKeyList.Clear();
            invenKeyList.AddRange(sorted);
        }

        if (grid is null)
        {
            return;
        }

        CorvelUtils.DestroyAllChild(grid);
        for (var i = 0; i < gm.userData.invensize; i++)
        {
            // Slots are built by the template's own slot builder: the engine copies no objects.
            var slot = EquipmentContent.GridSlot(grid.GameObject, GameObject);
            slot.Name = "item" + i.ToString(Inv);
            slot.SetParent(grid.GameObject, keepWorld: false);
            World.Layouts.Refresh(slot);
            slot.Transform.LocalScale = Vector3.One;
            slot.Transform.LocalPosition = Vector3.Zero;
            FillSlot(slot, i);
        }
        if (select != prev && grid.GameObject.Parent is { } scroll)
        {
            World.Layouts.Restore(scroll);
            if (scroll.GetComponent<Panel>() is { } panel)
            {
                panel.ClipOffset = Vector2.Zero;
            }
        }
        grid.GetComponent<Grid>()?.Reposition();
    }

    /// <summary>The kind word of a tab; null for the box tab and for numbers outside the tabs.</summary>
    public static string? TabKind(int tab) =>
        tab >= 1 && tab <= EquipmentItems.Kinds.Count ? EquipmentItems.Kinds[tab - 1] : null;

    private static int BoxNumber(string id) => int.TryParse(id, NumberStyles.Integer, Inv, out var n) ? n : 0;

    private void FillSlot(GameObject slot, int i)
    {
        var gm = GM;
        var image = slot.FindChild("image");
        var level = slot.FindChild("level");
        var fg = slot.FindChild("fg");
        var install = slot.FindChild("install");
        install?.SetActive(false);
        if (i >= invenKeyList.Count)
        {
            image?.SetActive(false);
            level?.SetActive(false);
            if (selected == BoxTab)
            {
                fg?.SetActive(false);
            }

            return;
        }
        var key = invenKeyList[i];
        if (selected == BoxTab)
        {
            var n = BoxNumber(key);
            if (image?.GetComponent<SpriteWidget>() is { } picture && n >= 1 && n <= boxes.Length)
            {
                picture.Sprite = boxes[n - 1];
                picture.Width = 92;
                picture.Height = 72;
            }
            fg?.SetActive(false);
            level?.SetActive(false);
            return;
        }
        ShowItem(slot, key);
    }

    /// <summary>Fills the four worn slots from the current hero's keys, then the stat line.</summary>
    public void setWear()
    {
        var gm = GM;
        for (var i = 0; i < Wears.Length; i++)
        {
            var picture = Wears[i];
            var s = picture?.GameObject.Parent;
            if (picture is null || s is null)
            {
                continue;
            }

            var key = EquipmentItems.WornKey(gm.heroData, i);
            var bg = s.FindChild("bg")?.GetComponent<SpriteWidget>();
            var fg = s.FindChild("fg");
            if (key.Length > 0 && gm.invenList.TryGetValue(key, out var d))
            {
                picture.SpriteName = "Image/Equipment/" + d.f;
                SetText(s, "level", d.l.ToString(Inv));
                SetGradeFrame(fg, d.f);
                fg?.SetActive(true);
                if (bg is not null)
                {
                    bg.Sprite = e_slot_bg;
                }
            }
            else
            {
                if (i < emptyImages.Length)
                {
                    picture.Sprite = emptyImages[i];
                }

                SetText(s, "level", "");
                if (bg is not null)
                {
                    bg.Sprite = e_slot_empty;
                }

                fg?.SetActive(false);
            }
        }
        updateStat();
    }

    /// <summary>Shows the total stat and posts it as the statistic "stat".</summary>
    public void updateStat()
    {
        var gm = GM;
        float total;
        try
        {
            total = getTotalStat();
        }
        catch (KeyNotFoundException ex)
        {
            World.Log.Write(LogLevel.Error, $"equipment popup: no total stat: {ex.Message}");
            return;
        }
        if (statText is not null)
        {
            statText.Text = HeroStats.StatLine(gm.getString("스탯"), total);
        }

        gm.Client.UpdateStatistics(new Dictionary<string, int> { [RankBoard.RANK_STAT] = HeroStats.StatisticValue(total) }, null, null);
    }

    /// <summary>Opens the details of the item in the pressed worn slot ("item2" is the helmet); an empty slot does nothing.</summary>
    public void wearSlotClick(GameObject obj)
    {
        var gm = GM;
        var name = obj.Parent?.Name.Replace("item", "", StringComparison.Ordinal);
        if (!int.TryParse(name, NumberStyles.Integer, Inv, out var n) || n < 0 || n > 3)
        {
            return;
        }

        var key = EquipmentItems.WornKey(gm.heroData, n);
        if (key.Length == 0 || !gm.invenList.ContainsKey(key))
        {
            return;
        }

        selectkey = key;
        ShowDetails();
    }

    /// <summary>Selects the tab in the pressed button's name ("tap3" is the helmets).</summary>
    public void tapClick(GameObject obj)
    {
        if (int.TryParse(obj.Name.Replace("tap", "", StringComparison.Ordinal), NumberStyles.Integer, Inv, out var tab))
        {
            setTap(tab);
        }
    }

    /// <summary>
    /// A grid slot's press: in the kind tabs the item's details; in the box tab the box panel,
    /// which the box opening adds through <see cref="ShowBoxPanel"/>.
    /// </summary>
    public void slotClick(GameObject obj)
    {
        var name = obj.Parent?.Name.Replace("item", "", StringComparison.Ordinal);
        if (!int.TryParse(name, NumberStyles.Integer, Inv, out var index) || index < 0 || index >= invenKeyList.Count)
        {
            return;
        }

        selectkey = invenKeyList[index];
        if (selected != BoxTab)
        {
            ShowDetails();
        }
        else
        {
            ShowBoxPanel();
        }
    }

    /// <summary>Fills and shows the box panel for the box in <see cref="selectkey"/>.</summary>
    partial void ShowBoxPanel();

    /// <summary>Wears the selected item, replacing one of its kind, or takes it off when it is worn.</summary>
    private void Install()
    {
        var gm = GM;
        if (!gm.invenList.TryGetValue(selectkey, out var d) || InMerge(selectkey))
        {
            return;
        }

        var slot = EquipmentItems.SlotOf(EquipmentItems.KindOf(d.f));
        if (slot < 0)
        {
            World.Log.Write(LogLevel.Error, $"equipment popup: item \"{selectkey}\" of type \"{d.f}\" is of no kind that can be worn");
            return;
        }
        if (!ReadyToSave())
        {
            return;
        }

        ref var worn = ref EquipmentItems.WornKey(gm.heroData, slot);
        worn = isInstalled(selectkey) ? "" : selectkey;
        robyScene?.getInstall();
        setHero();
        setWear();
        setTap(selected);
        detail?.SetActive(false);
        UiSounds.Effect("Sounds/item_equip");
        gm.charList[gm.userData.hero] = gm.heroData;
        Save((PlayerDataKeys.charList, DataJson.Serialize(gm.charList)));
    }
}
