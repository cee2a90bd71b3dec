namespace Dunmere.Backend;

/// <summary>A refused or failed backend call: a numeric code from <see cref="BackendErrorCodes"/> and a message for logs.</summary>
public sealed record BackendError(int Code, string Message);

/// <summary>
/// Error codes of the game backend. 1001 and 1183 are the codes the friends screen reacts to;
/// the others are ours and stable, so a client can switch on them.
/// </summary>
public static class BackendErrorCodes
{
    /// <summary>No account with that custom id or account id.</summary>
    public const int AccountNotFound = 1001;
    /// <summary>The session is missing, unknown or not allowed to do this.</summary>
    public const int InvalidSession = 1010;
    /// <summary>The request is malformed or breaks a limit (key, value, name length, amounts).</summary>
    public const int InvalidInput = 1020;
    /// <summary>The thing to change does not exist (unknown currency code, not a friend).</summary>
    public const int NotFound = 1030;
    /// <summary>A subtraction would take a balance below zero.</summary>
    public const int InsufficientFunds = 1040;
    /// <summary>The coupon code is not known.</summary>
    public const int CouponUnknown = 1050;
    /// <summary>The coupon code has already been redeemed.</summary>
    public const int CouponUsed = 1051;
    /// <summary>The player's own friends list is full.</summary>
    public const int FriendListFull = 1060;
    /// <summary>The other player's friends list is full.</summary>
    public const int TargetFriendListFull = 1061;
    /// <summary>A later login of the account has claimed it: this session can no longer write its data.</summary>
    public const int LoginSuperseded = 1070;
    /// <summary>
    /// The game's own database was found damaged and replaced by a fresh one since this session's
    /// login: the session is gone with it, and a new login (on the fresh database) writes again.
    /// </summary>
    public const int StoreReplaced = 1080;
    /// <summary>The backend could not be reached (network, server down); the call may or may not have landed.</summary>
    public const int Unavailable = 1090;
    /// <summary>The backend failed on its side.</summary>
    public const int Internal = 1099;
    /// <summary>The other player is already a friend.</summary>
    public const int AlreadyFriends = 1183;
}

/// <summary>
/// How every <see cref="IGameBackend"/> call fails: its Task faults with this exception, whose
/// <see cref="Error"/> says why. A refused call changes nothing.
/// </summary>
public sealed class BackendException : Exception
{
    public BackendException(BackendError error) : base($"{error.Code}: {error.Message}") => Error = error;

    public BackendException(int code, string message) : this(new BackendError(code, message)) { }

    public BackendError Error { get; }
}
