/*
 * Fills the shop's promoted-games tab and settles the reward for installing one of them.
 * IE_GetList asks the promotion server for the games and builds a row for each usable entry.
 * InstallClick either launches the row's game or notes its package as pending, in clickgame and in
 * the preferences, and opens the store page. rewardForCPI picks that mark up when the player comes
 * back or opens the tab, and IE_InstallApp asks the server about the reward and pays the rubies.
 * Web requests run as routines that wait until their callback has set the answer.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Dunmere.Engine.Device;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.Lobby;

public sealed partial class Shop
{
    /// <summary>
    /// Also the switch InstallClick goes by: a row whose button carries exactly this text leads to
    /// the store, any other text to a launch.
    /// </summary>
    internal const string RewardButtonText = "보상받기";
    internal const string LaunchButtonText = "실행하기";
    internal const int InstallRewardRubies = 10;
    /// <summary>
    /// Preference that holds the pending package, so the mark outlives a closed game; the field
    /// clickgame is its copy in memory.
    /// </summary>
    private const string ClickGameKey = "clickgame";
    // An icon is a small picture from outside the game: anything larger is refused, not drawn.
    internal const int MaxIconBytes = 256 * 1024;
    /// <summary>
    /// Tested with "&gt;", so a picture of 1024 x 1024 passes and one of 1025 x 10 is refused.
    /// </summary>
    internal const int MaxIconSide = 1024;

    /// <summary>
    /// The latest list load, kept so that StartList can stop it before starting another.
    /// </summary>
    private Routine? listRoutine;

    /// <summary>
    /// Loads the list itself only when rewardForCPI has not taken over: after a true result the
    /// list comes from there, at once for a game not installed, or after a readable reward answer.
    /// </summary>
    private void OpenPromotions()
    {
        clickgame = PrefStore.GetString(ClickGameKey, "");
        // A package already checked only clears the pending mark; the tab still needs its list.
        if (clickgame.Length <= 3 || !rewardForCPI())
        {
            StartList();
        }
    }

    // Coming back from a store page while the shop is open.
    private void OnApplicationPause(bool paused)
    {
        // The cleared mark is an empty string; three characters or fewer count as nothing pending.
        if (!paused && clickgame.Length > 3)
        {
            rewardForCPI();
        }
    }

    /// <summary>The check on return from a store page; true when it sent a request.</summary>
    public bool rewardForCPI()
    {
        var package = clickgame;
        // A 1 under the package's own key means it was checked before. The name test must come
        // ahead of the SetInt below, since the package becomes a preference key there: "rating"
        // has no dot and stops here.
        if (PrefStore.GetInt(package) == 1 || !CrossPromotionJson.IsPackageName(package))
        {
            ClearPending();
            return false;
        }
        if (IsAppInstalled(package))
        {
            StartRoutine(IE_InstallApp(Address("SetPoint", ("ID", cpi_id), ("MyPackage", my_package_id), ("User", user_id), ("Package", package))));
        }
        else
        {
            StartList();
        }

        // Written whichever branch ran, so a later call for the same package ends at the first
        // test.
        PrefStore.SetInt(package, 1);
        ClearPending();
        return true;
    }

    /// <summary>
    /// Clears field and preference together; OpenPromotions reloads the field from the preference,
    /// so a mark left there would come back.
    /// </summary>
    private void ClearPending()
    {
        clickgame = "";
        PrefStore.SetString(ClickGameKey, "");
    }

    private void StartList()
    {
        // An older request still waiting could otherwise answer last and put its list over the
        // newer one.
        listRoutine?.Stop();
        listRoutine = StartRoutine(IE_GetList());
    }

    public IEnumerator IE_GetList()
    {
        var url = Address("GetList_V2", ("ID", cpi_id), ("User", user_id), ("MyPackage", my_package_id));
        WebResponse? answer = null;
        World.Services.Web.Get(url, r => answer = r);
        yield return new WaitFor(() => answer is not null);
        // The grid is emptied only after a readable answer, so a failed request leaves the rows
        // already there.
        if (Read<CPIList>(answer!, "list") is not { } list)
        {
            yield break;
        }

        var grid = grids[5];
        CorvelUtils.DestroyAllChild(grid.Transform);
        var template = tabscroll[5].GameObject.FindChild("app");
        foreach (var data in list.list)
        {
            // The reader's null checks cover fields, not the elements of a list, so a null entry
            // can get this far.
            if (data is null)
            {
                World.Log.Write(LogLevel.Warning, "cross-promotion: an empty row (null) skipped");
                continue;
            }
            if (template is null || !CrossPromotionJson.IsPackageName(data.Package))
            {
                World.Log.Write(LogLevel.Warning, $"cross-promotion: row '{data.AppName}' skipped, '{data.Package}' is not a package name");
                continue;
            }
            var row = ShopContent.AppRow(template, grid.GameObject);
            row.SetActive(true);
            if (row.Find("icon")?.GetComponent<SpriteWidget>() is { } icon && data.Icon.Length > 0)
            {
                getAppImage(icon, data.Icon);
            }

            if (row.Find("name")?.GetComponent<Label>() is { } name)
            {
                name.Text = data.AppName;
            }

            // The row's name carries the package to InstallClick, which reads it from the button's
            // parent.
            row.Name = data.Package;
            // Only Result 0 changes the button; for any other value the text copied from the
            // template stays.
            if (data.Result == 0 && row.Find("Btn/text")?.GetComponent<Label>() is { } text)
            {
                text.Text = LaunchButtonText;
            }

            World.Layouts.Refresh(row);
        }
        yield return new WaitSeconds(0.1f);
        grid.Reposition();
    }

    public IEnumerator IE_InstallApp(string url)
    {
        WebResponse? answer = null;
        World.Services.Web.Get(url, r => answer = r);
        yield return new WaitFor(() => answer is not null);
        if (Read<RewardData>(answer!, "install reward") is not { } reward)
        {
            yield break;
        }

        // A Result missing from the answer reads as 0 and pays nothing; 1 or 2 pays 10 rubies.
        if (reward.Result is 1 or 2)
        {
            GM.addRuby(InstallRewardRubies);
            robyScene?.UpdateRuby();
            PlaySound("Sounds/itemget");
        }
        // Fetched again, paid or not, so the buttons follow the server's current Result values.
        StartList();
    }

    public void getAppImage(SpriteWidget icon, string url) =>
        StartRoutine(LoadImgEnumerator(url, sprite =>
        {
            // The row may have been destroyed by a list reload while its picture was on the way.
            if (icon.Exists())
            {
                icon.Sprite = sprite;
            }
        }));

    /// <summary>
    /// Calls back only with an accepted picture; after an error or a refusal the icon keeps the
    /// sprite it has.
    /// </summary>
    public IEnumerator LoadImgEnumerator(string imgURL, Action<Sprite> callback)
    {
        WebResponse? answer = null;
        World.Services.Web.Get(imgURL, r => answer = r);
        yield return new WaitFor(() => answer is not null);
        if (answer!.IsError)
        {
            World.Log.Write(LogLevel.Warning, "cross-promotion icon: " + answer.Error);
            yield break;
        }
        var width = 0;
        var height = 0;
        string? refused = null;
        // The byte count is tested first, so an oversized body is not parsed, and the side test
        // comes last because TryRead fills in width and height.
        if (answer.Body.Length > MaxIconBytes)
        {
            refused = $"{answer.Body.Length} bytes, more than {MaxIconBytes}";
        }
        else if (!ImageSize.TryRead(answer.Body, out width, out height))
        {
            refused = "not a picture";
        }
        else if (width > MaxIconSide || height > MaxIconSide)
        {
            refused = $"{width} x {height} pixels, more than {MaxIconSide} a side";
        }

        if (refused is not null)
        {
            World.Log.Write(LogLevel.Warning, $"cross-promotion icon {imgURL} refused: {refused}");
            yield break;
        }
        // The whole picture is the sprite; it is known by its address.
        World.Resources.RegisterSprite(imgURL, width, height);
        callback(World.Resources.GetSprite(imgURL));
    }

    public void InstallClick(GameObject obj)
    {
        var package = obj.Parent!.Name;
        if (obj.Find("text")?.GetComponent<Label>()?.Text == RewardButtonText)
        {
            // Stored before the store page opens: the field serves a return to the running game,
            // the preference a restart.
            clickgame = package;
            PrefStore.SetString(ClickGameKey, package);
            OpenStorePage(package);
        }
        else
        {
            startGame(package);
        }
    }

    /// <summary>
    /// A failed check counts as not installed, so rewardForCPI then only reloads the list.
    /// </summary>
    public bool IsAppInstalled(string bundleID)
    {
        try
        {
            return World.Services.NativeBridge.IsPackageInstalled(bundleID);
        }
        catch (Exception e)
        {
            World.Log.Write(LogLevel.Warning, $"install check of {bundleID} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// A refused launch and a thrown one end alike, at the store page. No pending mark is set on
    /// this way.
    /// </summary>
    public void startGame(string bundleId)
    {
        bool launched;
        try
        {
            launched = World.Services.NativeBridge.LaunchPackage(bundleId);
        }
        catch (Exception e)
        {
            World.Log.Write(LogLevel.Warning, $"launch of {bundleId} failed: {e.Message}");
            launched = false;
        }
        if (!launched)
        {
            OpenStorePage(bundleId);
        }
    }

    private void OpenStorePage(string package) =>
        World.Services.OpenUrl(string.Format(CultureInfo.InvariantCulture, "market://details?id={0}", Uri.EscapeDataString(package)));

    // Every value is escaped: user ids and package names must not add parameters of their own.
    private string Address(string type, params (string Name, string Value)[] query)
    {
        // The host must end in "/". A type SetPoint with ID "a b" gives
        // "GetList.php?Type=SetPoint&ID=a%20b" after it; type and names go in unescaped, so pass
        // fixed text for them.
        var url = CrossPromotionSettings.Of(World).Host + "GetList.php?Type=" + type;
        foreach (var (name, value) in query)
        {
            url += "&" + name + "=" + Uri.EscapeDataString(value);
        }

        return url;
    }

    /// <summary>
    /// Null stands for both a failed request and unreadable JSON, already logged, so callers need a
    /// single test.
    /// </summary>
    private T? Read<T>(WebResponse answer, string what)
        where T : class
    {
        if (answer.IsError)
        {
            World.Log.Write(LogLevel.Warning, $"cross-promotion {what}: {answer.Error}");
            return null;
        }
        try
        {
            return CrossPromotionJson.Read<T>(answer.Text);
        }
        catch (JsonException e)
        {
            World.Log.Write(LogLevel.Warning, $"cross-promotion {what}: unreadable answer ({e.Message})");
            return null;
        }
    }
}
