using System.Reflection;
using Xunit.Sdk;

namespace Tarmac.Tests;

/// <summary>
/// Runs a full collection before a test that counts this thread's allocations. A collection that
/// lands inside the measured window makes a warm physics world allocate again (a few kilobytes,
/// seen on a loaded machine when nothing collected first), so the test would measure the
/// collector's timing rather than the code.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class CollectBeforeMeasuringAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
