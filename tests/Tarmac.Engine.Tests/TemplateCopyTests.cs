/*
 * Checks what Instantiate does with each sort of field when it copies a template holding a
 * component. BuildTemplate fills a Holder with collections, nested objects, engine references and
 * fields marked NotCopied, and hands back both the template and the original component. The theory
 * takes one field at a time from the Fields table and compares original and copy as its Kind
 * demands, using Describe to turn contents into comparable text. The second test then changes one
 * copy and looks for the change in the original and in a second copy.
 */
using System.Collections;

namespace Tarmac.Engine.Tests;

public class TemplateCopyTests
{
    /// <summary>
    /// States how a field of the copy must relate to the same field of the original, and so selects
    /// the assertions in the theory's switch.
    /// </summary>
    public enum Kind
    {
        /// <summary>The copy holds its own object with the same contents.</summary>
        Owned,

        /// <summary>The copy holds the very object the original holds.</summary>
        Shared,

        /// <summary>The copy holds the copy of an engine object inside the copied hierarchy.</summary>
        Remapped,

        /// <summary>The copy holds what a new component's initialiser made.</summary>
        Fresh,
    }

    /// <summary>
    /// Carries a list inside a plain object, so a copy that stopped at the outer object would still
    /// share Items.
    /// </summary>
    public sealed class PlainState
    {
        public int Count;
        public List<int> Items = new();
    }

    /// <summary>
    /// Assigning a struct copies only the reference in Marks, so this shows whether copying also
    /// reaches into structs.
    /// </summary>
    public struct Slot
    {
        public int Index;
        public List<int> Marks;
    }

    private sealed class Holder : Behaviour
    {
        public List<int> List = new();
        public int[] Array = [];
        public Dictionary<string, int> Dictionary = new();
        public HashSet<int> Set = new();
        public Queue<int> Queue = new();
        public Stack<int> Stack = new();
        public Dictionary<string, List<int>> ListsByName = new();
        public Dictionary<Transform, int> ByChild = new();
        public HashSet<GameObject> Seen = new();
        public PlainState Plain = new();
        /// <summary>
        /// BuildTemplate points this at the same object as Plain, to show that a copy keeps the
        /// alias instead of making two objects.
        /// </summary>
        public PlainState? SameState;
        public Slot Slot;
        public object? Boxed;
        public Mesh? Mesh;
        public string Label = "";
        public Action? Callback;
        public Transform? Child;
        public GameObject? Outside;
        /// <summary>
        /// The initialiser leaves one element, so a copy made afresh holds [7], while the
        /// template's list has grown to [7,8].
        /// </summary>
        [NotCopied] public List<int> Scratch = new() { 7 };
        [NotCopied] public PlainState? Cache;
        [NotCopied] public int Counter = 3;
    }

