/*
 * Checks that the host's rendering registries hold just the components that are live. Components
 * join and leave through their own enabling, deactivation and destruction, so the tests change
 * those states and compare the registry's count or contents.
 */
using System.Numerics;

namespace Tarmac.Engine.Tests.Rendering;

public class RegistryTests
{
    [Fact]
    public void RenderersJoinWhenEnabledAndLeaveWhenDisabledDeactivatedOrDestroyed()
    {
        using var host = new HeadlessHost();
        var registry = host.Context.Rendering.MeshRenderers;
        var go = new GameObject("r");
        var renderer = go.AddComponent<MeshRenderer>();
        Assert.Equal(1, registry.Count);
        renderer.Enabled = false;
        Assert.Equal(0, registry.Count);
        renderer.Enabled = true;
        go.SetActive(false);
        Assert.Equal(0, registry.Count);
        go.SetActive(true);
        Assert.Equal(1, registry.Count);
        // Destruction is deferred, so a frame has to run before the registry is expected to be
        // empty.
        EngineObject.Destroy(go);
        host.RunFrames(1);
        Assert.Equal(0, registry.Count);
    }

    [Fact]
    public void CopiesRegisterOnTheirOwnAndTemplatesNever()
    {
        using var host = new HeadlessHost();
        var registry = host.Context.Rendering.TextMeshes;
        var template = Templates.Build(() =>
        {
            var go = new GameObject("label");
            go.AddComponent<TextMesh>().Text = "hi";
            return go;
        });
        // A component added while a template is being built must stay out of the registry, or the
        // template's label would be drawn as if it were in the world.
        Assert.Equal(0, registry.Count);
        var a = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // The second copy is made from a live object rather than the template. It has its own
        // entry, which must survive when the object it was copied from is destroyed.
        var b = EngineObject.Instantiate(a, Vector3.One, Quaternion.Identity);
        Assert.Equal(2, registry.Count);
        EngineObject.Destroy(a);
        host.RunFrames(1);
        Assert.Equal(1, registry.Count);
        Assert.Same(b.GetComponent<TextMesh>(), registry[0]);
    }

    [Fact]
    public void RemovingInAnyOrderKeepsEveryOtherEntry()
    {
        using var host = new HeadlessHost();
        var registry = host.Context.Rendering.Lights;
        var lights = Enumerable.Range(0, 40).Select(i => new GameObject("l" + i).AddComponent<Light>()).ToList();
        // The fixed seed makes the shuffled order the same on each run, so a failure can be
        // repeated.
        var random = new Random(5);
        var live = new HashSet<Light>(lights);
        foreach (var light in lights.OrderBy(_ => random.Next()).Take(25))
        {
            light.Enabled = false;
            live.Remove(light);
            Assert.Equal(live.Count, registry.Count);
            // The set comparison ignores order and repeats, so the registry is free to reorder its
            // entries when one leaves. The count check before it catches duplicates.
            Assert.True(live.SetEquals(registry.Items.ToArray()));
        }
    }
}
