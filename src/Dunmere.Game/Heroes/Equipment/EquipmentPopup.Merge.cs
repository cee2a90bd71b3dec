using System.Numerics;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Heroes;

// The merge: unworn items of the same grade are picked as material for one grade up.
public sealed partial class EquipmentPopup
{
    internal const string MergeSuccessText = "합성에 성공하였습니다.";
    internal const string MergeFailText = "합성에 실패하였습니다.";
    internal const string MergePickText = "합성에 사용될 장비를 선택해 주세요.";

    // The merged item and its picks while the merge's effect plays.
    private readonly HashSet<string> merging = [];

    /// <summary>
    /// True while <paramref name="key"/> takes part in a running merge, as the item merged or a pick:
    /// until the merge ends it cannot be upgraded, sold or worn, or the merge would undo that or be undone.
    /// </summary>
    internal bool InMerge(string key) => merging.Contains(key);

    private HealthBar? MergeBar => mergePopup?.Find("Child/rate/mergehp")?.GetComponent<HealthBar>();

    private Transform? MergeGrid => mergePopup?.Find("Child/scroll/grid")?.Transform;

    partial void showMergePopup()
    {
        var gm = GM;
        var panel = mergePopup;
        if (panel is null || !gm.invenList.TryGetValue(selectkey, out var d))
        {
            return;
        }

        panel.SetActive(true);
        if (MergeBar is { } bar)
        {
            foreach (var fill in new[] { bar.Fore, bar.Middle })
            {
                if (fill is null)
                {
                    continue;
                }

                World.Tweens.Kill(fill);
                fill.FillAmount = 0;
            }
            bar.setText("0%");
        }
        if (panel.Find("Child/item") is { } picture)
        {
            ShowItem(picture, selectkey);
        }

        var grade = EquipmentItems.GradeText(d.f);
        panel.Find("Child/MergeBtn")?.SetActive(grade != EquipmentItems.MaxGrade.ToString(Inv));
        if (MergeGrid is not { } grid)
        {
            return;
        }

        CorvelUtils.DestroyAllChild(grid);
        foreach (var key in MergeCandidates(selectkey, grade))
        {
            // Entries are built by the template's own builder: the engine copies no objects.
            var entry = EquipmentContent.MergeEntry(grid.GameObject, GameObject);
            entry.Name = key;
            World.Layouts.Refresh(entry);
            entry.Transform.LocalScale = Vector3.One;
            entry.Transform.LocalPosition = Vector3.Zero;
            ShowItem(entry, key);
            if (entry.FindChild("check")?.GetComponent<ToggleBtn>() is { } check)
            {
                check.setChecked(0);
                check.OnToggleCallback = _ => refreshMergeRate();
            }
        }
        if (grid.GameObject.Parent is { } scroll)
        {
            World.Layouts.Restore(scroll);
            if (scroll.GetComponent<Panel>() is { } clip)
            {
                clip.ClipOffset = Vector2.Zero;
            }
        }
        grid.GetComponent<Grid>()?.Reposition();
    }

    /// <summary>Unworn items other than <paramref name="selected"/> whose grade text is <paramref name="grade"/>, of any kind.</summary>
    private List<string> MergeCandidates(string selected, string grade) =>
        [.. GM.invenList
            .Where(e => e.Key != selected && EquipmentItems.GradeText(e.Value.f) == grade && !isUsedByChar(e.Key))
            .Select(e => e.Key)];

    // The keys of the checked candidates.
    private List<string> PickedForMerge()
    {
        var picked = new List<string>();
        foreach (var entry in MergeGrid?.GameObject.Children ?? [])
        {
            if (entry.FindChild("check")?.GetComponent<ToggleBtn>() is { toggleIdx: not 0 })
            {
                picked.Add(entry.Name);
            }
        }
        return picked;
    }

    /// <summary>Adds up the checked candidates' shares and moves the bar to the sum.</summary>
    public void refreshMergeRate()
    {
        var gm = GM;
        var items = PickedForMerge().Where(gm.invenList.ContainsKey).Select(k => gm.invenList[k]);
        successRate = EquipmentRolls.MergeChance(items, gm.treasureList, gm.Tables);
        if (MergeBar is not { } bar)
        {
            return;
        }

        bar.setText(string.Format(Inv, "{0:0.##} %", successRate * 100f));
        bar.fillAmount = successRate;
    }

    /// <summary>Starts the merge with the chance the bar shows now; every checked candidate is used up.</summary>
    public void mergeClick(GameObject obj)
    {
        var gm = GM;
        var panel = mergePopup;
        var effect = EffectOf(panel);
        if (panel is null || effect is null || effect.ActiveSelf)
        {
            return;
        }

        if (!gm.invenList.TryGetValue(selectkey, out var d))
        {
            return;
        }

        var grade = EquipmentItems.Grade(d.f);
        if (grade is 0 or >= EquipmentItems.MaxGrade)
        {
            return;
        }
        // The bar's front fill, which never passes 1, and which a press mid-fill catches part way.
        var chance = Math.Clamp(MergeBar?.fillAmount ?? 0f, 0f, 1f);
        if (chance <= 0f)
        {
            gm.Toast(Tr(MergePickText));
            return;
        }
        var kind = EquipmentItems.KindOf(d.f);
        if (EquipmentRolls.MissingType(gm.EquipmentExcels, [kind], [grade + 1]) is { } missing)
        {
            World.Log.Write(LogLevel.Error, $"equipment popup: type \"{missing}\" has no usable row in the equipment table; nothing merged");
            return;
        }
        if (!ReadyToSave())
        {
            return;
        }
        // What was checked at the press is what the chance was built from, and what is used up.
        var picked = PickedForMerge();
        var target = selectkey;
        // An attempt paid on the item or a pick writes its level when it rolls: the two must not overlap.
        if (Upgrading(target) || picked.Any(Upgrading))
        {
            return;
        }

        merging.Clear();
        merging.Add(target);
        merging.UnionWith(picked);
        StartEffect(panel, effect, () => Merged(target, kind, grade, chance, picked));
    }

    private void Merged(string target, string kind, int grade, float chance, List<string> picked)
    {
        var gm = GM;
        var panel = mergePopup!;
        EffectOf(panel)?.SetActive(false);
        var item = ShowAgainSoon(panel);
        selectkey = target;
        merging.Clear();

        var random = World.Random;
        BattleRandom.Reseed(World);
        string message;
        if (random.Value <= chance && gm.invenList.TryGetValue(target, out var d))
        {
            var f = EquipmentRolls.TypeId(kind, grade + 1, random.Range(1, EquipmentRolls.Variants + 1));
            var made = EquipmentRolls.NewItem(random, f, gm.EquipmentExcels[f]);
            (d.f, d.l, d.s, d.c) = (made.f, made.l, made.s, made.c);
            SetScale(item, 2.8f);
            UiSounds.Effect("Sounds/upsuccess");
            message = MergeSuccessText;
        }
        else
        {
            SetScale(item, 0.7f);
            UiSounds.Effect("Sounds/upfail");
            message = MergeFailText;
        }
        gm.Toast(Tr(message));
        item?.Transform.TweenLocalScale(1.4f, 0.5f).SetEase(Ease.OutBounce).SetDelay(0.2f);

        foreach (var key in picked)
        {
            // Never the merged item itself, nor anything a hero has put on since.
            if (key != target && !isUsedByChar(key))
            {
                gm.invenList.Remove(key);
            }
        }
        Save((PlayerDataKeys.invenList, DataJson.Serialize(gm.invenList)));
        UpdateInvenText();
        AfterWork(target, merged: true);
        showMergePopup();
    }
}
