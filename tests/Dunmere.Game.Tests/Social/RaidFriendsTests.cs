/*
 * Tests the friends popup of the lobby: adding a friend by typed account id, the refusals with
 * their toasts, and removal. The tests prepare accounts and friendships in a shared test backend,
 * open the lobby and then the popup, and compare three places that must agree: the friend list in
 * memory, the shown rows and the stored friend count. Calls to the backend can be held, made to
 * fail or counted through the wrapper, which is how waiting, lost connections and "nothing was
 * sent" are tested. Accounts and friendships that a test starts with are set up before the lobby
 * opens, because they are loaded there.
 */
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Social;

public class RaidFriendsTests
{
    [Fact]
    public void Adding_by_typed_id_befriends_both_phones_and_removing_ends_both_sides()
    {
        using var w = new SocialWorld();
        // The friend plays on a phone of their own against the same backend.
        using var friendPhone = new GameWorld(shared: w.G.Shared, deviceId: "device-0002");
        friendPhone.LogInNewPlayer(maxFrames: 1000);
        var friend = w.Named("device-0002", "레이드친구");
        w.OpenLobby();
        w.OpenFriends();
        // The old list object is kept to prove two things later: that the game swapped in another
        // list, and that the old one was emptied and not left holding stale friends.
        var before = w.G.Run(() => w.Game.Friends);

        // Typed in lower case with blanks around it.
        w.Type("  " + friend.ToLowerInvariant() + " ");
        w.PressAdd();
        w.G.Check("my friends", friend, () => string.Join(",", w.Game.Friends.Select(f => f.AccountId)));
        w.G.Check("the list replaced, the old one emptied", true, () => !ReferenceEquals(before, w.Game.Friends) && before.Count == 0);
        w.G.Check("row shown", "1 레이드친구", () => string.Join(",", w.FriendRows));
        w.G.Check("input emptied", "", () => w.At(w.Popup("FriendsAdd"), "Child/input").GetComponent<Dunmere.Engine.Widgets.TextInput>()!.Value);
        // The count in memory and the stored one are compared only after the saves are through;
        // read earlier, the stored value could still be the old one.
        w.WaitForSaves();
        w.G.Check("friend count", 1, () => w.Game.robyData.friendnum);
        w.G.Check("friend count stored", 1, () => w.StoredFriendNum);
        // A friendship has two sides on the backend, and adding from one phone must fill both.
        w.G.Check("the friend's side too", w.MyAccount, () => string.Join(",", w.FriendsOf("device-0002")));
        // The friend's next login brings the friendship to their phone.
        using (var again = new GameWorld(shared: w.G.Shared, deviceId: "device-0002"))
        {
            var game = again.LogInNewPlayer(maxFrames: 1000);
            again.StepUntil("friends loaded", () => game.Friends.Count == 1, 20);
            again.Check("my account on the friend's phone", w.MyAccount, () => game.Friends[0].AccountId);
        }
        // Another game world was started in between, so this one is made current again before its
        // screens are pressed.
        w.G.World.MakeCurrent();

        w.L.Press(w.At(w.Friends.grid!.GameObject, friend + "/detail"), "friend's detail");
        var view = w.G.Run(() => w.Friends.detailView!);
        w.G.StepUntil("friend's hero shown", () => view.detailPopup!.ActiveSelf, 20);
        w.G.Check("friend's name and id", "레이드친구 ID: " + friend, () => view.NameText!.Text + " " + view.IDText!.Text);
        w.G.Check("render order of the friends popup", 10,
            () => view.heroSkeletonObj!.GetComponent<Dunmere.Engine.Skeletons.SkeletonFigure>()!.SortingOrder);
        w.L.Press(w.At(view.detailPopup!, "child/CloseBtn"), "close the view");

        w.L.Press(w.At(w.Friends.grid!.GameObject, friend + "/unregisterBtn"), "remove");
        // Removal goes through the backend, so the list and the rows are read only once the popup
        // is idle again.
        w.WaitIdle();
        w.G.Check("no friends", 0, () => w.Game.Friends.Count);
        w.G.Check("no rows", 0, () => w.FriendRows.Count);
        w.WaitForSaves();
        w.G.Check("friend count back to 0", 0, () => w.Game.robyData.friendnum);
        w.G.Check("stored", 0, () => w.StoredFriendNum);
        // Removing has to undo the far side as well, or the friend would keep a one-sided entry.
        w.G.Check("the friend's side ended", 0, () => w.FriendsOf("device-0002").Count);
    }

