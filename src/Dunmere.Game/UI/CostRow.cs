using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.UI;

/// <summary>
/// The cost entries of an upgrade row: one icon with its amount per cost item. The icon is the
/// lobby counter's of that resource, so the popup shows what the lobby shows; the amount label is
/// what the charge reads back.
/// </summary>
public static class CostRow
{
    public static GameObject Entry(GameObject parent)
    {
        var entry = new GameObject("entry", parent);
        entry.AddComponent<SpriteWidget>();
        new GameObject("num", entry).AddComponent<Label>();
        return entry;
    }

    /// <summary>The icon of a resource letter: the lobby counter's when there is a lobby, else the known one.</summary>
    public static string IconOf(string letter, ICounterIcons? lobby)
    {
        var fromLobby = lobby?.CounterIcon(letter);
        return string.IsNullOrEmpty(fromLobby) ? CostText.IconOf(letter) ?? "" : fromLobby;
    }

    /// <summary>
    /// Adds one entry per item under <paramref name="cost"/>, named <paramref name="namePrefix"/> and
    /// its number from 1, and lays them out in its grid.
    /// </summary>
    public static void Fill(GameObject cost, IReadOnlyList<CostItem> items, Func<CostItem, float> amount, ICounterIcons? lobby, string namePrefix = "cost")
    {
        for (var k = 0; k < items.Count; k++)
        {
            var entry = Entry(cost);
            entry.Name = namePrefix + (k + 1).ToString(CultureInfo.InvariantCulture);
            entry.Transform.LocalScale = Vector3.One;
            entry.Transform.LocalPosition = Vector3.Zero;
            var icon = entry.GetComponent<SpriteWidget>()!;
            icon.SpriteName = IconOf(items[k].Letter, lobby);
            var num = entry.FindChild("num")!;
            num.GetComponent<Label>()!.Text = Shown(amount(items[k])).ToString(CultureInfo.InvariantCulture);
            icon.MakePixelPerfect();
            var p = num.Transform.LocalPosition;
            num.Transform.LocalPosition = new Vector3((icon.Width * 0.5f) + 6, p.Y, p.Z);
            cost.World.Layouts.Refresh(entry);
        }
        cost.GetComponent<Grid>()?.Reposition();
    }

    /// <summary>
    /// The whole amount an entry shows for a grown cost, rounded to the nearest: the charge reads the
    /// label back, so this, not the cost cut to a whole number, is what it takes.
    /// </summary>
    public static int Shown(float amount) => int.Parse(amount.ToString("F0", CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>The entries as shown (icon, amount): what a charge takes. An unreadable amount is left out.</summary>
    public static List<(string Icon, int Amount)> Read(GameObject? cost)
    {
        var entries = new List<(string, int)>();
        if (cost is null)
        {
            return entries;
        }
        foreach (var entry in cost.Children)
        {
            var icon = entry.GetComponent<SpriteWidget>()?.SpriteName ?? "";
            var shown = entry.FindChild("num")?.GetComponent<Label>()?.Text;
            if (int.TryParse(shown, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount))
            {
                entries.Add((icon, amount));
            }
        }
        return entries;
    }
}
