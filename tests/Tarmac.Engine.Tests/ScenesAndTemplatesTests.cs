/*
 * Checks scene switching, asynchronous loading and the copying of templates. Scenes and templates
 * are registered as a name with a function that builds them, then loaded by that name. Loading and
 * destruction take effect when the host runs frames, not at the call, so the tests run frames
 * before they check the outcome. Marker carries the kinds of reference a copy has to handle, and
 * Loader watches a load from inside a coroutine.
 */
using System.Collections;
using System.Numerics;

namespace Tarmac.Engine.Tests;

public class ScenesAndTemplatesTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, so it counts across instances and tests; a test that reads it has to reset it
        /// first.
        /// </summary>
        public static int Destroyed;
        public Transform? Target;
        public Transform[] Targets = [];
        public List<int> Numbers = new();
        public GameObject? Outside;

        protected override void OnDestroy() => Destroyed++;
    }

    private sealed class Loader : Behaviour
    {
        public List<float> Progress = new();
        public bool Done;

        public IEnumerator Load(string scene)
        {
            var op = SceneManager.LoadSceneAsync(scene);
            // Takes one progress sample per frame while the load is running, so the finished state
            // is never among the samples.
            while (!op.IsDone)
            {
                Progress.Add(op.Progress);
                yield return null;
            }
            Done = true;
        }
    }

    [Fact]
    public void ASceneSwitchKeepsOnlyWhatIsMarkedToSurvive()
    {
        // The load of an unregistered scene at the end is meant to log this error, so it is
        // announced beforehand.
        using var host = new HeadlessHost().ExpectErrors("no scene named 'Nowhere'");
        SceneManager.Register("One", _ => new GameObject("FromOne").AddComponent<Marker>());
        SceneManager.Register("Two", _ => new GameObject("FromTwo"));
        host.LoadScene("One");
        var hub = new GameObject("InterfaceUtility");
        var child = new GameObject("ControlSystem");
        child.Transform.SetParent(hub.Transform);
        // Only the child is marked, yet it is later found under its full path. Marking a child
        // therefore has to keep its parent alive too.
        EngineObject.DontDestroyOnLoad(child);
        host.RunFrames(1);

        SceneManager.LoadScene("Two");
        // The old scene's object is still there right after the call, because the switch waits for
        // the next frame. Code that follows LoadScene can still use the old scene.
        Assert.NotNull(GameObject.Find("FromOne"));
        host.RunFrames(1);
        Assert.Equal("Two", SceneManager.ActiveSceneName);
        Assert.Null(GameObject.Find("FromOne"));
        Assert.NotNull(GameObject.Find("FromTwo"));
        Assert.Same(child, GameObject.Find("/InterfaceUtility/ControlSystem"));

        SceneManager.LoadScene("Nowhere");
        host.RunFrames(1);
        // A failed load leaves the current scene active instead of unloading it.
        Assert.Equal("Two", SceneManager.ActiveSceneName);
        Assert.True(host.Log.Contains("no scene named 'Nowhere'", LogLevel.Error));
    }

    [Fact]
    public void AnAsynchronousLoadReportsRisingProgressAndCompletes()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Loading", _ => { });
        SceneManager.Register("UI", _ => new GameObject("Home"));
        host.LoadScene("Loading");
        var loaderObject = new GameObject("loader");
        // The coroutine runs on this object, which has to outlive the switch to \"UI\" to see the
        // operation finish and set Done.
        EngineObject.DontDestroyOnLoad(loaderObject);
        var loader = loaderObject.AddComponent<Loader>();
        loader.StartCoroutine(loader.Load("UI"));
        Assert.True(host.RunUntil(() => loader.Done, 20));
        Assert.True(loader.Progress.Count >= 3, "the load takes several frames");
        // Comparing the samples with their sorted copy allows equal neighbours but no step back.
        // While the load is unfinished, progress stays at or below 0.9.
        Assert.Equal(loader.Progress.OrderBy(p => p), loader.Progress);
        Assert.All(loader.Progress, p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal("UI", SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("Home"));
    }

    [Fact]
    public void CopiesOfATemplateAreIndependentAndPointAtTheirOwnParts()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        Templates.Register("Props/Lamp", () =>
        {
            var root = new GameObject("Lamp") { Tag = "Pole", Layer = 9 };
            var bulb = new GameObject("Bulb");
            bulb.Transform.SetParent(root.Transform);
            bulb.Transform.LocalPosition = new Vector3(0, 4, 0);
            var hidden = new GameObject("Hidden");
            hidden.Transform.SetParent(root.Transform);
            hidden.SetActive(false);
            var m = root.AddComponent<Marker>();
            m.Target = bulb.Transform;
            // One reference points to a child and one to the root itself, so the copy has to
            // redirect both, inside an array as well as in a plain field.
            m.Targets = [bulb.Transform, root.Transform];
            m.Numbers.Add(1);
            m.Outside = outside;
            return root;
        });
        var template = Templates.Load("Props/Lamp")!;
        // The template is built once and then reused, so a change made to it would show up in
        // later copies.
        Assert.Same(template, Templates.Load("Props/Lamp"));
        Assert.False(template.ActiveInHierarchy);
        // This has to be checked before any copy is made, since the copies carry the same name and
        // would be found.
        Assert.Null(GameObject.Find("Lamp"));

        var a = EngineObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(-10, 0, 0), Mathf.Euler(0, 90, 0));
        var ma = a.GetComponent<Marker>()!;
        var mb = b.GetComponent<Marker>()!;
        Assert.Equal("Lamp", a.Name);
        Assert.Equal(("Pole", 9), (a.Tag, a.Layer));
        Assert.Same(a.Transform.Find("Bulb"), ma.Target);
        Assert.Same(b.Transform.Find("Bulb"), mb.Target);
        Assert.Same(b.Transform, mb.Targets[1]);
        // References to objects outside the template are kept as they are; only those within it
        // are redirected to the copy's own parts.
        Assert.Same(outside, mb.Outside);
        // Adding to one copy's list must not show in the other, so the list itself is duplicated,
        // not just the reference to it.
        mb.Numbers.Add(2);
        Assert.Single(ma.Numbers);
        Assert.False(a.Transform.Find("Hidden")!.GameObject.ActiveSelf);
        // The bulb sits 4 above its root, so it lands at (10, 4, 0). Turning the other copy about
        // Y leaves its bulb straight above the root at X = -10.
        Assert.Equal(new Vector3(10, 4, 0), ma.Target!.Position);
        var bulbB = mb.Target!.Position;
        Assert.Equal(-10f, bulbB.X, 4);
        Assert.Equal(4f, bulbB.Y, 4);

        // Clears counts left by other tests. Destroying one copy must then raise the count by
        // exactly one, which shows that the second copy and the template were left alone.
        Marker.Destroyed = 0;
        EngineObject.Destroy(a);
        host.RunFrames(1);
        Assert.Equal(1, Marker.Destroyed);
        Assert.True(template.IsAlive);
        Assert.Null(Templates.Load("Props/Missing"));
        Assert.True(host.Log.Contains("no template at 'Props/Missing'", LogLevel.Warning));
    }
}
