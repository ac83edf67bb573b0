namespace Kestrune.Runtime.Discovery;

/// <summary>
/// The process-wide discovery generation. Code that creates, enables or changes shadow casters at run time
/// calls <see cref="RequestRefresh"/> so every caster registry scans on its next refresh instead of waiting
/// for its interval; nothing registers objects one by one.
/// </summary>
public static class ShadowCasterDiscovery
{
    private static int generation;

    /// <summary>Changes whenever a refresh was requested; registries compare it with the value of their last scan.</summary>
    public static int Generation => Volatile.Read(ref generation);

    /// <summary>Makes every registry scan fully on its next <see cref="ShadowCasterRegistry.RefreshIfNeeded"/>.</summary>
    public static void RequestRefresh() => Interlocked.Increment(ref generation);
}
