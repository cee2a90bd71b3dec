/*
 * Fetches the title news and shows each show-once item in a dialog, whose callback hands out the
 * item's gift. getNews starts the read only after the player data has arrived, OnNews filters and
 * records the items, and GrantNews runs later, from the dialog. An item's title is its identity:
 * it goes into robyData.hideNewslist and is saved before its dialog opens.
 */
using System.Globalization;
using Dunmere.Backend;
using Dunmere.Game.Core;

namespace Dunmere.Game.Lobby;

public sealed partial class RobyScene
{
    internal const string RubyGiftText = Core.GameTexts.GotRubies;
    internal const string GiftText = Core.GameTexts.GotGift;

    /// <summary>Reads the title news; each new item shown once opens its own dialog.</summary>
    public void getNews()
    {
        // Before the player data has arrived the seen list is empty and can't be saved: every
        // item would show (and give) again on the next visit.
        if (!GM.robyReady)
        {
            World.Log.Write(LogLevel.Warning, "lobby: news not read, the player data has not arrived yet");
            return;
        }
        GM.Client.GetTitleNews(OnNews, e => GM.OnLobbyCallError("news", e));
    }

    private void OnNews(IReadOnlyList<NewsItem> news)
    {
        if (IsDestroyed)
        {
            return;
        }

        var gm = GM;
        var code = CorvelUtils.getContryCode(gm.Launguage);
        foreach (var item in news)
        {
            NewsBody body;
            string title, text;
            try
            {
                body = NewsBody.Parse(item.Body);
                // The texts are checked before the item counts as seen, so a fixed item still shows.
                title = body.Title.TryGetValue(code, out var t) ? t : throw new FormatException($"\"title\" has no text for \"{code}\"");
                text = body.Text.TryGetValue(code, out var x) ? x : throw new FormatException($"\"text\" has no text for \"{code}\"");
            }
            catch (FormatException e)
            {
                // A body that fails to parse, or lacks a text for the player's language, costs
                // only that item: its title stays out of hideNewslist and the loop goes on.
                World.Log.Write(LogLevel.Error, $"news \"{item.Title}\" skipped: {e.Message}");
                continue;
            }
            // Titles added earlier in this same loop count too, so of two items with one title
            // only the first opens a dialog.
            if (!body.ShowOnce || gm.robyData.hideNewslist.Contains(item.Title))
            {
                continue;
            }

            gm.robyData.hideNewslist.Add(item.Title);
            SaveLobby(PlayerDataKeys.robyData, DataJson.Serialize(gm.robyData));
            var shown = body;
            gm.Dialog(title, text, () => GrantNews(shown));
        }
    }

    private void GrantNews(NewsBody body)
    {
        if (!body.GrantsGift)
        {
            return;
        }

        var gm = GM;
        if (body.Gift() is var (key, amount))
        {
            switch (key)
            {
                case "ruby":
                    gm.addRuby(amount);
                    UpdateRuby();
                    gm.Toast(gm.getString(RubyGiftText));
                    break;
                case "gift":
                    // For a gift the amount is the box's kind, not a count: 2 adds the single
                    // entry "2", the same form "box_2" takes in GrantCheckIn.
                    gm.userData.boxlist.Add(amount.ToString(CultureInfo.InvariantCulture));
                    SaveLobby(PlayerDataKeys.userData, DataJson.Serialize(gm.userData));
                    gm.Toast(gm.getString(GiftText));
                    newEquipment?.SetActive(true);
                    break;
                default:
                    // AddMaterial changes userData in memory and the counter on screen; the save
                    // has to come after it to hold the new stock.
                    AddMaterial(GiftIcon(key), amount);
                    SaveLobby(PlayerDataKeys.userData, DataJson.Serialize(gm.userData));
                    gm.Toast(gm.getString(GiftText));
                    break;
            }
        }
        gm.Effect_sound(World.Resources.LoadClip(ItemGetSound));
    }

    /// <summary>
    /// Translates news keys into the sprite names AddMaterial switches on. Every key without its
    /// own arm, "wood" included, becomes "i_wood".
    /// </summary>
    private static string GiftIcon(string key) => key switch
    {
        "magic_stone" => "i_magic_stone",
        "mineral" => "i_stone",
        "fish" => "i_fish",
        _ => "i_wood",
    };
}
