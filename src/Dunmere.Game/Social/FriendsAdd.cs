/*
 * Runs the popup in which a player adds and removes raid friends. Start brings the saved friend
 * count in line with the loaded list and draws the rows. Adding and removing follow one path:
 * check, mark the popup busy, call the backend, correct and save friendnum in robyData, then
 * RefreshFriends fetches the list, frees the popup and redraws. The callbacks can arrive after the
 * popup is destroyed, so shared game data is updated regardless while widgets are touched only if
 * it still exists. Each row is named by its friend's account id, which is how a remove click knows
 * whom to remove.
 */
using System.Globalization;
using System.Numerics;
using Dunmere.Backend;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.UI;

namespace Dunmere.Game.Social;

/// <summary>
/// The raid friends popup: up to nine friends registered by player id, each removable again.
/// A friendship is two-way; the backend makes and ends both sides in one call. After every
/// change the game manager's friends list is replaced by the backend's.
/// </summary>
public sealed class FriendsAdd : Behaviour, ILobbyPopup
{
    public const int MaxFriends = 9;
    /// <summary>
    /// Both bounds are inclusive. The numbers 10 and 18 are also written out in TooShortText and
    /// TooLongText, so change them together; MaxFriends reaches its texts through {0}.
    /// </summary>
    public const int MinIdLength = 10;
    public const int MaxIdLength = 18;
    internal const string TipText = "보스 레이드를 하기 위해 친구의 ID를 등록해주세요.\n레이드 친구 등록은 최대 {0}명까지만 가능합니다.";
    internal const string HintText = "ID를 입력해주세요!";
    internal const string TooShortText = "ID는 10자 이상 입력해주세요!";
    internal const string TooLongText = "ID는 18자까지 허용이 됩니다.";
    internal const string LimitText = "친구 등록 한도는 최대 {0}명 까지입니다.";
    internal const string NoSuchIdText = "존재하지 않는 ID입니다. 다른 ID를 입력하여 주세요!.";
    internal const string AlreadyFriendText = "이미 친구 등록된 ID입니다. 다른 ID를 입력하여 주세요!.";
    internal const string TargetFullText = "등록하려는 친구의 친구가 {0}명 가득찼습니다.";
    internal const string OwnIdText = "자신의 ID는 친구로 등록할 수 없습니다.";

    public RobyScene? robyScene;

    RobyScene? ILobbyPopup.Lobby { get => robyScene; set => robyScene = value; }
    public GameObject? Waiting;
    public GameObject? firend;
    public Grid? grid;
    public Panel? panel;
    public int gaddfriend;
    /// <summary>The close veto: set while a friends request runs.</summary>
    public bool doNotColse;

    /// <summary>The view a row's detail button opens.</summary>
    public PlayerDetailView? detailView;

    private static GameManager GM => GameManager.Instance;

    /// <summary>
    /// Searched anew at each access and null when the child or its component is missing;
    /// FriendNameOK then treats the id as empty and shows the hint.
    /// </summary>
    private TextInput? Input => GameObject.Find("Child/input")?.GetComponent<TextInput>();

    protected override void Start()
    {
        var gm = GM;
        if (GetComponent<UIPopup>() is { } popup)
        {
            // The lambda reads the field at each close attempt, so it follows SetBusy without
            // being set again.
            popup.checkBeforeCloseCallback = () => doNotColse;
        }

        SetText("Child/tip", string.Format(CultureInfo.InvariantCulture, gm.getString(TipText), MaxFriends));
        if (Input is { } input)
        {
            input.Hint = gm.getString(HintText);
            input.Value = "";
        }
        var roby = gm.robyData;
        // A saved count above the limit is replaced by the real list size, which makes the
        // difference below zero.
        if (roby.friendnum > MaxFriends)
        {
            roby.friendnum = gm.Friends.Count;
        }

        // Positive when the list holds more friends than the saved count, negative when it holds
        // fewer. With 3 friends and a saved count of 5 it is -2, so friendnum becomes 3 and is
        // saved. A positive difference leaves friendnum as it is.
        gaddfriend = gm.Friends.Count - roby.friendnum;
        if (gaddfriend < 0)
        {
            roby.friendnum = Math.Min(roby.friendnum + gaddfriend, MaxFriends);
            SaveRoby();
        }
        updateFriendList();
    }

    public void updateFriendList()
    {
        if (panel is not null)
        {
            // Position and clip offset are reset together, so a scrolled list is shown from its
            // start again.
            panel.Transform.LocalPosition = Vector3.Zero;
            panel.ClipOffset = Vector2.Zero;
        }
        if (grid is null)
        {
            return;
        }

        // The rows are rebuilt from nothing on every call; an empty friends list leaves an empty
        // grid.
        CorvelUtils.DestroyAllChild(grid.Transform);
        var friends = GM.Friends;
        for (var k = 0; k < friends.Count; k++)
        {
            var row = SocialContent.FriendRow(grid.GameObject, GameObject);
            // unregisterBtn sends this name to the backend as the friend's id, so it must stay the
            // bare account id.
            row.Name = friends[k].AccountId;
            row.SetActive(true);
            row.Transform.LocalScale = Vector3.One;
            row.Transform.LocalPosition = Vector3.Zero;
            // The row template must have "idx" and "name" children with labels, otherwise this
            // throws. The shown number starts at 1.
            row.FindChild("idx")!.GetComponent<Label>()!.Text = (k + 1).ToString(CultureInfo.InvariantCulture);
            row.FindChild("name")!.GetComponent<Label>()!.Text = friends[k].DisplayName ?? "";
            World.Layouts.Refresh(row);
        }
        grid.Reposition();
    }

