/*
 * Drives a deferred backend through an opening that the test controls: a task completed by hand, a
 * task held at a gate, or an opener that throws. Calls are made before the opening ends, shown to
 * be pending, then awaited once it succeeds. The cases cover order and isolation of waiting calls,
 * a save followed at once by disposal, and a failed opening.
 */
using Dunmere.Backend.Testing;
using static Dunmere.Backend.BackendErrorCodes;

namespace Dunmere.Backend.Tests;

/// <summary>A backend still opening: what is asked meanwhile waits, in order, and nothing is dropped.</summary>
public class DeferredBackendTests
{
    [Fact]
    public async Task Calls_made_before_the_backend_opens_run_in_order_once_it_is_open_and_close_before_it_does()
    {
        var local = InProcessGameBackend.OpenInMemory(TestClock.New());
        var open = new TaskCompletionSource<IGameBackend>(TaskCreationOptions.RunContinuationsAsynchronously);
        var deferred = new DeferredGameBackend(open.Task);

        var login = deferred.LoginWithCustomIdAsync("player", true);
        // The session is not known yet: the game's client sends calls as they come, so a call
        // with a bad session fails alone and those behind it still run.
        var bad = deferred.GetUserDataAsync("no such session", null);
        var session = "";
        // The save needs the login's session, so it is sent from a continuation, which also stores
        // the session for the read below. Unwrap makes the task stand for the save itself, not
        // just for its sending.
        var save = login.ContinueWith(t => deferred.UpdateUserDataAsync(session = t.Result.Session, new Dictionary<string, string> { ["userData"] = "{\"day\":7}" }, DataPermission.Private)).Unwrap();
        await Task.Delay(20);
        Assert.False(login.IsCompleted || bad.IsCompleted || save.IsCompleted);

        open.SetResult(local);
        await login;
        Assert.Equal(1, await save);
        Assert.Equal(InvalidSession, (await Assert.ThrowsAsync<BackendException>(() => bad)).Error.Code);
        // Open with nothing waiting: straight through, answered at once as the backend answers.
        var read = deferred.GetUserDataAsync(session, ["userData"]);
        // Checked before any await, so a call that still went through a queue could fail here.
        Assert.True(read.IsCompletedSuccessfully);
        Assert.Equal("{\"day\":7}", (await read)["userData"]);
    }

    [Fact]
    public async Task A_last_save_still_waiting_for_the_opening_is_written_before_the_backend_is_disposed()
    {
        var path = Path.Combine(Path.GetTempPath(), "dunmere-deferred-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            var first = InProcessGameBackend.OpenDefault(TestClock.New(), path);
            var login = await first.LoginWithCustomIdAsync("player", true);
            first.Dispose();

            // Holds the opening back until both the save and the disposal have been asked for.
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var deferred = new DeferredGameBackend(Task.Run<IGameBackend>(async () =>
            {
                await gate.Task;
                return InProcessGameBackend.OpenDefault(TestClock.New(), path);
            }));
            // The session comes from the first backend, now disposed; it still holds because the
            // same file is opened again.
            var save = deferred.UpdateUserDataAsync(login.Session, new Dictionary<string, string> { ["userData"] = "last" }, DataPermission.Private);
            var closing = deferred.DisposeAsync().AsTask();
            await Task.Delay(20);
            Assert.False(save.IsCompleted || closing.IsCompleted);
            gate.SetResult();
            await closing;
            Assert.Equal(1, await save);

            // A new backend on the same path proves the save reached the file, not only that its
            // task was answered.
            using var reopened = InProcessGameBackend.OpenDefault(TestClock.New(), path);
            var session = (await reopened.LoginWithCustomIdAsync("player", false)).Session;
            Assert.Equal("last", (await reopened.GetUserDataAsync(session, ["userData"]))["userData"]);
        }
        finally
        {
            // The reopened backend is disposed on leaving the try block, before its file is
            // deleted.
            File.Delete(path);
        }
    }

    [Fact]
    public async Task A_backend_that_fails_to_open_fails_every_call_with_an_internal_error()
    {
        var deferred = DeferredGameBackend.Open(() => throw new IOException("disk gone"));
        var e = await Assert.ThrowsAsync<BackendException>(() => deferred.LoginWithCustomIdAsync("player", true));
        Assert.Equal(Internal, e.Error.Code);
        Assert.Contains("disk gone", e.Error.Message, StringComparison.Ordinal);
        Assert.Equal(Internal, (await Assert.ThrowsAsync<BackendException>(() => deferred.GetServerTimeAsync(""))).Error.Code);
        // Disposal must complete without throwing even though no backend was ever opened.
        await deferred.DisposeAsync();
    }
}
