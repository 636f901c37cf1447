/*
 * Checks how the server treats its configuration, its rate limits and the conditions for starting.
 * Most tests start a server through ServerHarness with a few options changed, post messages to it
 * and compare the HTTP status and the status inside message_data. The trimming and network-address
 * tests call the production types directly, with no server running. The two start-up tests drive
 * GameServer itself, because they need to see StartAsync throw.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Tarmac.Server.Adverts;
using Tarmac.Server.Protocol;
using Tarmac.Server.Tests.Support;

namespace Tarmac.Server.Tests;

public sealed class ConfigurationAndLimitTests
{
    [Fact]
    public async Task Advert_and_sponsor_requests_answer_the_configured_fields_with_or_without_data()
    {
        // Every value set here is asserted again in the reply below, so a field that is dropped or
        // mixed up on its way from options to JSON shows up as a mismatch.
        await using var host = await ServerHarness.StartAsync(Backends.Sqlite, options =>
        {
            options.Adverts.AdType = 2;
            options.Adverts.SkipCount = 4;
            options.Adverts.SponsorType = 3;
            options.Adverts.PelaPlaces = 9;
            options.Adverts.IsVserveEnabled = true;
            options.Adverts.AdDistribution = [new() { AdType = 1, Percent = 50 }, new() { AdType = 3, Percent = 30 }, new() { AdType = 5, Percent = 20 }];
        });
        // The reply's message_type is the request's plus 100, so 103 is answered as 203. Each type
        // is posted both with no data and with a small JSON body, because the configured fields
        // must come back either way.
        foreach (var type in new[] { 103, 110, 112 })
        {
            foreach (var data in new[] { null, JsonSerializer.Serialize(new { common = new { user_id = "-" } }) })
            {
                var (status, body) = await host.PostAsync(type, data);
                Assert.Equal(HttpStatusCode.OK, status);
                Assert.Equal(type + 100, body.GetProperty("message_type").GetInt32());
                var reply = body.GetProperty("message_data");
                Assert.Equal(301, reply.GetProperty("status").GetInt32());
                Assert.Equal(2, reply.GetProperty("ad_type").GetInt32());
                Assert.Equal(4, reply.GetProperty("skip_count").GetInt32());
                Assert.Equal(3, reply.GetProperty("sponsor_type").GetInt32());
                Assert.Equal(9, reply.GetProperty("pela_places").GetInt32());
                Assert.True(reply.GetProperty("is_vserve_enabled").GetBoolean());
                Assert.Equal([(1, 50), (3, 30), (5, 20)], reply.GetProperty("ad_distribution").EnumerateArray()
                    .Select(share => (share.GetProperty("ad_type").GetInt32(), share.GetProperty("percent").GetInt32())));
            }
        }
    }

    [Fact]
    public void A_distribution_the_game_could_not_slot_is_trimmed_to_what_fits_in_ten_slots()
    {
        // The list is taken in order with a running total. 60 is kept, 25 and network 7 are
        // dropped, 30 makes 90, 50 would make 140 and is dropped, and 10 brings it to exactly 100.
        // A dropped share does not end the walk, which is why the last entry still gets in.
        var options = new AdvertOptions
        {
            AdType = 9,
            PelaPlaces = 99,
            AdDistribution =
            [
                new() { AdType = 1, Percent = 60 },
                new() { AdType = 2, Percent = 25 },   // not whole tenths
                new() { AdType = 7, Percent = 10 },   // no such network
                new() { AdType = 3, Percent = 30 },
                new() { AdType = 4, Percent = 50 },   // would pass 100 %
                new() { AdType = 5, Percent = 10 },
            ],
        };
        var configuration = new AdvertConfiguration(options, NullLogger.Instance);
        Assert.Equal([(1, 60), (3, 30), (5, 10)], configuration.Distribution.Select(share => (share.AdType, share.Percent)));
        // Out-of-range single values are replaced and do not throw: ad type 9 becomes 1, and 99
        // places become 15.
        Assert.Equal(1, configuration.AdType);
        Assert.Equal(15, configuration.PelaPlaces);
    }

    [Fact]
    public async Task Each_address_is_held_to_its_request_and_submission_rates()
    {
        // A burst of two lets the first two submissions through back to back. The third then meets
        // a budget that refills at one a minute.
        await using var host = await ServerHarness.StartAsync(Backends.Sqlite, options =>
        {
            options.Limits.SubmissionsPerMinute = 1;
            options.Limits.SubmissionBurst = 2;
        });
        var rider = await host.RegisterAsync();
        Assert.Equal(301, (await host.SubmitAsync(rider, 1)).GetProperty("status").GetInt32());
        Assert.Equal(301, (await host.SubmitAsync(rider, 2)).GetProperty("status").GetInt32());
        var data = ServerHarness.SubmissionData(rider, 3, "R", "-", "third-try", host.Clock.Now);
        // Posted by hand because the HTTP status is needed here, while SubmitAsync is used for the
        // reply's fields. The signature covers the message type and the exact data string, so the
        // string that was signed must be the one posted.
        var (status, body) = await host.PostAsync(104, data, ("signature", SubmissionSignature.Compute(rider.Secret, 104, data)));
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        // A refusal by rate still carries a normal message body with status 302, so a client that
        // reads only the body also learns of it.
        Assert.Equal(302, body.GetProperty("message_data").GetProperty("status").GetInt32());
        // Reads are not submissions: still served.
        Assert.Equal(301, (await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 5)).GetProperty("status").GetInt32());

        // Behind one NAT address, one installation's budget is its own.
        await using var shared = await ServerHarness.StartAsync(Backends.Sqlite, options =>
        {
            // Both installations below post from the same address, so this limit has to be counted
            // per installation for the neighbour to get through.
            options.Limits.SubmissionsPerInstallationPerMinute = 1;
            options.Limits.SubmissionsPerInstallationBurst = 2;
        });
        var eager = await shared.RegisterAsync();
        var neighbour = await shared.RegisterAsync();
        Assert.Equal(301, (await shared.SubmitAsync(eager, 1)).GetProperty("status").GetInt32());
        Assert.Equal(301, (await shared.SubmitAsync(eager, 2)).GetProperty("status").GetInt32());
        var more = ServerHarness.SubmissionData(eager, 3, "R", "-", "eager-third", shared.Clock.Now);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await shared.PostAsync(104, more, ("signature", SubmissionSignature.Compute(eager.Secret, 104, more)))).Status);
        // The neighbour's submission comes after the eager one was refused, so a 301 here shows
        // that the refusal did not spill over to another installation.
        Assert.Equal(301, (await shared.SubmitAsync(neighbour, 5)).GetProperty("status").GetInt32());

        await using var busy = await ServerHarness.StartAsync(Backends.Sqlite, options =>
        {
            // Six posts in a row against a burst of three must run into the limit. The assertions
            // fix only that the first passes and that some later one is refused, because the
            // loop's duration, and so any refill, is not controlled.
            options.Limits.RequestsPerSecond = 1;
            options.Limits.RequestBurst = 3;
        });
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++)
            statuses.Add((await busy.PostAsync(103, null)).Status);
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
    }

    /// <summary>
    /// An IPv6 address keeps its first four groups and the rest become zero, so
    /// 2001:db8:1:2:aaaa:bbbb:cccc:dddd and 2001:db8:1:2::1 share one count. An IPv4 address
    /// written in IPv6 form is unwrapped first; otherwise its /64 would be the same for all mapped
    /// addresses.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::")]
    public void An_ipv6_client_counts_by_its_64_and_a_mapped_ipv4_as_itself(string address, string network) =>
        Assert.Equal(System.Net.IPAddress.Parse(network), Tarmac.Server.Hosting.AddressRateLimits.NetworkOf(System.Net.IPAddress.Parse(address)));

    [Fact]
    public async Task A_bad_signing_key_refuses_to_start_and_leaves_the_folder_usable()
    {
        var folder = Directory.CreateTempSubdirectory("tarmac-badkey-").FullName;
        try
        {
            // The same server object and options serve both attempts, so the second start succeeds
            // only if the failed one let go of whatever it had taken in the folder.
            var server = new GameServer();
            var options = new GameServerOptions { Urls = "http://127.0.0.1:0", DataDirectory = folder, SigningKey = "c2hvcnQ=", ConfigureLogging = _ => { } };
            await Assert.ThrowsAsync<InvalidOperationException>(() => server.StartAsync(options));
            options.SigningKey = ServerHarness.SigningKey;
            await server.StartAsync(options);
            // The server is stopped before the finally block deletes the folder it has been using.
            await server.StopAsync();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_second_server_on_the_same_data_folder_is_refused()
    {
        await using var host = await ServerHarness.StartAsync(Backends.Sqlite);
        var second = new GameServer();
        // The port is left to the system (port 0), so the two servers cannot clash over an
        // address. The shared data folder is the one thing they compete for.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => second.StartAsync(new GameServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = host.Options.DataDirectory,
            SigningKey = ServerHarness.SigningKey,
            ConfigureLogging = _ => { },
        }));
        Assert.Contains("Another server", error.Message, StringComparison.Ordinal);
        // The refused start must not have disturbed the server that holds the folder, so that one
        // is asked for a page afterwards.
        Assert.Equal(301, (await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 5)).GetProperty("status").GetInt32());
    }
}
