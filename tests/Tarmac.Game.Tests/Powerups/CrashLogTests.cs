/*
 * Checks how a crash cause is derived from the name and tag of the object hit plus a face-first
 * flag, then that recording that cause raises both its own tally and the total to one.
 */
using Tarmac.Engine;
using Tarmac.Game.Powerups;

namespace Tarmac.Game.Tests.Powerups;

public sealed class CrashLogTests
{
    [Theory]
    [InlineData("Taxi", "AICar", false, CrashCause.Traffic)]
    [InlineData("Vesk", "PoliceCar", false, CrashCause.Traffic)]
    [InlineData("Taxi", "AICar", true, CrashCause.HeadOn)]
    [InlineData("Barrier", "Finish", false, CrashCause.Obstacle)]
    [InlineData("Pole", "Pole", false, CrashCause.Obstacle)]
    [InlineData("Baricade", "Stumble", true, CrashCause.Stumble)]
    [InlineData("Bomb", "Bomb", false, CrashCause.Bomb)]
    [InlineData("SideWall", "Wall", false, CrashCause.HeadOn)]
    [InlineData(null, null, false, CrashCause.Other)]
    [InlineData(null, null, true, CrashCause.HeadOn)]
    public void Crashes_are_told_apart_by_what_was_hit(string? name, string? tag, bool faceFirst, CrashCause expected)
    {
        using var host = new HeadlessHost();
        // A null name stands for a crash with no object at all, where only the face-first flag
        // separates Other from HeadOn.
        var hit = name is null ? null : new GameObject(name) { Tag = tag! };
        Assert.Equal(expected, CrashLog.Classify(hit, faceFirst));
        CrashLog.Current.Record(expected);
        // Exactly 1 holds only while Current starts empty for each case, so a count carried over
        // from an earlier row would fail here.
        Assert.Equal(1, CrashLog.Current[expected]);
        Assert.Equal(1, CrashLog.Current.Total);
    }
}
