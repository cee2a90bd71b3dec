using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Dunmere.Backend.BackendErrorCodes;

namespace Dunmere.Backend;

/// <summary>The backend's HTTP routes: each <see cref="IGameBackend"/> operation as one POST route with a JSON body.</summary>
public static class BackendHttpApi
{
    // Every body but a save's or a key list's: names of at most a few hundred characters and numbers.
    private const long SmallBody = 16 * 1024;

    public static IEndpointRouteBuilder MapGameBackend(this IEndpointRouteBuilder app, IGameBackend backend) =>
        MapGameBackend(app, backend, null);

    /// <param name="rates">The limits the routes check; null for none.</param>
    internal static IEndpointRouteBuilder MapGameBackend(this IEndpointRouteBuilder app, IGameBackend backend, RateGate? rates)
    {
        var limits = (backend as InProcessGameBackend)?.Service.Config.Limits ?? new BackendLimits();
        // The most compact JSON can spell a text of this many characters in: each one escaped (\uXXXX) and quoted.
        static long Text(int characters) => (6L * characters) + 3;
        var keysBody = SmallBody + (limits.MaxKeysPerRequest * Text(limits.MaxKeyLength));
        var saveBody = Math.Min(SmallBody + (limits.MaxKeysPerRequest * (Text(limits.MaxKeyLength) + Text(limits.MaxValueLength))),
            SmallBody + (limits.MaxKeysPerRequest * 2 * Text(0)) + (6L * limits.MaxSaveLength));
        var statisticsBody = SmallBody + (limits.MaxKeysPerRequest * (Text(limits.MaxKeyLength) + 12));
        // Large bodies in flight together hold at most this much (each at least its own cap, so any one fits).
        var budget = new BodyBudget(Math.Max(InFlightBytes, saveBody), Math.Max(saveBody, keysBody));
        long MaxBody(CallBody body) => body switch
        {
            CallBody.Keys => keysBody,
            CallBody.Save => saveBody,
            CallBody.Statistics => statisticsBody,
            _ => SmallBody,
        };
        var route = new Route(app, backend, new FailureLog(TimeProvider.System), rates, budget, MaxBody);
        foreach (var call in BackendCalls.All)
        {
            call.MapOn(route);
        }
        return app;
    }

    // What the bodies past the small size of all requests in flight may hold together; the rest wait
    // their turn with their bytes still in the network's buffers, not in the server's memory.
    internal const long InFlightBytes = 4L * 1024 * 1024;

