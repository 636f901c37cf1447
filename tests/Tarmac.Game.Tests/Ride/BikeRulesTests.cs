/*
 * Checks the riding arithmetic on plain numbers, with no scene loaded: the gear tables, motor
 * cut-off, turning, distance, milestones and the fake suspension. The rules are mostly static
 * methods whose state the caller holds, such as the gear arrays and the ref values for distance
 * covered and next milestone, so a test makes that state itself and passes it back in from call to
 * call. The suspension is the exception: it remembers its last velocity between updates, which
 * makes the order of its calls matter.
 */
using System.Numerics;
using Tarmac.Game.Ride;

namespace Tarmac.Game.Tests.Ride;

public class BikeRulesTests
{
    [Fact]
    public void TheDefaultGearTableMatchesTheTuning()
    {
        var speeds = new float[5];
        var torques = new float[5];
        BikeGears.Setup(220f, 5, 10f, false, speeds, torques);
        // Each threshold closes a quarter of the gap left to the top speed of 220: 220 / 4 = 55,
        // then 55 + 165 / 4 = 96.25, then 96.25 + 123.75 / 4 = 127.19. The last one therefore
        // stays well short of 220.
        Assert.Equal(new[] { 55f, 96.25f, 127.19f, 150.39f, 167.79f }, speeds.Select(s => MathF.Round(s, 2)));
        Assert.Equal(new[] { 721.1f, 270.4f, 135.2f, 76.1f, 45.6f }, torques.Select(t => MathF.Round(t, 1)));
    }

