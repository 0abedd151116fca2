namespace Zumbix.Cloud.Client;

/// <summary>Failed tasks that still complete on a worker thread, never inline on the caller's.</summary>
internal static class Worker
{
    public static Task<T> Fail<T>(Exception e)
    {
        Func<T> f = () => throw e;
        return Task.Run(f);
    }

    public static Task Fail(Exception e)
    {
        Action f = () => throw e;
        return Task.Run(f);
    }
}
