using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Ride;

namespace Tarmac.Game.Tests.Powerups;

/// <summary>The armour bought, used from stock and ridden until it runs out.</summary>
public sealed class ShieldEndingTests
{
    [Fact]
    public void TheShieldShowsSteadilyThenBlinksBeforeItGoesAndIsWholeAgainNextTime()
    {
        using var host = PowerupsInARideTests.Ride();
        var hub = ControlSystem.GlobalReference!;
        hub.setTotalCoins(100_000);
        hub.buyPowerup(nameof(Powerup.Armour), false);
        hub.buyPowerup(nameof(Powerup.Armour), false);
        host.RunSeconds(1f);
        var bike = GameController.SharedInstance()!.m_CurrentActiveBike!.m_BikeControllerRef;
        // Used from stock, as the HUD's item button uses it.
        hub.usePowerup(nameof(Powerup.Armour));
        host.RunFrames(1);
        Assert.True(bike.m_shieldActivated);
        var shell = bike.m_shield!.GetComponentInChildren<ShieldVFX>()!.GetComponent<MeshRenderer>()!;

        // Watch the shell a frame at a time: hidden frames only in the last stretch.
        var seconds = (float)hub.m_powerupsSystemBehaviourHandler.getPowerupStrength(Powerup.Armour);
        var firstHidden = -1f;
        var frame = 0;
        while (bike.m_shieldActivated && frame < 60 * 20)
        {
            host.RunFrames(1);
            frame++;
            if (firstHidden < 0f && bike.m_shieldActivated && !shell.Enabled) firstHidden = frame / 60f;
        }
        Assert.False(bike.m_shieldActivated);
        Assert.InRange(firstHidden, seconds - 2.1f, seconds - 0.5f);

        // The next armour starts steady, not in the middle of the old blinking.
        hub.usePowerup(nameof(Powerup.Armour));
        host.RunFrames(1);
        Assert.True(bike.m_shieldActivated);
        for (var i = 0; i < 30; i++)
        {
            host.RunFrames(1);
            Assert.True(shell.Enabled);
        }
    }
}
