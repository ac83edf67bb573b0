/*
 * Checks the once-only warnings of the shadow diagnostics. A warning is keyed by category number
 * and context object; TryBeginWarning returns true the first time a key is seen and stores it, and
 * WarnOnce logs on the same terms. Keys last until Clear, and a disabled instance stores none.
 * Tests that need the actual log output run their action through Observe, which listens to the
 * shared log and keeps only entries with the test's own message.
 */
using Halvex.Core;
using Halvex.Diagnostics;
using Kestrune.Runtime;
using Kestrune.Runtime.Diagnostics;

namespace Kestrune.Tests.Runtime.Diagnostics;

public class StencilShadowDiagnosticsTests
{
    [Fact]
    public void WarnsOncePerCategoryAndObject()
    {
        var diagnostics = new StencilShadowDiagnostics(enabled: true);
        var meshA = new TestObject("mesh A");
        var meshB = new TestObject("mesh B");

        Assert.True(diagnostics.TryBeginWarning(StencilShadowDiagnostics.DegenerateTrianglesCategory, meshA));
        Assert.True(diagnostics.TryBeginWarning(StencilShadowDiagnostics.DegenerateTrianglesCategory, meshB));
        // Mesh A has already warned in the other category, yet this is a new key: both parts
        // count.
        Assert.True(diagnostics.TryBeginWarning(StencilShadowDiagnostics.UnreadableMeshCategory, meshA));
        Assert.False(diagnostics.TryBeginWarning(StencilShadowDiagnostics.DegenerateTrianglesCategory, meshA));
        Assert.False(diagnostics.TryBeginWarning(StencilShadowDiagnostics.DegenerateTrianglesCategory, meshB));
        Assert.False(diagnostics.TryBeginWarning(StencilShadowDiagnostics.UnreadableMeshCategory, meshA));
    }

    [Fact]
    public void MissingAndDestroyedContextsShareTheNoObjectKey()
    {
        var diagnostics = new StencilShadowDiagnostics(enabled: true);
        Assert.True(diagnostics.TryBeginWarning(3, null));
        // Null is a key like any other, one for each category, so it too warns only once.
        Assert.False(diagnostics.TryBeginWarning(3, null));

        var destroyed = new TestObject();
        HalvexObject.DestroyImmediate(destroyed);
        // A destroyed object counts as no object, and category 3 has used that key already;
        // category 4 has not, so there the same object may still warn.
        Assert.False(diagnostics.TryBeginWarning(3, destroyed));
        Assert.True(diagnostics.TryBeginWarning(4, destroyed));
    }

    [Fact]
    public void DisabledDiagnosticsNeverWarnAndStoreNothing()
    {
        var diagnostics = new StencilShadowDiagnostics(enabled: false);
        var context = new TestObject();
        // The log is shared by the whole process, so a fresh GUID in the message tells this test's
        // entries from those of others.
        var message = "Kestrune test " + Guid.NewGuid();
        var logged = Observe(message, () =>
        {
            Assert.False(diagnostics.TryBeginWarning(1, context));
            Assert.False(diagnostics.TryBeginWarning(1, context));
            // The log is left empty as well as the key store, which the count of 0 below confirms.
            diagnostics.WarnOnce(2, context, message);
        });

        Assert.False(diagnostics.Enabled);
        Assert.Equal(0, diagnostics.WarningKeyCount);
        Assert.Empty(logged);
    }

    [Fact]
    public void WarnOnceLogsOneWarningWithItsContext()
    {
        var diagnostics = new StencilShadowDiagnostics(enabled: true);
        var renderer = new TestObject("renderer");
        var message = "Kestrune test " + Guid.NewGuid();
        var logged = Observe(message, () =>
        {
            diagnostics.WarnOnce(200, renderer, message);
            diagnostics.WarnOnce(200, renderer, message);
        });

        var entry = Assert.Single(logged);
        Assert.Equal(LogLevel.Warning, entry.Level);
        // The entry must carry the renderer itself, not a copy or its name.
        Assert.Same(renderer, entry.Context);
    }

    [Fact]
    public void ClearForgetsEveryKey()
    {
        var diagnostics = new StencilShadowDiagnostics(enabled: true);
        var mesh = new TestObject();
        Assert.True(diagnostics.TryBeginWarning(1, mesh));
        Assert.True(diagnostics.TryBeginWarning(2, null));
        diagnostics.Clear();
        Assert.Equal(0, diagnostics.WarningKeyCount);
        // After Clear the same keys, null included, are accepted as if they were new.
        Assert.True(diagnostics.TryBeginWarning(1, mesh));
        Assert.True(diagnostics.TryBeginWarning(2, null));
    }

    [Fact]
    public void WarningKeysCompareCategoryAndObject()
    {
        var id = new HalvexObjectId(77);
        var key = new StencilShadowDiagnostics.WarningKey(12, id);
        Assert.Equal(key, new StencilShadowDiagnostics.WarningKey(12, id));
        Assert.NotEqual(key, new StencilShadowDiagnostics.WarningKey(13, id));
        Assert.NotEqual(key, new StencilShadowDiagnostics.WarningKey(12, new HalvexObjectId(78)));
        // The hash is the id XOR the category times 397: 12 x 397 = 4764, and 77 ^ 4764 = 4817.
        Assert.Equal(77 ^ (12 * 397), key.GetHashCode());
    }

    [Theory]
    [InlineData(GpuFallbackReason.ComputeUnsupported, 101)]
    [InlineData(GpuFallbackReason.OutputOverflow, 110)]
    [InlineData(GpuFallbackReason.ComputeShaderUnavailable, 111)]
    public void GpuFallbackCategoriesAreOneHundredPlusTheReason(GpuFallbackReason reason, int category)
    {
        // OutputOverflow has the value 10 and so gets 110; each reason thereby warns separately
        // for the same object.
        Assert.Equal(category, StencilShadowDiagnostics.GpuFallbackCategory(reason));
    }

    /// <summary>
    /// Runs the action while subscribed to the log and returns the entries whose text equals the
    /// message exactly.
    /// </summary>
    private static List<LogEntry> Observe(string message, Action action)
    {
        var logged = new List<LogEntry>();
        void Handler(LogEntry entry)
        {
            if (entry.Message == message)
            {
                // List is not safe for concurrent adds, so matching entries are added under a
                // lock.
                lock (logged)
                {
                    logged.Add(entry);
                }
            }
        }

        Log.Message += Handler;
        try
        {
            action();
        }
        finally
        {
            // Runs even when an assertion inside the action throws; otherwise the handler would
            // stay attached to the shared event for later tests.
            Log.Message -= Handler;
        }

        return logged;
    }
}
