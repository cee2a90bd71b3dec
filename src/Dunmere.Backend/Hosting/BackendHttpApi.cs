using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Dunmere.Backend.BackendErrorCodes;

namespace Dunmere.Backend;

/// <summary>The backend's HTTP routes: each <see cref="IGameBackend"/> operation as one POST route with a JSON body.</summary>
public static class BackendHttpApi
{
    public static IEndpointRouteBuilder MapGameBackend(this IEndpointRouteBuilder app, IGameBackend backend)
    {
        Map<LoginRequest, LoginResult>(app, "login", (_, r) => backend.LoginWithCustomIdAsync(r.CustomId, r.CreateAccount));
        Map<NoRequest, AccountInfo>(app, "accountInfo", (s, _) => backend.GetAccountInfoAsync(s));
        Map<DisplayNameRequest, AccountInfo>(app, "displayName", (s, r) => backend.SetDisplayNameAsync(s, r.DisplayName));
        Map<KeysRequest, IReadOnlyDictionary<string, string>>(app, "userData", (s, r) => backend.GetUserDataAsync(s, r.Keys));
        Map<OtherDataRequest, IReadOnlyDictionary<string, string>>(app, "otherUserData",
            (s, r) => backend.GetOtherUserDataAsync(s, r.AccountId, r.Keys));
        Map<WriteDataRequest, int>(app, "updateUserData", (s, r) => backend.UpdateUserDataAsync(s, r.Data, r.Permission));
        Map<WriteDataRequest, int>(app, "claimUserData",
            (s, r) => backend.ClaimUserDataAsync(s, r.Data, r.Permission));
        Map<KeysRequest, int>(app, "removeUserData", (s, r) => backend.RemoveUserDataAsync(s, r.Keys!));
        Map<NoRequest, IReadOnlyList<CurrencyBalance>>(app, "currencies", (s, _) => backend.GetCurrenciesAsync(s));
        Map<CurrencyRequest, CurrencyBalance>(app, "addCurrency", (s, r) => backend.AddCurrencyAsync(s, r.Code, r.Amount));
        Map<CurrencyRequest, CurrencyBalance>(app, "subtractCurrency", (s, r) => backend.SubtractCurrencyAsync(s, r.Code, r.Amount));
        Map<StatisticsRequest, IReadOnlyDictionary<string, int>>(app, "statistics", (s, r) => backend.UpdateStatisticsAsync(s, r.Values));
        Map<LeaderboardRequest, LeaderboardPage>(app, "leaderboard",
            (s, r) => backend.GetLeaderboardAsync(s, r.Statistic, r.StartPosition, r.MaxCount));
        Map<LeaderboardRequest, LeaderboardPage>(app, "leaderboardAround",
            (s, r) => backend.GetLeaderboardAroundPlayerAsync(s, r.Statistic, r.MaxCount));
        Map<KeysRequest, IReadOnlyDictionary<string, string>>(app, "titleData", (s, r) => backend.GetTitleDataAsync(s, r.Keys));
        Map<NoRequest, IReadOnlyList<NewsItem>>(app, "titleNews", (s, _) => backend.GetTitleNewsAsync(s));
        Map<CodeRequest, CouponResult>(app, "redeemCoupon", (s, r) => backend.RedeemCouponAsync(s, r.Code));
        Map<NoRequest, DateTimeOffset>(app, "serverTime", (s, _) => backend.GetServerTimeAsync(s));
        Map<NoRequest, IReadOnlyList<FriendInfo>>(app, "friends", (s, _) => backend.GetFriendsAsync(s));
        Map<FriendRequest, FriendInfo>(app, "addFriend", (s, r) => backend.AddFriendAsync(s, r.AccountId));
        Map<FriendRequest, FriendInfo>(app, "removeFriend", (s, r) => backend.RemoveFriendAsync(s, r.AccountId));
        return app;
    }

    private static void Map<TRequest, TResult>(IEndpointRouteBuilder app, string name, Func<string, TRequest, Task<TResult>> handler) =>
        app.MapPost("/" + HttpApi.Prefix + name, async (HttpContext context) =>
        {
            TRequest? request;
            try
            {
                request = await context.Request.ReadFromJsonAsync<TRequest>(HttpApi.Json, context.RequestAborted);
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or BadHttpRequestException)
            {
                return Error(new BackendError(InvalidInput, "The request body is not valid JSON for this operation."));
            }
            if (request is null)
            {
                return Error(new BackendError(InvalidInput, "The request body is missing."));
            }
            try
            {
                return Results.Json(await handler(Session(context), request), HttpApi.Json);
            }
            catch (BackendException ex) when (ex.Error.Code == Internal)
            {
                Log(context, ex);
                return Error(new BackendError(Internal, "The backend failed; see the server log."));
            }
            catch (BackendException ex)
            {
                return Error(ex.Error);
            }
        });

    private static string Session(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..] : "";
    }

    private static void Log(HttpContext context, Exception ex) =>
        context.RequestServices.GetService<ILoggerFactory>()?.CreateLogger(typeof(BackendHttpApi)).LogError(ex, "Backend operation failed");

    private static IResult Error(BackendError error) => Results.Json(new ErrorBody(error.Code, error.Message), HttpApi.Json, statusCode: error.Code switch
    {
        InvalidSession => StatusCodes.Status401Unauthorized,
        AccountNotFound or NotFound or CouponUnknown => StatusCodes.Status404NotFound,
        InsufficientFunds or CouponUsed or AlreadyFriends or LoginSuperseded or FriendListFull or TargetFriendListFull => StatusCodes.Status409Conflict,
        Internal => StatusCodes.Status500InternalServerError,
        _ => StatusCodes.Status400BadRequest,
    });
}