    [Theory]
    [InlineData("", FriendsTexts.Hint)]
    [InlineData("        ", FriendsTexts.TooShort)]
    [InlineData("ABCDEFGHI", FriendsTexts.TooShort)]
    [InlineData("ABCDEFGHIJKLMNOPQRS", FriendsTexts.TooLong)]
    [InlineData("0123456789ABCDEF", FriendsTexts.NoSuchId)]
    [InlineData("friend", FriendsTexts.AlreadyFriend)]
    [InlineData("popular", FriendsTexts.TargetFull)]
    [InlineData("me", FriendsTexts.OwnId)]
    [InlineData("down", FriendsTexts.CannotConnect)]
    public void A_refused_id_shows_its_toast_and_changes_nothing(string typed, string toast)
    {
        using var w = new SocialWorld();
        var friend = w.Named("friend", "레이드친구");
        w.Befriend(SocialWorld.Me, "friend");
        var popular = w.Named("popular", "인기인");
        // Nine friendships fill the list of the popular player, so the refusal comes from the
        // other side's limit while the own list holds just one.
        for (var i = 0; i < 9; i++)
        {
            w.Befriend("fan" + i, "popular");
        }

        w.OpenLobby();
        w.G.StepUntil("friends loaded", () => w.Game.Friends.Count == 1, 50);
        // The count is set to match the one friend made directly on the backend, so that the final
        // check of 1 shows the refusal left it alone.
        w.G.Run(() => w.Game.robyData.friendnum = 1);
        w.OpenFriends();

        var stranger = w.Named("stranger", "나그네2");
        // This case types an id that exists, so the failing call is what refuses it and not the
        // id.
        if (typed == "down")
        {
            w.G.Wrapper.Fail("AddFriendAsync", Dunmere.Backend.BackendErrorCodes.Unavailable, "no network");
        }

        // The friend's id goes in as lower case, so the "already a friend" check must hold
        // whatever the case typed.
        w.Type(typed switch { "friend" => friend.ToLowerInvariant(), "popular" => popular, "me" => w.MyAccount, "down" => stranger, _ => typed });
        w.PressAdd();
        w.G.Check("toast", toast, () => w.L.DialogText("toast"));
        w.G.Check("still one friend", friend, () => string.Join(",", w.Game.Friends.Select(f => f.AccountId)));
        w.G.Check("friend count kept", 1, () => w.Game.robyData.friendnum);
        // The flag blocks closing while a call runs; a refusal that left it set would trap the
        // player in the popup.
        w.G.Check("the popup closes again", false, () => w.Friends.doNotColse);
    }

    [Fact]
    public void At_nine_registered_friends_the_add_is_refused_before_any_call()
    {
        using var w = new SocialWorld();
        var other = w.Named("other", "남궁민");
        w.OpenLobby();
        w.G.Run(() => w.Game.robyData.friendnum = 9);
        w.OpenFriends();
        // Opening the popup corrects the count to the real list, which is empty here, so the 9 set
        // before is gone.
        w.G.Check("count fixed down to the list on opening", 0, () => w.Game.robyData.friendnum);

        // Set again after opening, as the correction has already run; now the limit is met with
        // the list still empty, so the count alone must cause the refusal.
        w.G.Run(() => w.Game.robyData.friendnum = 9);
        w.Type(other);
        w.PressAdd();
        w.G.Check("limit toast", "친구 등록 한도는 최대 9명 까지입니다.", () => w.L.DialogText("toast"));
        // Zero recorded calls prove that the limit is checked on the phone before the backend is
        // asked.
        w.G.Check("no add sent", 0, () => w.G.Wrapper.CallsTo("AddFriendAsync").Count);
    }

