using System.Reflection;
using Xunit.Sdk;

namespace Tarmac.Tests;

/// <summary>
/// Lets the finalizers of earlier tests' undisposed engine contexts run before a test that counts
/// allocations: a finalizer releasing a Jitter world hands its items back to pools Jitter shares
/// between worlds, and doing that from the finalizer thread in the middle of a measured window
/// would make a warm world allocate.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class SettleFinalizersAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
