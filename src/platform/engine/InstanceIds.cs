namespace Platform.Engine;

/// <summary>Hands out 32-bit instance ids, unique for the run across all worlds.</summary>
public static class InstanceIds
{
    private static int next;

    /// <summary>The next id. Ids are positive and rise with creation, so maps keyed by them keep creation order.</summary>
    public static int Next() => Interlocked.Increment(ref next);
}