    /// <summary>
    /// The typed id, checked for its length and sent only as the account id of the add call;
    /// the backend befriends both sides at once and refuses unknown ids and full lists.
    /// </summary>
    public void FriendNameOK(GameObject obj)
    {
        var gm = GM;
        if (doNotColse)
        {
            return;
        }

        // The limit is checked against the saved count, not the list's length, before any request
        // is sent.
        if (gm.robyData.friendnum >= MaxFriends)
        {
            Toast(LimitText, MaxFriends);
            return;
        }
        var v = Input?.Value ?? "";
        // Only a truly empty field gets the hint; blanks alone pass here, trim to length 0 and are
        // reported as too short.
        if (v.Length == 0)
        {
            Toast(HintText);
            return;
        }
        var trimmed = v.Trim();
        if (trimmed.Length < MinIdLength)
        {
            Toast(TooShortText);
            return;
        }
        if (trimmed.Length > MaxIdLength)
        {
            Toast(TooLongText);
            return;
        }
        // The id is sent in upper case, so the player may type it in either case.
        var id = trimmed.ToUpperInvariant();
        if (string.Equals(id, gm.accountId, StringComparison.OrdinalIgnoreCase))
        {
            Input?.Value = "";
            Toast(OwnIdText);
            return;
        }
        // Taken before the request, so the new count is this size plus one whatever happens to the
        // list meanwhile: 3 gives 4, and 9 stays at 9 through the cap.
        var before = gm.Friends.Count;
        SetBusy(true);
        gm.Client.AddFriend(id, _ =>
        {
            if (!IsDestroyed)
            {
                Input?.Value = "";
            }

            var roby = GameManager.Instance.robyData;
            roby.friendnum = Math.Min(before + 1, MaxFriends);
            SaveRoby();
            // The popup stays busy after the add succeeds; RefreshFriends clears that once the
            // list call has ended either way.
            RefreshFriends();
        }, AddFailed);
    }

    private void AddFailed(BackendError e)
    {
        if (IsDestroyed)
        {
            return;
        }

        // The field is emptied after a refusal too, so the next try starts from a fresh id.
        // friendnum is untouched, as nothing was added.
        Input?.Value = "";
        SetBusy(false);
        switch (e.Code)
        {
            case BackendErrorCodes.AccountNotFound:
                Toast(NoSuchIdText);
                break;
            case BackendErrorCodes.AlreadyFriends:
                Toast(AlreadyFriendText);
                break;
            case BackendErrorCodes.TargetFriendListFull:
                Toast(TargetFullText, MaxFriends);
                break;
            case BackendErrorCodes.FriendListFull:
                Toast(LimitText, MaxFriends);
                break;
            // Codes without a text of their own are logged with their details, while the player
            // sees only the general connection message.
            default:
                World.Log.Write(LogLevel.Warning, $"raid friends: the add was refused ({e.Code}: {e.Message})");
                Toast(GameManager.CannotConnectText);
                break;
        }
    }

    /// <summary>A row's remove button (a direct child of the row named by the friend's account id).</summary>
    public void unregisterBtn(GameObject obj)
    {
        if (doNotColse || obj.Parent is not { } row)
        {
            return;
        }

        SetBusy(true);
        GM.Client.RemoveFriend(row.Name, _ =>
        {
            var roby = GameManager.Instance.robyData;
            // Keeps the count from going below zero when the saved value was already 0.
            if (roby.friendnum > 0)
            {
                roby.friendnum--;
                SaveRoby();
            }
            RefreshFriends();
        }, e =>
        {
            // Logged even when the popup is gone; only the busy state and the toast need it alive.
            World.Log.Write(LogLevel.Warning, $"raid friends: the remove was refused ({e.Code}: {e.Message})");
            if (!IsDestroyed)
            {
                SetBusy(false);
                Toast(GameManager.CannotConnectText);
            }
        });
    }

    /// <summary>A row's detail button: the player detail view of that friend.</summary>
    public void rankClick(GameObject obj) => detailView?.rankClick(obj);

    // The backend's list replaces the game manager's; readers holding the old list see it emptied.
    private void RefreshFriends() =>
        GM.Client.GetFriends(friends =>
        {
            // The game manager's list is replaced even if the popup has closed, since it outlives
            // the popup.
            var gm = GameManager.Instance;
            gm.Friends.Clear();
            gm.Friends = [.. friends];
            if (!IsDestroyed)
            {
                SetBusy(false);
                updateFriendList();
            }
        }, e =>
        {
            // The change itself landed; the list on screen is only out of date, so the popup is freed.
            World.Log.Write(LogLevel.Warning, $"raid friends: the friends list was not read ({e.Code}: {e.Message})");
            if (!IsDestroyed)
            {
                SetBusy(false);
            }
        });

    private void SetBusy(bool busy)
    {
        // The same flag vetoes closing and turns away further add and remove clicks, so while the
        // popup exists every request outcome must end in SetBusy(false).
        doNotColse = busy;
        Waiting?.SetActive(busy);
    }

    private static void SaveRoby()
    {
        var gm = GameManager.Instance;
        // Serializes the whole robyData object under one key, so change friendnum before calling
        // this.
        gm.saveUserDataToServer(new Dictionary<string, string> { [PlayerDataKeys.robyData] = DataJson.Serialize(gm.robyData) });
    }

    private static void Toast(string text) => GM.Toast(GM.getString(text));

    /// <summary>
    /// The text is looked up with its {0} still in place and the number is filled in afterwards, so
    /// the lookup key stays the constant itself.
    /// </summary>
    private static void Toast(string format, int n) => GM.Toast(string.Format(CultureInfo.InvariantCulture, GM.getString(format), n));

    private void SetText(string path, string text)
    {
        // A missing object or label is skipped silently.
        if (GameObject.Find(path)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}
