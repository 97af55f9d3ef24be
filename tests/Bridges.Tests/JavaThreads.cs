namespace Kelvora.Bridges.Tests;

internal static class JavaThreads
{
    /// <summary>
    /// Waits until a delivery on a simulated Java thread has ended and returns its failure, if any.
    /// Blocking is safe here: the Java thread never waits for the test thread.
    /// </summary>
    public static Exception? Delivered(Task delivery)
    {
#pragma warning disable xUnit1031
        try
        {
            delivery.Wait();
            return null;
        }
        catch (AggregateException e)
        {
            return e.InnerException;
        }
#pragma warning restore xUnit1031
    }
}
