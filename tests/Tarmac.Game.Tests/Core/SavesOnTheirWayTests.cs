using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Tests.Core;

/// <summary>A host that ends without a quit still waits for the saves its background writer has queued.</summary>
public sealed class SavesOnTheirWayTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tarmac-saves-on-their-way-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Saves_queued_when_the_host_ends_are_on_disk_when_it_has_ended()
    {
        using (var host = new HeadlessHost(_data))
        {
            var hub = ControlSystem.SharedInstance();
            for (var coins = 1; coins <= 20; coins++)
            {
                hub.setTotalCoins(coins * 100);
                hub.SaveInBackground();
            }
        }
        // Nothing writes into the folder any more: it can be read whole, and the last save is what it holds.
        var files = Directory.GetFiles(_data).Select(Path.GetFileName).ToList();
        Assert.DoesNotContain(files, name => name!.EndsWith(".tmp", StringComparison.Ordinal));
        using var again = new HeadlessHost(_data);
        Assert.Equal(2000, ControlSystem.SharedInstance().getTotalCoinsInLifetime());
    }
}
