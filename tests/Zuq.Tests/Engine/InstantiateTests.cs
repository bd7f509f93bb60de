/*
 * Checks what copying a scene object tree does with references, plain records, placement, queries
 * and materials. A template is built first, with components whose fields point inside and outside
 * its tree; it is then instantiated, and the copy is compared with the original. References into
 * the tree must lead to the copied counterparts, those leading outside stay as they are, and the
 * template itself must not change. Each test runs in a test engine of its own, disposed at the
 * end.
 */
using System.Numerics;
using Zuq.Engine;

namespace Zuq.Tests.Engine;

public class InstantiateTests
{
    private sealed class Target : Behaviour
    {
        public int Value;
        /// <summary>
        /// Counts wake calls, which tells a template (0) from an active copy (1).
        /// </summary>
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    /// <summary>
    /// Holds one field for each shape a reference can take, so that each path of the copying is
    /// exercised.
    /// </summary>
    private sealed class Links : Behaviour
    {
        public SceneObject? Sibling;
        public Target? SiblingTarget;
        public Transform? Self;
        public SceneObject? Outside;
        /// <summary>
        /// The declared type says nothing about the content, so remapping has to go by the value
        /// found here.
        /// </summary>
        public object? Boxed;
        public List<Target?> List = new();
        public SceneObject?[] Array = [];
        public int[] Numbers = [];
        public string Label = "";
        /// <summary>
        /// The field cannot be reassigned in ordinary code, yet the copy must end up with remapped
        /// contents in its list.
        /// </summary>
        public readonly List<SceneObject> Fixed = new();
    }

    [Fact]
    public void Copy_RemapsReferencesInsideTheTree_AndKeepsThoseOutside()
    {
        using var e = new TestEngine();
        var outside = new SceneObject("Outside");
        var outsideTarget = outside.AddComponent<Target>();

        var root = SceneObject.CreateTemplate("Enemy");
        var a = new SceneObject("A", root.Transform);
        var b = new SceneObject("B", root.Transform);
        var bt = b.AddComponent<Target>();
        bt.Value = 7;
        var links = a.AddComponent<Links>();
        links.Sibling = b;
        links.SiblingTarget = bt;
        links.Self = a.Transform;
        links.Outside = outside;
        links.Boxed = bt;
        // Mixes a target inside the tree, one outside and a null, since each element has to be
        // decided by itself and keep its place.
        links.List = [bt, outsideTarget, null];
        links.Array = [b, outside, root];
        links.Numbers = [1, 2, 3];
        links.Label = "x";
        links.Fixed.Add(a);
        Assert.Equal(0, bt.Awakes); // templates never wake

        var copy = SceneObject.Instantiate(root);
        Assert.Equal("Enemy(Clone)", copy.Name);
        Assert.False(copy.IsTemplate);
        Assert.True(copy.ActiveInHierarchy);
        var ca = copy.Transform.Find("A")!.SceneObject;
        var cb = copy.Transform.Find("B")!.SceneObject;
        var cl = ca.GetComponent<Links>()!;
        var cbt = cb.GetComponent<Target>()!;

        Assert.NotSame(links, cl);
        Assert.Same(cb, cl.Sibling);
        Assert.Same(cbt, cl.SiblingTarget);
        Assert.Same(ca.Transform, cl.Self);
        Assert.Same(outside, cl.Outside);
        Assert.Same(cbt, cl.Boxed);
        Assert.Equal([cbt, outsideTarget, null], cl.List);
        Assert.NotSame(links.List, cl.List);
        // The root counts as part of the tree, so a reference to it becomes one to the copy
        // itself.
        Assert.Equal([cb, outside, copy], cl.Array);
        Assert.NotSame(links.Numbers, cl.Numbers);
        Assert.Equal([1, 2, 3], cl.Numbers);
        Assert.Equal([ca], cl.Fixed);
        Assert.Equal(7, cbt.Value);
        Assert.Equal(1, cbt.Awakes);

        // The original is untouched.
        Assert.Same(b, links.Sibling);
        Assert.Equal([bt, outsideTarget, null], links.List);
        Assert.Equal(0, bt.Awakes);
        e.AssertNoErrors();
    }

    [Serializable]
    private sealed class Entry
    {
        public string Name = "";
        public SceneObject? View;
        /// <summary>
        /// Lets records refer to each other or to themselves, so copying has to cope with shared
        /// records and cycles.
        /// </summary>
        public Entry? Next;
    }

    private sealed class Entries : Behaviour
    {
        public Entry[] Items = [];
        public List<Entry> List = new();
        public Entry? Single;
    }