    private sealed class Route(IEndpointRouteBuilder app, IGameBackend backend, FailureLog failures, RateGate? rates, BodyBudget budget,
        Func<CallBody, long> maxBodyOf) : IBackendRoutes
    {
        public void Map<TRequest, TResult>(BackendOperation<TRequest, TResult> call)
        {
            Func<HttpContext, string, TRequest, Task<TResult>> handler = (_, s, r) => call.Run(backend, s, r);
            if ((BackendOperation)call == BackendCalls.Login && rates is not null)
            {
                // The one call that reads the client's address: new accounts are counted per address.
                Func<HttpContext, string, LoginRequest, Task<LoginResult>> login = (context, _, r) => rates.LoginAsync(context, backend, r);
                handler = (Func<HttpContext, string, TRequest, Task<TResult>>)(object)login;
            }
            Map(call, handler, maxBodyOf(call.Body));
        }

        // Each route reads its body and writes its answer itself, as a bare endpoint would: no result
        // object, no per-answer logger, no streamed reading of a body that has already arrived whole.
        private void Map<TRequest, TResult>(BackendOperation call, Func<HttpContext, string, TRequest, Task<TResult>> handler, long maxBody)
        {
            var session = call.TakesSession;
            var requestInfo = (JsonTypeInfo<TRequest>)HttpApi.Json.GetTypeInfo(typeof(TRequest));
            var answerInfo = (JsonTypeInfo<TResult>)HttpApi.Json.GetTypeInfo(typeof(TResult));
            var limit = rates is null ? null : call.Limit switch
            {
                CallLimit.Logins => context => rates.Login(context),
                CallLimit.Writes => context => rates.Write(context, Session(context)),
                _ => (Func<HttpContext, TimeSpan?>?)null,
            };
            var endpoint = app.MapPost(call.Route, async context =>
            {
                BodyBudget.Hold? held = null;
                try
                {
                    if (limit?.Invoke(context) is { } wait)
                    {
                        await WriteTooManyAsync(context, wait).ConfigureAwait(false);
                        return;
                    }
                    // Nothing of the body is read before the session and the body's size are known to be fit,
                    // so requests nobody may make cost no memory.
                    if (await RefusalBeforeBody(context, maxBody, session).ConfigureAwait(false) is { } refused)
                    {
                        await WriteError(context, refused.Error, refused.Status).ConfigureAwait(false);
                        return;
                    }
                    TRequest? request;
                    if (context.Request.ContentLength is not { } known || known > SmallBody)
                    {
                        held = await TakeBudgetAsync(context).ConfigureAwait(false);
                        if (held is null)
                        {
                            await WriteTooManyAsync(context, TimeSpan.FromSeconds(1)).ConfigureAwait(false);
                            return;
                        }
                    }
                    try
                    {
                        request = await ReadBody(context, requestInfo).ConfigureAwait(false);
                    }
                    catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status408RequestTimeout)
                    {
                        await WriteError(context, new BackendError(Unavailable, "The request body arrived too slowly; send it again."), ex.StatusCode).ConfigureAwait(false);
                        return;
                    }
                    catch (BodyBudget.OverBudgetException)
                    {
                        await WriteError(context, new BackendError(Unavailable, "The server holds too many large requests just now; send it again."), StatusCodes.Status503ServiceUnavailable).ConfigureAwait(false);
                        return;
                    }
                    catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
                    {
                        await WriteError(context, TooLarge(maxBody), StatusCodes.Status413PayloadTooLarge).ConfigureAwait(false);
                        return;
                    }
                    catch (Exception ex) when (CutShort(context, ex))
                    {
                        // The connection closed or the server is stopping: nothing wrong with what was sent, so it may be sent again.
                        await WriteError(context, new BackendError(Unavailable, "The request body was cut short; send it again."), StatusCodes.Status503ServiceUnavailable).ConfigureAwait(false);
                        return;
                    }
                    catch (Exception ex) when (ex is JsonException or InvalidOperationException or IOException)
                    {
                        await WriteError(context, new BackendError(InvalidInput, "The request body is not valid JSON for this operation.")).ConfigureAwait(false);
                        return;
                    }
                    if (request is null)
                    {
                        await WriteError(context, new BackendError(InvalidInput, "The request body is missing.")).ConfigureAwait(false);
                        return;
                    }
                    var answer = await handler(context, Session(context), request).ConfigureAwait(false);
                    if (session && limit is not null)
                    {
                        rates!.Accepted(Session(context));
                    }
                    failures.Succeeded(context);
                    await Write(context, StatusCodes.Status200OK, answer, answerInfo).ConfigureAwait(false);
                }
                catch (TooManyRequestsException ex)
                {
                    failures.Succeeded(context);
                    await WriteTooManyAsync(context, ex.RetryAfter).ConfigureAwait(false);
                }
                catch (BackendException ex) when (ex.Error.Code == Internal)
                {
                    failures.Failed(context, ex);
                    await WriteError(context, new BackendError(Internal, "The backend failed; see the server log.")).ConfigureAwait(false);
                }
                catch (BackendException ex)
                {
                    failures.Succeeded(context);
                    await WriteError(context, ex.Error).ConfigureAwait(false);
                }
                finally
                {
                    budget.Give(held);
                }
            });
            // The call's declaration rides on its endpoint, for whoever lists the routes, and so does the limit its handler checks.
            endpoint.WithMetadata(call);
            if (limit is not null)
            {
                endpoint.WithMetadata(new LimitedBy(call.Limit));
            }
        }