    [Fact]
    public void TheSineSpreadEndsAtTheTopSpeed()
    {
        var speeds = new float[5];
        var torques = new float[5];
        BikeGears.Setup(200f, 5, 10f, true, speeds, torques);
        Assert.Equal(200f, speeds[4], 3);
        // Pairs each threshold with the next one, so two equal gears would fail as well.
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.First < p.Second));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(55f, 0)]
    [InlineData(55.1f, 1)]
    [InlineData(130f, 3)]
    [InlineData(219f, 4)]
    public void TheGearCountsTheThresholdsBelowTheLast(float speed, int gear)
    {
        var speeds = new float[5];
        BikeGears.Setup(220f, 5, 10f, false, speeds, new float[5]);
        // A threshold counts only once it is exceeded, so exactly 55 is still gear 0. At 130 three
        // are passed (55, 96.25, 127.19). 219 is above all five but gives 4, because the last is
        // not counted and the result must stay a valid index.
        Assert.Equal(gear, BikeGears.GearForSpeed(speed, speeds, 5));
    }

    [Theory]
    // speed, top, nitro, wall -> motor, brake set
    [InlineData(100f, 220f, false, false, 45f, false)]
    [InlineData(100f, 220f, false, true, 0f, true)]
    [InlineData(220f, 220f, false, false, 0f, false)]
    [InlineData(220f, 220f, true, false, 0f, false)]
    [InlineData(170f, 150f, true, false, 45f, false)]
    [InlineData(180f, 150f, true, false, 0f, false)]
    [InlineData(170f, 150f, false, false, 0f, false)]
    public void TheTopSpeedIsATorqueCutOffThatNitroLifts(float speed, float top, bool nitro, bool wall, float motor, bool brake)
    {
        // The 180 is the cut-off under nitro: with a top of 150, 170 still pulls but 180 does not.
        // It never adds to a higher top, so 220 of 220 gets no torque even with nitro.
        var result = BikeGears.RearWheels(speed, top, nitro, 180f, wall, 45f, 1f);
        Assert.Equal(motor, result.Motor);
        Assert.Equal(brake, result.SetBrake);
    }

    /// <summary>
    /// Half lock gives 3 / cos 15° = 3.1058, the same to either side.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(0.5f, 3.1058f)]
    [InlineData(-0.5f, 3.1058f)]
    public void TheTurnRadiusTightensWithTheLock(float steer, float radius) =>
        Assert.Equal(radius, BikeTurning.Radius(steer), 3);

    /// <summary>
    /// The limit drops in a step just above half speed: 0.5 itself still belongs to the upper band.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(0.5f, 55f)]
    [InlineData(0.51f, 40f)]
    [InlineData(1f, 40f)]
    public void TheTurnLimitFallsWithSpeed(float factor, float limit) =>
        Assert.Equal(limit, BikeTurning.Limit(factor), 3);

    [Fact]
    public void TheTurnRateIsClampedByTheLimitAndFollowsTheSteeringSign()
    {
        // At 200 of 220 km/h the speed over the radius is far above the limit of 4.
        Assert.Equal(4f, BikeTurning.Rate(200f, 220f, 0.5f), 4);
        // The rate of 4 is in radians per second, so one 0.02 s step at half steering turns 4 *
        // 57.3 * 0.02 * 0.5, about 2.29 degrees.
        Assert.Equal(4f * BikeTurning.RadiansToDegrees * 0.02f * 0.5f, BikeTurning.StepDegrees(200f, 220f, 0.5f, 0.02f), 3);
        Assert.True(BikeTurning.StepDegrees(200f, 220f, -0.5f, 0.02f) < 0f);
        Assert.Equal(0f, BikeTurning.StepDegrees(200f, 220f, 0f, 0.02f));
        // Slowly the rate is the speed over the radius.
        Assert.Equal(1f / 3f, BikeTurning.Rate(1f, 220f, 0f), 4);
    }

    /// <summary>
    /// A jump leaves a hundredth of the steering, while the ignore flag removes it completely.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false, false, 0.4f)]
    [InlineData(0.4f, true, false, 0f)]
    [InlineData(0.4f, false, true, 0.004f)]
    public void HeadStartAndJumpsTakeTheSteeringAway(float last, bool ignore, bool jumping, float applied) =>
        Assert.Equal(applied, BikeTurning.AppliedSteering(last, ignore, jumping), 5);

    [Fact]
    public void RidingBackwardsNeverTakesDistanceFromTheHub()
    {
        var covered = 0f;
        var reported = 0f;
        foreach (var d in new[] { 10f, 20f, 30f, 25f, 0f, 28f, 35f })
        {
            // Only a new furthest point counts. From the start at 10 the calls give 0, 10, 10, 0,
            // 0, 0 and 5: after the ride back, 28 is still short of the 30 already reached.
            reported += RideDistance.Advance(d, 10f, ref covered);
        }
        Assert.Equal(25f, reported, 4);
        Assert.Equal(25f, covered, 4);
    }

    [Fact]
    public void OffTheChunkTheDistanceStandsStill()
    {
        var covered = 12f;
        Assert.Equal(0f, RideDistance.Advance(0f, 0f, ref covered));
        Assert.Equal(12f, covered);
    }

    [Fact]
    public void EachMilestoneIsAnnouncedOnce()
    {
        var next = RideDistance.FirstMilestone;
        var shown = new List<string>();
        // Steps of 0.9 m are far smaller than any gap between milestones, so no call can pass two
        // at once.
        for (var d = 1f; d < 3020f; d += 0.9f)
        {
            if (RideDistance.Milestone(d, ref next) is { } text) shown.Add(text);
        }
        Assert.Equal(new[] { "250 M", "500 M", "1000 M", "2000 M", "3000 M" }, shown);
        Assert.Equal(4000, next);
    }

    [Theory]
    [InlineData(99000, "99000 M")]
    [InlineData(100000, "100000 M")]
    [InlineData(101000, "101000 M")]
    [InlineData(250000, "250000 M")]
    public void FarMilestonesReadTheSameWhetherTheirTextWasMadeAheadOrNot(int metres, string expected)
    {
        var next = metres;
        Assert.Equal(expected, RideDistance.Milestone(metres + 1f, ref next));
        Assert.Equal(metres + 1000, next);
    }

    [Fact]
    public void PassingAKilometreMakesNoString()
    {
        var next = 2000;
        // A first call below the milestone gets one-time work, such as static initialisation, out
        // of the way before allocations are measured.
        RideDistance.Milestone(1f, ref next);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var text = RideDistance.Milestone(2001f, ref next);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("2000 M", text);
    }

    [Fact]
    public void TheFakeSuspensionLiftsTheFrontWhenAcceleratingAndStaysInItsLimits()
    {
        var front = new FakeSuspension(1f, 2f, new Vector2(-0.1f, 0.1f));
        var rear = new FakeSuspension(-1f, 2f, new Vector2(-0.1f, 0.1f));
        for (var i = 1; i <= 50; i++)
        {
            // The forward speed grows by 0.5 each 0.02 s step, a steady 25 m/s², which the
            // opposite signs of front and rear turn into opposite movements.
            var v = new Vector3(0f, 3f, i * 0.5f);
            front.UpdateWithVelocity(v, 1f, 0.02f);
            rear.UpdateWithVelocity(v, 1f, 0.02f);
        }
        Assert.True(front.GetCurrentValue() > 0f);
        Assert.True(rear.GetCurrentValue() < 0f);
        front.UpdateWithVelocity(new Vector3(0f, 0f, 1000f), 100f, 0.02f);
        Assert.Equal(0.1f, front.GetCurrentValue(), 5);
        front.UpdateWithVelocity(Vector3.Zero, 100f, 0.02f);
        Assert.Equal(-0.1f, front.GetCurrentValue(), 5);
        // Reset must clear the remembered velocity too, or the next update would see a sudden
        // change of speed.
        front.Reset();
        Assert.Equal((0f, Vector3.Zero), (front.m_value, front.m_lastVelocity));
    }
}
