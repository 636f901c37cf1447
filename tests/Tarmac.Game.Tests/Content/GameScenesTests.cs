/*
 * Loads the showcase scene without a window, runs it for two seconds and checks that its cameras,
 * meshes, texts, sun, particles, trail and looping sound are present and working.
 */
using Tarmac.Engine;
using Tarmac.Game.Content;

namespace Tarmac.Game.Tests.Content;

public class GameScenesTests
{
    [Fact]
    public void EngineShowcaseRunsHeadlessWithEveryKindOfContent()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.LoadScene(GameScenes.EngineShowcase);
        // Particles and trail points build up over time, so the counts below need these frames.
        host.RunSeconds(2f);
        var rendering = host.Context.Rendering;
        Assert.Equal(2, rendering.Cameras.Count);
        Assert.NotNull(Camera.Main);
        Assert.True(rendering.MeshRenderers.Count >= 10);
        Assert.True(rendering.TextMeshes.Count >= 3);
        Assert.NotNull(rendering.Sun);
        Assert.True(rendering.ParticleEmitters[0].ParticleCount > 0, $"particles {rendering.ParticleEmitters[0].ParticleCount} at {Time.GameTime}");
        Assert.True(rendering.TrailRenderers[0].PointCount > 5);
        Assert.Contains(host.Context.Audio.Sources.Items.ToArray(), s => s.Loop && s.IsPlaying);
        // One logged warning is enough to fail the test.
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
