using System.Net;
using System.Threading.RateLimiting;

namespace Tarmac.Server.Hosting;

/// <summary>
/// Token buckets per client address: one for every request, tighter ones for score
/// submissions and new installations. Per instance: behind a load balancer each instance
/// counts on its own.
/// </summary>
internal sealed class AddressRateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<IPAddress>? _requests;
    private readonly PartitionedRateLimiter<IPAddress>? _submissions;
    private readonly PartitionedRateLimiter<IPAddress>? _registrations;

    public AddressRateLimits(LimitOptions limits)
    {
        _requests = Create(limits.RequestsPerSecond, limits.RequestBurst, TimeSpan.FromSeconds(1));
        _submissions = Create(limits.SubmissionsPerMinute, limits.SubmissionBurst, TimeSpan.FromMinutes(1));
        _registrations = Create(limits.RegistrationsPerMinute, limits.RegistrationBurst, TimeSpan.FromMinutes(1));
    }

    public bool AllowRequest(IPAddress address) => Allow(_requests, address);

    public bool AllowSubmission(IPAddress address) => Allow(_submissions, address);

    public bool AllowRegistration(IPAddress address) => Allow(_registrations, address);

    private static bool Allow(PartitionedRateLimiter<IPAddress>? limiter, IPAddress address)
    {
        if (limiter is null)
            return true;
        using var lease = limiter.AttemptAcquire(address);
        return lease.IsAcquired;
    }

    private static PartitionedRateLimiter<IPAddress>? Create(int perPeriod, int burst, TimeSpan period)
    {
        if (perPeriod <= 0)
            return null;
        // Refill in small steps so that a per-minute budget does not arrive all at once.
        var steps = period >= TimeSpan.FromMinutes(1) ? Math.Min(perPeriod, 60) : 1;
        var tokensPerStep = Math.Max(1, perPeriod / steps);
        return PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
            RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, burst),
                TokensPerPeriod = tokensPerStep,
                ReplenishmentPeriod = period / steps,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    public void Dispose()
    {
        _requests?.Dispose();
        _submissions?.Dispose();
        _registrations?.Dispose();
    }
}
