/*
 * Starts a server through ServerHarness with options set per test, then posts a small form to
 * clientside_php/common.php and judges the reply. One test writes a throwaway certificate and key
 * to disk before startup and checks that HTTPS presents that certificate. The other sends a quick
 * run of requests with differing X-Forwarded-For values and checks whose allowance they consume.
 * The tests share no state, as each starts and disposes its own host.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Tarmac.Server.Tests.Support;

namespace Tarmac.Server.Tests;

/// <summary>What a studio puts in front of the server: TLS, and load balancers that forward the client's address.</summary>
public sealed class TransportTests
{
    [Fact]
    public async Task Https_addresses_are_served_with_the_configured_pem_certificate()
    {
        var folder = Directory.CreateTempSubdirectory("tarmac-tls-").FullName;
        try
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            // The validity window opens a day early and closes a day late, so the certificate is
            // already valid when the server starts.
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            await File.WriteAllTextAsync(Path.Combine(folder, "server.crt"), certificate.ExportCertificatePem());
            await File.WriteAllTextAsync(Path.Combine(folder, "server.key"), key.ExportPkcs8PrivateKeyPem());

            await using var host = await ServerHarness.StartAsync(Backends.Sqlite, options =>
            {
                // Port 0 lets the system pick a free port, so the client must take its address
                // from the started host.
                options.Urls = "https://127.0.0.1:0";
                options.CertificatePath = Path.Combine(folder, "server.crt");
                options.CertificateKeyPath = Path.Combine(folder, "server.key");
            });
            Assert.Equal("https", host.Server.BaseAddress!.Scheme);
            // A self-signed certificate fails normal chain validation, so the callback decides by
            // thumbprint instead. This also proves the server presented the certificate from the
            // folder, since any other would abort the request.
            using var handler = new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint,
            };
            using var http = new HttpClient(handler) { BaseAddress = host.Server.BaseAddress };
            using var response = await http.PostAsync("clientside_php/common.php", new FormUrlEncodedContent([new("message_type", "103")]));
            using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal(301, body.RootElement.GetProperty("message_data").GetProperty("status").GetInt32());
        }
        finally
        {
            // The host is scoped to the try block, so it is disposed before its certificate files
            // are deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Behind_a_trusted_proxy_each_forwarded_client_has_its_own_rate(bool proxyTrusted)
    {
        await using var host = await ServerHarness.StartAsync(Backends.Sqlite, options =>
        {
            options.Limits.RequestsPerSecond = 1;
            options.Limits.RequestBurst = 2;
            if (proxyTrusted)
                options.TrustedProxies = ["127.0.0.1"];
        });
        // Documentation addresses, only ever written into a header: all traffic stays on loopback.
        var statuses = new List<HttpStatusCode>();
        // No address appears more than twice, which fits a burst of 2 when clients are counted
        // separately. Counted together as one loopback peer, the five requests exceed it, provided
        // they run fast enough that the one-per-second allowance does not catch up.
        foreach (var client in new[] { "203.0.113.1", "203.0.113.1", "203.0.113.2", "203.0.113.2", "203.0.113.3" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "clientside_php/common.php")
            {
                Content = new FormUrlEncodedContent([new("message_type", "103")]),
            };
            request.Headers.Add("X-Forwarded-For", client);
            using var response = await host.Http.SendAsync(request);
            statuses.Add(response.StatusCode);
        }
        // Only the last status is checked in the untrusted case, because that request comes after
        // the shared burst is spent.
        if (proxyTrusted)
            Assert.All(statuses, status => Assert.Equal(HttpStatusCode.OK, status));
        else
            Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]); // the header of an untrusted peer is ignored
    }
}