    [Fact]
    public void While_an_add_runs_the_popup_waits_and_cannot_be_closed()
    {
        using var w = new SocialWorld();
        var other = w.Named("other", "남궁민");
        w.OpenLobby();
        w.OpenFriends();
        // Holds the answer back, so the state during the call can be looked at for as long as the
        // test needs.
        w.G.Wrapper.Hold("AddFriendAsync");
        w.Type(other);
        w.L.Press(w.At(w.Popup("FriendsAdd"), "Child/addBtn"), "add");
        w.G.Check("waiting", true, () => w.Friends.Waiting!.ActiveSelf);
        w.L.Press(w.At(w.Popup("FriendsAdd"), "Child/CloseBtn"), "close");
        // The close button was pressed while the add was open; the popup has to outlive it to
        // receive the answer.
        w.G.Check("still open", false, () => w.Popup("FriendsAdd").IsDestroyed);

        w.G.Release("AddFriendAsync");
        w.WaitIdle();
        w.G.Check("waiting over", false, () => w.Friends.Waiting!.ActiveSelf);
        w.G.Check("friend added", 1, () => w.Game.Friends.Count);
    }
}

/// <summary>
/// Covers a removal that fails: the friend must stay in the list, as the friendship still stands on
/// the backend.
/// </summary>
public class RaidFriendRemoveTests
{
    [Fact]
    public void A_remove_the_backend_refuses_says_so_and_keeps_the_row()
    {
        using var w = new SocialWorld();
        var friend = w.Named("friend", "레이드친구");
        w.Befriend(SocialWorld.Me, "friend");
        w.OpenLobby();
        w.G.StepUntil("friends loaded", () => w.Game.Friends.Count == 1, 50);
        w.OpenFriends();
        // The failure is set just before the press, after the friend list has been loaded
        // normally.
        w.G.Wrapper.Fail("RemoveFriendAsync", Dunmere.Backend.BackendErrorCodes.Unavailable, "no network");
        w.L.Press(w.At(w.Friends.grid!.GameObject, friend + "/unregisterBtn"), "remove");
        w.WaitIdle();
        w.G.Check("toast", FriendsTexts.CannotConnect, () => w.L.DialogText("toast"));
        w.G.Check("still a friend", 1, () => w.Game.Friends.Count);
    }
}

/// <summary>The popup's toasts in the Korean the test player sees.</summary>
internal static class FriendsTexts
{
    public const string Hint = "ID를 입력해주세요!";
    /// <summary>
    /// Names a minimum of 10 characters; the 9-letter case lies just below it.
    /// </summary>
    public const string TooShort = "ID는 10자 이상 입력해주세요!";
    /// <summary>
    /// Names a maximum of 18 characters; the 19-letter case lies just above it.
    /// </summary>
    public const string TooLong = "ID는 18자까지 허용이 됩니다.";
    /// <summary>
    /// Compared whole with the toast, so the odd "!." at the end has to stay as the game shows it.
    /// </summary>
    public const string NoSuchId = "존재하지 않는 ID입니다. 다른 ID를 입력하여 주세요!.";
    public const string AlreadyFriend = "이미 친구 등록된 ID입니다. 다른 ID를 입력하여 주세요!.";
    public const string TargetFull = "등록하려는 친구의 친구가 9명 가득찼습니다.";
    public const string OwnId = "자신의 ID는 친구로 등록할 수 없습니다.";
    /// <summary>
    /// Shown for a failed add and a failed removal alike.
    /// </summary>
    public const string CannotConnect = "서버에 접속할 수 없습니다. 다시 시도해 주세요";
}
