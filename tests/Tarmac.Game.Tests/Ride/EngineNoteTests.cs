/*
 * Drives EngineNote with hand-picked speeds, one 60 Hz frame at a time, and reads back its gear,
 * pitch, volumes and shift state. EngineNote keeps its state between calls to Update, so every
 * test builds its own and the order of the updates is part of the case. The random draw is passed
 * into Update as a delegate, which lets the tests fix its results.
 */
using Tarmac.Game.Ride;

namespace Tarmac.Game.Tests.Ride;

public class EngineNoteTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Answers every draw with its first argument, so the outcome depends on speed and time alone.
    /// </summary>
    private static int Fixed(int a, int b) => a;

    [Fact]
    public void AtStandstillTheNoteIdlesInGearZeroWithTheLowLoopSilent()
    {
        var note = new EngineNote();
        note.Update(0f, Frame, Fixed);
        Assert.Equal(0, note.m_gear);
        Assert.Equal(0.7f, note.Pitch, 5);
        Assert.Equal(0f, note.DVolumeNow);
        Assert.Equal(0.9f * 0.89f, note.EVolumeNow, 5);
        Assert.Equal(1f, note.LVolumeNow);
    }

    [Fact]
    public void CrossingFromGearThreeToFourSweepsDownFromTheHighPitch()
    {
        var note = new EngineNote();
        // Sound gear 3 ends where 16·sin(v·π/2) reaches 4: v = asin(0.25)·2/π, speed = 60·v m/s.
        var edge = 60f * MathF.Asin(4f / 16f) * 2f / MathF.PI;
        // The edge works out at about 9.65 m/s. Gear 3 is set by hand so that the update just
        // below the edge finds the gear already right and starts no shift.
        note.m_gear = 3;
        note.Update(edge - 0.01f, Frame, Fixed);
        Assert.Equal(3, note.m_gear);
        Assert.False(note.m_shiftingGear);

        note.Update(edge + 0.01f, Frame, Fixed);
        Assert.Equal(4, note.m_gear);
        Assert.True(note.m_shiftingGear);
        Assert.InRange(note.Pitch, 1.74f, 1.76f);

        var pitches = new List<float>();
        while (note.m_shiftingGear)
        {
            note.Update(edge + 0.01f, Frame, Fixed);
            // The update that ends the sweep clears the flag, so its pitch is left out. The list
            // holds just the frames between the first shift frame and the last.
            if (note.m_shiftingGear) pitches.Add(note.Pitch);
        }
        Assert.InRange(pitches.Count, 4, 6);
        Assert.True(pitches.Zip(pitches.Skip(1)).All(p => p.Second < p.First));
        Assert.True(pitches[^1] > 1.17f && pitches[^1] < 1.4f);
        // After the sweep the note is back on the gear's band.
        note.Update(edge + 0.01f, Frame, Fixed);
        Assert.InRange(note.Pitch, 1.25f, 1.3f);
    }

    [Fact]
    public void ADownshiftSweepsUpTowardsTheShiftPitch()
    {
        // At 5 m/s the curve gives 16·sin(5/60·π/2), about 2.1, which is below gear 3's end at 4,
        // so gear 6 has to drop.
        var note = new EngineNote { m_gear = 6 };
        note.Update(5f, Frame, Fixed);
        Assert.True(note.m_shiftingGear);
        Assert.Equal(1.17f, note.Pitch, 4);
        note.Update(5f, Frame, Fixed);
        Assert.True(note.Pitch > 1.17f && note.Pitch < 1.44f);
    }

    [Fact]
    public void HoldingTopSpeedInventsAGearCycleUntilTheBikeSlows()
    {
        var note = new EngineNote();
        var draws = 0;
        int Draw(int a, int b)
        {
            Assert.Equal((10, 29), (a, b));
            // The three results differ, so successive invented shifts do not all get the same
            // draw.
            return new[] { 12, 29, 20 }[draws++ % 3];
        }
        var reachedFake = false;
        for (var i = 0; i < 600 && !reachedFake; i++)
        {
            note.Update(58f, Frame, Draw);
            reachedFake = note.m_CurrentGearSoundSystem == GearSoundSystem.m_Fake;
        }
        Assert.True(reachedFake);
        Assert.Equal(58f, note.m_PrebikeTopspeed);
        // The invented cycle keeps shifting: the gear drops back and climbs again.
        var gears = new HashSet<int>();
        for (var i = 0; i < 3000; i++)
        {
            note.Update(58f, Frame, Draw);
            gears.Add(note.m_gear);
        }
        Assert.Equal(GearSoundSystem.m_Fake, note.m_CurrentGearSoundSystem);
        Assert.True(draws > 1);
        Assert.True(gears.Count >= 3);
        // 55.9 is 2.1 m/s under the remembered top speed of 58, and a single update at that speed
        // is enough to return to the speed-based gears.
        note.Update(55.9f, Frame, Draw);
        Assert.Equal(GearSoundSystem.m_SpeedBased, note.m_CurrentGearSoundSystem);
    }
}
