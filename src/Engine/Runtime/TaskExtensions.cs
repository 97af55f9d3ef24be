namespace Kelvora.Engine.Runtime;

/// <summary>Helpers for tasks started from game code.</summary>
public static class TaskExtensions
{
    /// <summary>Lets a task run detached; a fault reaches the log as an unhandled fault.</summary>
    public static void Forget(this Task task)
    {
        task.ContinueWith(static t =>
        {
            var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            Log.Write(LogKind.Exception, $"Unhandled fault: {e.GetType().Name}: {e.Message}", e.ToString());
        }, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
    }
}
