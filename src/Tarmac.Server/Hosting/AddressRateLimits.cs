using System.Net;
using System.Threading.RateLimiting;

namespace Tarmac.Server.Hosting;

/// <summary>
/// Token buckets per client network: one for every request, tighter ones for score
/// submissions and new installations, and one per installation for its submissions. A whole
/// carrier-grade NAT of players shares one IPv4 address, so the per-address budgets are wide
/// and the tight one is per installation, which only a signed submission can spend. An IPv6
/// client usually holds a whole /64, so that is what counts as one address there. Per
/// instance: behind a load balancer each instance counts on its own.
/// </summary>
internal sealed class AddressRateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<IPAddress>? _requests;
    private readonly PartitionedRateLimiter<IPAddress>? _submissions;
    private readonly PartitionedRateLimiter<IPAddress>? _registrations;
    private readonly PartitionedRateLimiter<string>? _installations;

    public AddressRateLimits(LimitOptions limits)
    {
        _requests = Create<IPAddress>(limits.RequestsPerSecond, limits.RequestBurst, TimeSpan.FromSeconds(1));
        _submissions = Create<IPAddress>(limits.SubmissionsPerMinute, limits.SubmissionBurst, TimeSpan.FromMinutes(1));
        _registrations = Create<IPAddress>(limits.RegistrationsPerMinute, limits.RegistrationBurst, TimeSpan.FromMinutes(1));
        _installations = Create<string>(limits.SubmissionsPerInstallationPerMinute, limits.SubmissionsPerInstallationBurst, TimeSpan.FromMinutes(1));
    }

    public bool AllowRequest(IPAddress address) => Allow(_requests, NetworkOf(address));

    public bool AllowSubmission(IPAddress address) => Allow(_submissions, NetworkOf(address));

    public bool AllowRegistration(IPAddress address) => Allow(_registrations, NetworkOf(address));

    /// <summary>Only after the signature is checked: otherwise anyone could spend someone else's budget.</summary>
    public bool AllowInstallationSubmission(string installationId) => Allow(_installations, installationId);

    /// <summary>The address a limit counts: IPv4 as it is (also when it arrives mapped into IPv6), IPv6 by its /64.</summary>
    internal static IPAddress NetworkOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }

    private static bool Allow<TKey>(PartitionedRateLimiter<TKey>? limiter, TKey key)
    {
        if (limiter is null)
            return true;
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    private static PartitionedRateLimiter<TKey>? Create<TKey>(int perPeriod, int burst, TimeSpan period) where TKey : notnull
    {
        if (perPeriod <= 0)
            return null;
        // Refill in small steps so that a per-minute budget does not arrive all at once.
        var steps = period >= TimeSpan.FromMinutes(1) ? Math.Min(perPeriod, 60) : 1;
        var tokensPerStep = Math.Max(1, perPeriod / steps);
        return PartitionedRateLimiter.Create<TKey, TKey>(address =>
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
        _installations?.Dispose();
    }
}