        /// <summary>
        /// The body's part of the budget (a body without a length takes a slice and more as it
        /// arrives); null when its session or address holds its share already.
        /// </summary>
        private async Task<BodyBudget.Hold?> TakeBudgetAsync(HttpContext context)
        {
            var length = context.Request.ContentLength;
            var hold = await budget.TakeAsync(length ?? BodyBudget.Slice, RateGate.SessionKey(Session(context)), RateGate.AddressKey(context),
                context.RequestAborted).ConfigureAwait(false);
            if (hold is not null)
            {
                BodyBudget.MustArriveBriskly(context, length ?? BodyBudget.Slice);
                if (length is null)
                {
                    context.Request.Body = new BodyBudget.Metered(context.Request.Body, budget, hold);
                }
            }
            return hold;
        }

        private async Task<(BackendError Error, int Status)?> RefusalBeforeBody(HttpContext context, long maxBody, bool session)
        {
            if (session && Session(context).Length == 0)
            {
                var none = new BackendError(InvalidSession, "Log in first.");
                return (none, StatusOf(none));
            }
            var length = context.Request.ContentLength;
            if (length > maxBody)
            {
                return (TooLarge(maxBody), StatusCodes.Status413PayloadTooLarge);
            }
            if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } cap)
            {
                // A body without a length (chunked) is cut off at the same size while it streams in.
                cap.MaxRequestBodySize = maxBody;
            }
            if (session && length is null or > SmallBody)
            {
                // A large body is read only for a session the store knows; small ones go straight on,
                // the operation checks their session in its own transaction.
                await backend.GetServerTimeAsync(Session(context)).ConfigureAwait(false);
            }
            return null;
        }
    }

    /// <summary>
    /// A small body of a known length in plain UTF-8 JSON (what our client sends) is read in one go,
    /// from the connection's buffer when it has arrived whole (as it nearly always has); anything else
    /// (large, streamed, another charset or type) is read as it streams in by the web stack's reader,
    /// which refuses what is not JSON: no copy of a large body is ever held whole, only the values
    /// read from it.
    /// </summary>
    private static async ValueTask<T?> ReadBody<T>(HttpContext context, JsonTypeInfo<T> info)
    {
        var request = context.Request;
        if (request.ContentLength is not { } length || length > SmallBody
            || !(string.Equals(request.ContentType, JsonContentType, StringComparison.OrdinalIgnoreCase)
                || string.Equals(request.ContentType, "application/json", StringComparison.OrdinalIgnoreCase)))
        {
            return await request.ReadFromJsonAsync(info, context.RequestAborted).ConfigureAwait(false);
        }
        var body = request.BodyReader;
        var read = await body.ReadAsync(context.RequestAborted).ConfigureAwait(false);
        if (read.Buffer.Length >= length)
        {
            try
            {
                // Read as one whole text, so anything after the value is refused as the general reader would.
                var buffer = read.Buffer;
                return buffer.IsSingleSegment ? JsonSerializer.Deserialize(buffer.FirstSpan, info) : JsonSerializer.Deserialize(buffer.ToArray(), info);
            }
            finally
            {
                body.AdvanceTo(read.Buffer.End);
            }
        }
        // Arriving in parts: each is taken as it comes. A read that looked further than it took (as
        // waiting for the whole body in the connection's buffer does) left the connection's reader
        // taken when the body then ended short, and Kestrel logged the connection's end as abnormal
        // ("Reading is already in progress").
        var whole = ArrayPool<byte>.Shared.Rent((int)length);
        try
        {
            var got = 0;
            while (true)
            {
                var part = read.Buffer.Slice(0, Math.Min(read.Buffer.Length, length - got));
                part.CopyTo(whole.AsSpan(got));
                got += (int)part.Length;
                body.AdvanceTo(part.End);
                if (got == length)
                {
                    return JsonSerializer.Deserialize(whole.AsSpan(0, got), info);
                }
                if (read.IsCompleted)
                {
                    throw new BodyCutShortException();
                }
                read = await body.ReadAsync(context.RequestAborted).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(whole);
        }
    }

    private sealed class BodyCutShortException() : IOException("The request body ended before its length.");

    /// <summary>
    /// A body that stopped arriving (the client went away, or the server is stopping and ended the
    /// connection) is no fault of what it held. The web stack's refusals of a malformed body (a bad
    /// chunk size, say) come as IOExceptions too, yet are no cut: sent again they would fail again.
    /// </summary>
    private static bool CutShort(HttpContext context, Exception ex) =>
        context.RequestAborted.IsCancellationRequested
        || ex is BodyCutShortException or OperationCanceledException or ConnectionResetException
        || (ex is BadHttpRequestException { InnerException: null } bad && bad.Message.Contains("end of request content", StringComparison.OrdinalIgnoreCase));

    /// <summary>429 with the whole seconds to wait in Retry-After; the game takes it as a backend it cannot reach now.</summary>
    internal static Task WriteTooManyAsync(HttpContext context, TimeSpan retryAfter)
    {
        var seconds = RequestLimits.RetryAfterSeconds(retryAfter);
        context.Response.Headers.RetryAfter = seconds;
        return WriteError(context, new BackendError(Unavailable, $"Too many requests; try again in {seconds} s."), StatusCodes.Status429TooManyRequests);
    }

    private static BackendError TooLarge(long maxBody) =>
        new(InvalidInput, $"The request body is over the {maxBody} bytes this operation takes.");

    private static readonly JsonTypeInfo<ErrorBody> ErrorInfo = (JsonTypeInfo<ErrorBody>)HttpApi.Json.GetTypeInfo(typeof(ErrorBody));

    /// <summary>The answer whole, with its length: one write, no chunks.</summary>
    private static Task Write<T>(HttpContext context, int status, T value, JsonTypeInfo<T> info)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(value, info);
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = JsonContentType;
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    private const string JsonContentType = "application/json; charset=utf-8";

    private static string Session(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..] : "";
    }

    /// <summary>
    /// The backend's own failures, logged once a run: a database that is down fails every request
    /// alike, and one stack trace of it says all. The run ends at the next answer the backend gives
    /// (a refusal included), logged with the count; a long run is counted once a minute meanwhile.
    /// </summary>
    private sealed class FailureLog(TimeProvider time)
    {
        private static readonly TimeSpan Reminder = TimeSpan.FromMinutes(1);

        private readonly Lock gate = new();
        private bool failing;
        private long count;
        private DateTimeOffset since;
        private DateTimeOffset told;

        public void Failed(HttpContext context, Exception ex)
        {
            var now = time.GetUtcNow();
            lock (gate)
            {
                count++;
                if (!failing)
                {
                    (failing, count, since, told) = (true, 1, now, now);
                    Logger(context)?.LogError(ex, "Backend operation failed; the failures that follow are counted until an operation succeeds");
                }
                else if (now - told >= Reminder)
                {
                    told = now;
                    Logger(context)?.LogError("Backend operations still failing: {Count} since {Since:u}", count, since);
                }
            }
        }

        public void Succeeded(HttpContext context)
        {
            if (!Volatile.Read(ref failing))
            {
                return;
            }
            lock (gate)
            {
                if (failing)
                {
                    failing = false;
                    Logger(context)?.LogWarning("Backend operations succeed again after {Count} failed over {Seconds:0.0} s",
                        count, (time.GetUtcNow() - since).TotalSeconds);
                }
            }
        }

        private static ILogger? Logger(HttpContext context) =>
            context.RequestServices.GetService<ILoggerFactory>()?.CreateLogger(typeof(BackendHttpApi));
    }

    private static Task WriteError(HttpContext context, BackendError error, int? status = null) =>
        Write(context, status ?? StatusOf(error), new ErrorBody(error.Code, error.Message), ErrorInfo);

    private static int StatusOf(BackendError error) => error.Code switch
    {
        InvalidSession => StatusCodes.Status401Unauthorized,
        AccountNotFound or NotFound or CouponUnknown => StatusCodes.Status404NotFound,
        InsufficientFunds or CouponUsed or AlreadyFriends or LoginSuperseded or FriendListFull or TargetFriendListFull => StatusCodes.Status409Conflict,
        Internal => StatusCodes.Status500InternalServerError,
        _ => StatusCodes.Status400BadRequest,
    };
}