    [Fact]
    public void Copy_GivesEachCopyRecordsOfItsOwn_PointingIntoItsOwnTree()
    {
        using var e = new TestEngine();
        var outside = new SceneObject("Outside");
        var root = SceneObject.CreateTemplate("Window");
        var view = new SceneObject("View", root.Transform);
        // Reached by three routes, Items[0], List[0] and Single.Next, which must all lead to one
        // single copy.
        var shared = new Entry { Name = "hint", View = view };
        var far = new Entry { Name = "far", View = outside };
        // A record pointing at itself would send a copier that does not remember finished records
        // round without end.
        far.Next = far;
        var entries = root.AddComponent<Entries>();
        entries.Items = [shared, far];
        entries.List.Add(shared);
        entries.Single = new Entry { Name = "single", View = view, Next = shared };

        var copy = SceneObject.Instantiate(root).GetComponent<Entries>()!;
        var copiedView = copy.Transform.Find("View")!.SceneObject;
        Assert.NotSame(shared, copy.Items[0]);
        Assert.Equal("hint", copy.Items[0].Name);
        Assert.Same(copiedView, copy.Items[0].View);
        Assert.Same(view, shared.View);
        // A record reached twice is copied once; one outside the tree keeps its outside reference.
        Assert.Same(copy.Items[0], copy.List[0]);
        Assert.Same(copy.Items[0], copy.Single!.Next);
        Assert.Same(copiedView, copy.Single.View);
        Assert.Same(outside, copy.Items[1].View);
        Assert.Same(copy.Items[1], copy.Items[1].Next);
    }

    [Fact]
    public void Copy_PlacesAndParents_AndAComponentCopyReturnsTheCopiedComponent()
    {
        using var e = new TestEngine();
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var tpl = SceneObject.CreateTemplate("T");
        tpl.Transform.LocalPosition = new Vector3(1, 2, 3);
        var target = tpl.AddComponent<Target>();
        var hidden = new SceneObject("Hidden", tpl.Transform);
        hidden.SetActive(false);
        hidden.AddComponent<Target>();

        var underParent = SceneObject.Instantiate(tpl, parent);
        Assert.Same(parent, underParent.Transform.Parent);
        // Without a given position the template's local one is kept, so under a parent at x 10 the
        // copy stands at x 11 in the world.
        Assert.Equal(new Vector3(1, 2, 3), underParent.Transform.LocalPosition);
        // An inactive child stays inactive in the copy, so its component has not woken.
        Assert.Equal(0, underParent.Transform.Find("Hidden")!.GetComponent<Target>()!.Awakes);

        var placed = SceneObject.Instantiate(tpl, new Vector3(0, 5, 0), Rotations.Euler(0, 90, 0), parent);
        // A given position is meant in world space, so the parent's offset of 10 must not be added
        // to it.
        Assert.Equal(new Vector3(0, 5, 0), placed.Transform.Position);

        // Passing a component copies the whole object that carries it and returns the counterpart
        // of that component.
        var copied = SceneObject.Instantiate(target);
        Assert.NotSame(target, copied);
        Assert.Equal("T(Clone)", copied.Name);
        Assert.Same(e.Host.Scenes.ActiveScene, copied.SceneObject.Scene);
    }

    [Fact]
    public void Templates_AreFoundByNoQuery()
    {
        using var e = new TestEngine();
        var tpl = SceneObject.CreateTemplate("T");
        tpl.AddComponent<Target>();
        tpl.Tag = "Player";
        // Type and tag both match the template here, so only its being a template keeps it out of
        // the results.
        Assert.Null(SceneObject.FindFirstObjectByType<Target>());
        Assert.Null(SceneObject.FindWithTag("Player"));
        var live = SceneObject.Instantiate(tpl);
        Assert.Same(live.GetComponent<Target>(), SceneObject.FindFirstObjectByType<Target>());
        Assert.Same(live, SceneObject.FindWithTag("Player"));
        // A template may not be moved under a live object, which would mix the two kinds in one
        // tree.
        Assert.Throws<InvalidOperationException>(() => tpl.Transform.SetParent(live.Transform));
    }
}

public class MaterialTests
{
    [Fact]
    public void ARenderersOwnMaterial_IsCopiedOnFirstUse_SoCopiesDoNotFadeTogether()
    {
        using var e = new TestEngine();
        var tpl = SceneObject.CreateTemplate("Coin");
        var shared = new Material("Standard") { Color = Color.Red };
        tpl.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var a = SceneObject.Instantiate(tpl).GetComponent<MeshRenderer>()!;
        var b = SceneObject.Instantiate(tpl).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, a.SharedMaterial);
        // Reading Material gives this renderer a copy of its own, so the fade reaches neither b
        // nor the shared material. From then on SharedMaterial returns that copy as well.
        a.Material.Color = Color.Red.WithAlpha(0.5f);
        Assert.Equal(1f, b.SharedMaterial.Color.A);
        Assert.Equal(1f, shared.Color.A);
        Assert.Equal(0.5f, a.SharedMaterial.Color.A);
        // Only the first read copies; later ones return the same material, so changes add up.
        Assert.Same(a.Material, a.Material);
        // Cloned from a renderer that already has its own material, c must still make another on
        // first use, or turning it blue would also undo the 0.5 alpha of a.
        var c = SceneObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        c.Material.Color = Color.Blue;
        Assert.Equal(0.5f, a.Material.Color.A);
    }
}
