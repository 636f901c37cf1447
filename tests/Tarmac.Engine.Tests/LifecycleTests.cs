/*
 * Checks the order in which the engine calls a behaviour's hooks, and how activation, disabling,
 * destruction and lookup affect objects. Recorder writes "label.hook" lines into a list shared by
 * the recorders of one test, so the order of entries is the order of calls across objects. A
 * typical test builds objects, steps a HeadlessHost by whole frames and compares the journal with
 * the exact expected sequence. The host has to exist before the objects, and the journal is often
 * cleared between steps so that a comparison covers one stage only.
 */
using System.Collections;

namespace Tarmac.Engine.Tests;

/// <summary>Records every hook it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string>? Journal;
    public string Label = "r";
    /// <summary>
    /// Runs after the Update entry is written, so whatever it triggers shows up later in the
    /// journal than the update that caused it.
    /// </summary>
    public Action<Recorder>? OnUpdateDo;

    /// <summary>
    /// Entries made while Journal is null are dropped, which is why a recorder added to an active
    /// object shows no Awake or OnEnable.
    /// </summary>
    private void Note(string what) => Journal?.Add($"{Label}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update()
    {
        Note("Update");
        OnUpdateDo?.Invoke(this);
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests
{
    private static Recorder Make(GameObject go, List<string> journal, string label)
    {
        var r = go.AddComponent<Recorder>();
        r.Journal = journal;
        r.Label = label;
        return r;
    }

    /// <summary>
    /// These tests step frames of the host's default length and make no claim about how many fixed
    /// steps fall in one, so those entries are filtered out before comparing.
    /// </summary>
    private static string[] WithoutFixed(List<string> journal) => journal.Where(l => !l.EndsWith(".FixedUpdate", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void FirstFrameRunsStartThenFixedThenUpdateThenLate()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("a");
        // Awake and OnEnable happen inside AddComponent, before the journal is attached.
        Make(go, journal, "a");
        host.RunFrames(1, 0.02f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, journal);
    }

    [Fact]
    public void InactiveObjectsAwakeOnFirstActivationAndStartNextFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        // The parent is switched off before the component is added, which holds Awake back long
        // enough for the journal to be attached and to catch it.
        parent.SetActive(false);
        var r = child.AddComponent<Recorder>();
        r.Journal = journal;
        r.Label = "c";
        host.RunFrames(2);
        Assert.Empty(journal);

        parent.SetActive(true);
        // Both hooks run inside SetActive, before a frame is stepped; Start waits for the next
        // frame.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, journal);
        host.RunFrames(1);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, WithoutFixed(journal));

        journal.Clear();
        parent.SetActive(false);
        host.RunFrames(1);
        Assert.Equal(new[] { "c.OnDisable" }, journal);
        // Switching the parent off silences the child without touching its own flag, so it would
        // return with the parent.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsInTheNextFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("a");
        var a = Make(go, journal, "a");
        a.OnUpdateDo = self =>
        {
            // Cleared first, so the second frame does not add another recorder.
            self.OnUpdateDo = null;
            var b = self.GameObject.AddComponent<Recorder>();
            b.Journal = journal;
            b.Label = "b";
        };
        host.RunFrames(1);
        Assert.DoesNotContain(journal, l => l.StartsWith("b.", StringComparison.Ordinal));
        journal.Clear();
        host.RunFrames(1);
        // b.Start comes before a.Update: pending starts run ahead of the updates, even for a
        // component added last.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, WithoutFixed(journal));
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var a = Make(new GameObject("a"), journal, "a");
        var b = Make(new GameObject("b"), journal, "b");
        var child = Make(new GameObject("bchild"), journal, "bc");
        child.Transform.SetParent(b.Transform);
        host.RunFrames(1);
        journal.Clear();

        a.OnUpdateDo = _ => EngineObject.Destroy(b.GameObject);
        host.RunFrames(1);
        // b still updates in the frame it was destroyed in; children go with it.
        Assert.Equal(new[] { "a.Update", "b.Update", "bc.Update", "a.LateUpdate", "b.LateUpdate", "bc.LateUpdate", "b.OnDisable", "b.OnDestroy", "bc.OnDisable", "bc.OnDestroy" }, WithoutFixed(journal));
        Assert.False(b.GameObject.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Null(GameObject.Find("b"));
        a.OnUpdateDo = null;
        journal.Clear();
        host.RunFrames(1);
        // The survivor alone is updated, so the destroyed objects have left the update lists as
        // well.
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, WithoutFixed(journal));
    }

    [Fact]
    public void DisablingABehaviourStopsItsUpdatesButNotItsRoutines()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var r = Make(new GameObject("a"), journal, "a");
        var ticks = 0;
        r.StartCoroutine(Count());
        host.RunFrames(1);
        // One tick came from StartCoroutine and one from the first frame; the three frames after
        // this add three more, which makes 5.
        r.Enabled = false;
        journal.Clear();
        host.RunFrames(3);
        Assert.Empty(journal);
        // Once when started, then once per frame.
        Assert.Equal(5, ticks);

        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void OnlyOverriddenHooksAreRegistered()
    {
        using var host = new HeadlessHost();
        new GameObject("plain").AddComponent<Plain>();
        host.RunFrames(1);
        Assert.Equal(0, host.Context.World.UpdateCount);
    }

    private sealed class Plain : Behaviour
    {
    }

    [Fact]
    public void FindByNamePathAndTag()
    {
        using var host = new HeadlessHost();
        var patrol = new GameObject("PolicePatrol");
        var dorn = new GameObject("Dorn") { Tag = "PoliceCar" };
        dorn.Transform.SetParent(patrol.Transform);
        Assert.Same(dorn, GameObject.Find("/PolicePatrol/Dorn"));
        Assert.Same(dorn, GameObject.Find("PolicePatrol/Dorn"));
        Assert.Same(dorn, GameObject.Find("Dorn"));
        // A leading slash ties the path to a root object, and Dorn is a child; without the slash
        // the bare name is found at depth.
        Assert.Null(GameObject.Find("/Dorn"));
        Assert.Same(dorn, GameObject.FindWithTag("PoliceCar"));
        dorn.SetActive(false);
        Assert.Null(GameObject.Find("/PolicePatrol/Dorn"));
        Assert.Null(GameObject.FindWithTag("PoliceCar"));
        // Transform.Find still reaches an inactive child, unlike the GameObject lookups above.
        Assert.Same(dorn, patrol.Transform.Find("Dorn")!.GameObject);
    }
}
