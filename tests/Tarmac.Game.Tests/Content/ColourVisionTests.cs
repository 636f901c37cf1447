using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;

namespace Tarmac.Game.Tests.Content;

/// <summary>
/// The colour-blind-safe signal colours checked the way a player without one kind of cone sees
/// them: each colour goes through the full-severity simulation of Machado, Oliveira and Fernandes
/// (2009) in linear RGB, and every pair that must be told apart keeps a CIE76 distance in Lab of
/// at least <see cref="Apart"/> (about four times what reads as "clearly different").
/// </summary>
public class ColourVisionTests
{
    private const float Apart = 25f;

    private static readonly Dictionary<string, Matrix4x4> Vision = new()
    {
        ["normal"] = Matrix4x4.Identity,
        ["protanopia"] = Rows(0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f),
        ["deuteranopia"] = Rows(0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f),
        ["tritanopia"] = Rows(1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f),
    };

    public static TheoryData<string> Kinds => new(Vision.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryPairOfTheSafeSetStaysApart(string vision)
    {
        var close = SignalColours.ColourBlindSafe.PairsToTellApart()
            .Select(p => (p.Name, Distance: Distance(p.A, p.B, Vision[vision])))
            .Where(p => p.Distance < Apart)
            .ToList();
        Assert.True(close.Count == 0, vision + ": " + string.Join(", ", close.Select(p => $"{p.Name} {p.Distance:0.0}")));
    }

    [Fact]
    public void TheUsualSetIsWhatNeedsTheSwitch()
    {
        // Green against gold, the HUD's good news against its coins, nearly merge without red or green cones.
        var usual = SignalColours.Usual;
        Assert.True(Distance(usual.Good, usual.Caution, Vision["deuteranopia"]) < Apart);
        Assert.True(Distance(usual.Good, usual.Caution, Vision["protanopia"]) < Apart);
    }

    [Fact]
    public void TheSwitchIsAPreferenceTheSignalsFollowAtOnce()
    {
        using var host = new HeadlessHost();
        Assert.Same(SignalColours.Usual, UIPalette.Signals);
        UIPalette.ColourBlindSafe = true;
        Assert.Same(SignalColours.ColourBlindSafe, UIPalette.Signals);
        Assert.Equal(1, PlayerPrefs.GetInt(UIPalette.kColourBlindKey));
    }

    private static float Distance(Color a, Color b, Matrix4x4 vision) => Vector3.Distance(Lab(a, vision), Lab(b, vision));

    private static Vector3 Lab(Color c, Matrix4x4 m)
    {
        var r = Linear(c.R);
        var g = Linear(c.G);
        var b = Linear(c.B);
        var sr = Math.Clamp(m.M11 * r + m.M12 * g + m.M13 * b, 0f, 1f);
        var sg = Math.Clamp(m.M21 * r + m.M22 * g + m.M23 * b, 0f, 1f);
        var sb = Math.Clamp(m.M31 * r + m.M32 * g + m.M33 * b, 0f, 1f);
        var x = (0.4124f * sr + 0.3576f * sg + 0.1805f * sb) / 0.95047f;
        var y = 0.2126f * sr + 0.7152f * sg + 0.0722f * sb;
        var z = (0.0193f * sr + 0.1192f * sg + 0.9505f * sb) / 1.08883f;
        float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static Matrix4x4 Rows(float a, float b, float c, float d, float e, float f, float g, float h, float i) =>
        new(a, b, c, 0f, d, e, f, 0f, g, h, i, 0f, 0f, 0f, 0f, 1f);
}
