/*
 * Drives PowerupEffects with one announcement at a time and compares the switches it throws on a
 * recording bike and the text it sends to a recording HUD. Work that the effects put off until the
 * bike leaves a chunk lands in a list held by the rig, and the test runs that list by hand to play
 * the chunk exit. A table gives the expected calls for each pairing of power-up and state, split
 * into those made at once and those made at the exit.
 */
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;

namespace Tarmac.Game.Tests.Powerups;

public sealed class PowerupEffectsTests
{
    private sealed class Rig
    {
        public RecordingBike Bike = null!;
        public RecordingHud Hud = null!;
        public PowerupEffects Effects = null!;
        /// <summary>
        /// Holds the actions that PowerupEffects has deferred; nothing runs them until ChunkExit is
        /// called.
        /// </summary>
        public List<Action> Pending = new();

        /// <summary>
        /// Copies and empties the list before running anything, so an action that queues another
        /// leaves it for the next exit instead of changing the list being walked.
        /// </summary>
        public void ChunkExit()
        {
            var due = Pending.ToList();
            Pending.Clear();
            foreach (var action in due) action();
        }
    }

    private static Rig Build()
    {
        var rig = new Rig { Bike = RecordingBike.Create(), Hud = RecordingHud.Create() };
        // The HUD is passed as a function and looked up when asked for, but Add is bound to this
        // very list, so Pending must be cleared and not replaced.
        rig.Effects = new PowerupEffects(rig.Bike, () => rig.Hud, rig.Pending.Add);
        return rig;
    }

    /// <summary>
    /// Call names are joined by commas in the order made, and an empty string means no calls.
    /// "Invincible" and "Bike" are what the recording bike writes for SetInvincibility(true) and
    /// SetInvincibility(false), so Nitro with Finished expects nothing at once, then StopUsingNitro
    /// followed by the end of invincibility at the chunk exit.
    /// </summary>
    public static TheoryData<Powerup, PowerState, string, string, string> Table => new()
    {
        // power-up, state, at once, at the next chunk exit, HUD text
        { Powerup.MegaCoins, PowerState.Consumed, "PlayCollectbleEffect", "", "MEGACOINS" },
        { Powerup.CoinMagnet, PowerState.Started, "ActivateMagnet,PlayCollectbleEffect", "", "MAGNET" },
        { Powerup.CoinMagnet, PowerState.Finished, "DeactivateMagnet", "", "" },
        { Powerup.Nitro, PowerState.Started, "StartUsingNitro,Invincible,PlayCollectbleEffect", "", "NITRO" },
        { Powerup.Nitro, PowerState.AboutToFinish, "AboutToFinishUsingNitro", "", "" },
        { Powerup.Nitro, PowerState.Finished, "", "StopUsingNitro,Bike", "" },
        { Powerup.ScoreMultiplier, PowerState.Started, "PlayCollectbleEffect", "", "MULTIPLIER" },
        { Powerup.Headstart, PowerState.Started, "StartHeadStart", "", "" },
        { Powerup.Headstart, PowerState.AboutToFinish, "AboutToFinishHeadStart", "", "" },
        { Powerup.Headstart, PowerState.Finished, "", "StopHeadStart", "" },
        { Powerup.SonicPulse, PowerState.Started, "EnableSonic", "", "" },
        { Powerup.SonicPulse, PowerState.Finished, "DisableSonic", "", "" },
        { Powerup.Armour, PowerState.Started, "ActivateShield", "", "" },
        { Powerup.Armour, PowerState.AboutToFinish, "AboutToFinishShield", "", "" },
        { Powerup.Armour, PowerState.Finished, "DeactivateShield", "", "" },
        { Powerup.SaveMe, PowerState.Started, "StopUsingNitro,Invincible,ActivateShield", "", "" },
        { Powerup.SaveMe, PowerState.AboutToFinish, "AboutToFinishShield", "", "" },
        { Powerup.SaveMe, PowerState.Finished, "DeactivateShield,Bike", "", "" },
        { Powerup.NearMiss, PowerState.Consumed, "", "", "NEAR MISS" },
        // Unlisted combinations do nothing.
        { Powerup.MegaCoins, PowerState.Started, "", "", "" },
        { Powerup.ScoreMultiplier, PowerState.Finished, "", "", "" },
        { Powerup.SonicPulse, PowerState.AboutToFinish, "", "", "" },
        { Powerup.CoinMagnet, PowerState.Consumed, "", "", "" },
        { Powerup.Invalid, PowerState.Started, "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_announcement_throws_its_switches(Powerup powerup, PowerState state, string atOnce, string atChunkExit, string text)
    {
        using var host = new HeadlessHost();
        var rig = Build();
        rig.Effects.PowerupNotification(powerup, state);
        Assert.Equal(atOnce, string.Join(",", rig.Bike.Calls));
        Assert.Equal(text, string.Join(",", rig.Hud.Shown));

        // Emptied so that the next comparison sees only the deferred calls and not those already
        // checked.
        rig.Bike.Calls.Clear();
        rig.ChunkExit();
        Assert.Equal(atChunkExit, string.Join(",", rig.Bike.Calls));

        // The chunk-exit stop is one-shot: a second exit does nothing more.
        rig.Bike.Calls.Clear();
        rig.ChunkExit();
        Assert.Empty(rig.Bike.Calls);
    }

    [Fact]
    public void A_near_miss_announced_after_a_crash_shows_nothing()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        // The same announcement shows "NEAR MISS" in the table, where the bike has not crashed, so
        // this flag alone accounts for the silence.
        rig.Bike.Crashed = true;
        rig.Effects.PowerupNotification(Powerup.NearMiss, PowerState.Consumed);
        Assert.Empty(rig.Hud.Shown);
        Assert.Empty(rig.Bike.Calls);
    }
}