    /// <summary>
    /// Slot and SameState are checked in the second test instead. Reflection boxes a struct anew on
    /// each read, so comparing Slot by reference would prove nothing, and SameState matters only in
    /// relation to Plain.
    /// </summary>
    public static TheoryData<string, Kind> Fields => new()
    {
        { nameof(Holder.List), Kind.Owned },
        { nameof(Holder.Array), Kind.Owned },
        { nameof(Holder.Dictionary), Kind.Owned },
        { nameof(Holder.Set), Kind.Owned },
        { nameof(Holder.Queue), Kind.Owned },
        { nameof(Holder.Stack), Kind.Owned },
        { nameof(Holder.ListsByName), Kind.Owned },
        { nameof(Holder.ByChild), Kind.Owned },
        { nameof(Holder.Seen), Kind.Owned },
        { nameof(Holder.Plain), Kind.Owned },
        { nameof(Holder.Boxed), Kind.Owned },
        { nameof(Holder.Mesh), Kind.Shared },
        { nameof(Holder.Label), Kind.Shared },
        { nameof(Holder.Callback), Kind.Shared },
        { nameof(Holder.Outside), Kind.Shared },
        { nameof(Holder.Child), Kind.Remapped },
        { nameof(Holder.Scratch), Kind.Fresh },
        { nameof(Holder.Cache), Kind.Fresh },
        { nameof(Holder.Counter), Kind.Fresh },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void A_copy_owns_its_mutable_state_and_shares_only_assets_and_outside_objects(string field, Kind kind)
    {
        using var host = new HeadlessHost();
        var (template, original) = BuildTemplate();
        var copy = EngineObject.Instantiate(template).GetComponent<Holder>()!;

        // Fields are looked up by name, so they must stay public: GetField without binding flags
        // finds no private ones.
        var info = typeof(Holder).GetField(field)!;
        var before = info.GetValue(original);
        var after = info.GetValue(copy);
        switch (kind)
        {
            case Kind.Owned:
                Assert.NotSame(before, after);
                // Equal text shows equal contents. For ByChild and Seen this compares only how the
                // engine objects print; which objects they are is checked in the second test.
                Assert.Equal(Describe(before), Describe(after));
                break;
            case Kind.Shared:
                Assert.Same(before, after);
                break;
            case Kind.Remapped:
                // The template's root has a single child, so index 0 is the copy's counterpart of
                // the object the original points at.
                Assert.Same(copy.Transform.GetChild(0), after);
                break;
            case Kind.Fresh:
                // A directly constructed Holder supplies the initialiser's values. Counter, for
                // example, must read 3 although the template holds 10.
                Assert.Equal(Describe(info.GetValue(new Holder())), Describe(after));
                Assert.NotSame(before, after);
                break;
        }
    }

    [Fact]
    public void Changing_a_copy_leaves_the_template_and_other_copies_alone_and_keeps_its_own_aliases()
    {
        using var host = new HeadlessHost();
        var (template, original) = BuildTemplate();
        var a = EngineObject.Instantiate(template).GetComponent<Holder>()!;
        var b = EngineObject.Instantiate(template).GetComponent<Holder>()!;

        // The changes go into nested lists as well as top-level collections, because a shallow
        // copy would separate only the outer ones.
        a.Dictionary["extra"] = 1;
        a.Set.Add(99);
        a.Plain.Items.Add(5);
        a.ListsByName["laps"].Add(4);
        a.Slot.Marks.Add(8);
        a.Scratch.Add(1);

        // The second copy is checked too, since two copies could share state with each other while
        // both are separate from the original.
        foreach (var other in new[] { original, b })
        {
            Assert.False(other.Dictionary.ContainsKey("extra"));
            Assert.DoesNotContain(99, other.Set);
            Assert.Equal([1, 2], other.Plain.Items);
            Assert.Equal([1, 2, 3], other.ListsByName["laps"]);
            Assert.Equal([6], other.Slot.Marks);
        }
        // Only b is checked for this field, because the original's list was already extended to
        // [7,8] while the template was built.
        Assert.Equal([7], b.Scratch);
        // Two fields that held one object still hold one object, the copy's.
        Assert.Same(a.Plain, a.SameState);
        Assert.Same(b.Plain, b.SameState);
        Assert.Equal(2, a.Slot.Index);
        // Keys that point into the hierarchy point at the copy's objects, and are found there.
        var child = a.Transform.GetChild(0);
        Assert.Equal(1, a.ByChild[child]);
        Assert.Contains(child.GameObject, a.Seen);
        Assert.False(original.ByChild.ContainsKey(child));
    }

    /// <summary>
    /// Returns the component added inside the builder together with the built template. The local
    /// is assigned within the lambda, so the final null-forgiving return depends on Build running
    /// it before returning.
    /// </summary>
    private static (GameObject Template, Holder Original) BuildTemplate()
    {
        // Created before the builder runs and never parented to the root, so it lies outside the
        // copied hierarchy and its reference must stay shared.
        var outside = new GameObject("Outside");
        Holder? holder = null;
        var template = Templates.Build(() =>
        {
            var root = new GameObject("Root");
            var child = new GameObject("Child");
            child.Transform.SetParent(root.Transform);
            holder = root.AddComponent<Holder>();
            holder.List.AddRange([1, 2]);
            holder.Array = [4, 5];
            holder.Dictionary["a"] = 1;
            holder.Set.Add(3);
            holder.Queue.Enqueue(1);
            holder.Queue.Enqueue(2);
            // A stack enumerates from the top, here 2 then 1. A copy that pushed the items in that
            // order would enumerate as 1, 2 and fail the text comparison.
            holder.Stack.Push(1);
            holder.Stack.Push(2);
            holder.ListsByName["laps"] = [1, 2, 3];
            holder.ByChild[child.Transform] = 1;
            holder.Seen.Add(child);
            holder.Plain = new PlainState { Count = 2, Items = [1, 2] };
            holder.SameState = holder.Plain;
            holder.Slot = new Slot { Index = 2, Marks = [6] };
            holder.Boxed = new PlainState { Count = 9 };
            holder.Mesh = new Mesh();
            holder.Label = "holder";
            holder.Callback = () => { };
            holder.Child = child.Transform;
            holder.Outside = outside;
            // Scratch, Cache and Counter are moved away from their initial values here, so a value
            // wrongly carried into a copy would be visible.
            holder.Scratch.Add(8);
            holder.Cache = new PlainState();
            holder.Counter = 10;
            return root;
        });
        return (template, holder!);
    }

    /// <summary>
    /// The order of the arms matters: a string is also a sequence of characters and a dictionary a
    /// sequence of pairs, so both must come before IEnumerable. Values inside collections are
    /// described recursively, so ListsByName reads "laps=[1,2,3]".
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        PlainState s => $"state {s.Count} [{string.Join(",", s.Items)}]",
        string s => s,
        IDictionary d => string.Join(";", d.Keys.Cast<object>().Select(k => $"{k}={Describe(d[k])}")),
        IEnumerable e => "[" + string.Join(",", e.Cast<object>().Select(Describe)) + "]",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "?",
    };
}
