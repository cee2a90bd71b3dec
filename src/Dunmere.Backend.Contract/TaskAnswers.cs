namespace Dunmere.Backend;

internal static class TaskAnswers
{
    /// <summary>
    /// Runs <paramref name="then"/> at once when the call already finished, else on the thread that
    /// finishes it. Unlike an await, this never hops to a thread pool because the caller's thread has
    /// a synchronization context, so a release or a completed call delivers before it returns.
    /// </summary>
    public static void WhenDone<T>(Func<Task<T>> call, Action<Task<T>> then)
    {
        Task<T> task;
        try
        {
            task = call();
        }
        catch (Exception ex)
        {
            task = Task.FromException<T>(ex);
        }
        if (task.IsCompleted)
        {
            then(task);
            return;
        }
        task.ContinueWith(then, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The value of a finished task, or the exception it failed with.</summary>
    public static T Outcome<T>(Task<T> finished) => finished.GetAwaiter().GetResult();
}
