/*
 * Checks how AdsInterface turns a server reply into ten advert slots and what it leaves in the
 * distribution file. The first test hands replies straight to ConfigAdDistribution over a file
 * seeded beforehand, the second lets a host fetch the configuration from a test server, and the
 * third gives a reply with no distribution. In the two tests that read the file, the host is
 * disposed at the end of the try block, before the finally deletes its folder.
 */
using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Core;

namespace Tarmac.Game.Tests.Online;

/// <summary>The advert and sponsor configuration: the reply's distribution in ten slots, kept in "AdDistribution.txt".</summary>
public sealed class AdsConfigurationTests
{
    /// <summary>
    /// Builds a whole reply in which only the distribution varies, so a case differs from the next
    /// by its shares alone.
    /// </summary>
    private static PropertyDictionary Reply(params (int Type, int Percent)[] shares)
    {
        var list = new PropertyList();
        foreach (var (type, percent) in shares) list.Add(new PropertyDictionary { { "ad_type", type }, { "percent", percent } });
        return new PropertyDictionary { { "status", 301 }, { "ad_type", 1 }, { "skip_count", 3 }, { "sponsor_type", 3 }, { "pela_places", 15 }, { "is_vserve_enabled", true }, { "ad_distribution", list } };
    }

    /// <summary>
    /// Ten percent buys one slot and the remainder is dropped: 50 and 30 give five and three slots
    /// with two left at 0, while 5 gives none and 25 gives two.
    /// </summary>
    public static TheoryData<(int, int)[], string> Distributions => new()
    {
        { [(1, 50), (3, 30)], "1 1 1 1 1 3 3 3 0 0" },
        { [(2, 5), (4, 25)], "4 4 0 0 0 0 0 0 0 0" },
        // Over 100 %, or a network the game does not know: the last good slots stay.
        { [(1, 60), (2, 50)], "5 5 0 0 0 0 0 0 0 0" },
        { [(9, 50)], "5 5 0 0 0 0 0 0 0 0" },
    };

    [Theory]
    [MemberData(nameof(Distributions))]
    public void A_distribution_fills_the_slots_and_a_bad_one_keeps_the_last_good_file(( int, int)[] shares, string slots)
    {
        var folder = TestFolders.New();
        try
        {
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, AdsInterface.cAd_DistributionFile);
            // The seed must differ from what the good cases produce: selected slot 4 and network 5
            // appear in neither, so the file's text tells a kept distribution from a replaced one.
            File.WriteAllText(file, "{SelectedSlot:4,DstrbtnSlots:5 5 0 0 0 0 0 0 0 0}");
            using var host = new HeadlessHost(folder);
            host.ExpectErrors("AdsInterface");
            var ads = AdsInterface.SharedInstance();
            ads.ConfigAdDistribution(Reply(shares));
            // A refused reply leaves the seeded slot 4 in the file, while an accepted one starts
            // again at slot 0.
            var kept = slots == "5 5 0 0 0 0 0 0 0 0";
            Assert.Equal($"{{SelectedSlot:{(kept ? 4 : 0)},DstrbtnSlots:{slots}}}", File.ReadAllText(file));
            // The same distribution again changes nothing and keeps the selected slot.
            ads.m_currentAdSlot = 7;
            // Slot 7 matches neither 0 nor 4, so a reset or a reload from the file would show. In
            // the bad cases the reply is simply refused again.
            ads.ConfigAdDistribution(Reply(shares));
            Assert.Equal(7, ads.m_currentAdSlot);
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    [Fact]
    public async Task The_sponsor_configuration_comes_from_the_server_and_reaches_the_file()
    {
        await using var server = await TestGameServer.StartAsync();
        var folder = TestFolders.New();
        try
        {
            using var host = new HeadlessHost(folder);
            host.Online(server.Address);
            var ads = AdsInterface.SharedInstance();
            // The reply arrives while the host runs, so nothing may be asserted before this flag
            // is set.
            host.Until(() => ads.m_hasServerConfiguration);
            Assert.Equal(eAdsType.Network1, ads.m_adsType);
            Assert.Equal(3, ads.m_resultScreenSkipCount);
            Assert.Equal(0, ads.m_sponsorType);
            Assert.Equal(15, ads.m_sponsorPelaPlaces);
            Assert.False(ads.m_gameLaunched);
            Assert.Equal("{SelectedSlot:0,DstrbtnSlots:1 1 1 1 1 3 3 3 0 0}", File.ReadAllText(Path.Combine(folder, AdsInterface.cAd_DistributionFile)));
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    [Fact]
    public void With_every_slot_empty_the_rotation_gives_no_advert()
    {
        using var host = new HeadlessHost(TestFolders.New());
        var ads = AdsInterface.SharedInstance();
        // The reply is empty and the folder new, so no network has a share to rotate to.
        ads.ConfigAdDistribution(new PropertyDictionary());
        Assert.Equal(eAdsType.Invalid, ads.GetNextAdType());
    }
}
