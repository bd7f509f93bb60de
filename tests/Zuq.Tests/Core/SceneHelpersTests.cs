/*
 * Checks the scene helper extensions (lookup by name and path, activation, layers, component
 * search, pooled lists, cloning, transform edits) and the animator's TryCancel. The scene tests
 * open a TestEngine, build a small tree with Obj and compare what the helpers return or change.
 * The engine is opened before the first object is made and disposed when the test ends. Marker and
 * Other are empty behaviours that merely give the component searches something to find or to start
 * from.
 */
using System.Numerics;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Core;

public class SceneHelpersTests
{
    private sealed class Marker : Behaviour { }
    private sealed class Other : Behaviour { }

    /// <summary>
    /// Without a parent the object becomes the root of its own tree.
    /// </summary>
    private static SceneObject Obj(string name, SceneObject? parent = null) => new(name, parent?.Transform);

    [Fact]
    public void Child_lookup_by_name_and_path()
    {
        using var e = new TestEngine();
        var root = Obj("Root");
        var panel = Obj("Panel", root);
        var button = Obj("Button", panel);
        button.AddComponent<Marker>();

        Assert.Same(panel, root.GetChild("Panel"));
        Assert.Same(button, root.GetChild("Panel/Button"));
        Assert.NotNull(root.GetChild<Marker>("Panel/Button"));
        // FindChild answers a missing name with null, whereas GetChild throws and names the child.
        Assert.Null(root.FindChild("Nope"));
        var ex = Assert.ThrowsAny<Exception>(() => root.GetChild("Nope"));
        Assert.Equal("Child not found Nope", ex.Message);

        var missing = Assert.ThrowsAny<Exception>(() => panel.AsComponent<Marker>());
        // The message gives the object's full path and ends with a line break, which is part of
        // the compared text.
        Assert.Equal("Object Root/Panel must have component Marker\n", missing.Message);
    }

    [Fact]
    public void Recursive_find_takes_the_first_sibling_and_follows_paths()
    {
        using var e = new TestEngine();
        var root = Obj("Root");
        var a1 = Obj("A", root);
        var a2 = Obj("A", root);
        var grandA = Obj("A", a2);
        var deep = Obj("Deep", a2);
        var deepA = Obj("A", deep);

        // The tree is Root with two children named A; the second holds another A and Deep, which
        // in turn holds a last A.
        Assert.Same(a1.Transform, Extensions.FindRecursive(root.Transform, "A"));
        // The second sibling is not a match itself, but the first "A" below it is.
        Assert.Same(grandA.Transform, Extensions.FindRecursive(a2.Transform, "A"));
        // The start is returned for its own name when nothing below it bears that name. Above, a2
        // was itself called "A", yet the match below it won.
        Assert.Same(root.Transform, Extensions.FindRecursive(root.Transform, "Root"));
        // The first step finds Deep at any depth, and the next one looks for A beneath it.
        Assert.Same(deepA, root.FindChildRecursive("Deep/A"));
        // The first step settles on a1, which has no children. The search does not go back to a2,
        // although Deep/A exists there.
        Assert.Null(root.FindChildRecursive("A/Deep/A")); // each step of a path takes the first of its name
        Assert.Same(root, root.FindChildRecursive("Root"));
        Assert.Null(root.FindChildRecursive("Nope"));
    }

    [Fact]
    public void Paths_parents_and_ancestry()
    {
        using var e = new TestEngine();
        var root = Obj("Root");
        var mid = Obj("Mid", root);
        var leaf = Obj("Leaf", mid);
        Assert.Equal("Root", root.GetFullPath());
        Assert.Equal("Root/Mid/Leaf", leaf.GetFullPath());
        // The walk goes upwards while the condition holds. It turns false at Root, whose Parent is
        // null, so Root is left out of the path.
        Assert.Equal("Mid/Leaf", leaf.Transform.GetPathWhile(t => t is not null && t.Parent is not null));
        Assert.Same(mid, leaf.GetParent());
        Assert.Null(root.GetParent());
        Assert.True(leaf.BelongsTo(root));
        // An object counts as belonging to itself.
        Assert.True(leaf.BelongsTo(leaf));
        Assert.False(root.BelongsTo(leaf));
    }

    [Fact]
    public void Activation_selection_and_layers()
    {
        using var e = new TestEngine();
        var root = Obj("Root");
        var a = Obj("A", root);
        var b = Obj("B", root);
        var sub = Obj("Sub", a);

        root.SetActiveAllChildren(false);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        // Both children are off at this point, so the checks show that selecting turns the named
        // child on and leaves its sibling off.
        root.SelectChild("B");
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        b.Hide();
        Assert.False(b.ActiveSelf);
        b.Show();
        Assert.True(b.ActiveSelf);

        a.Layer = 3;
        // The excepted layer shields a whole branch: A keeps 3, and Sub below it keeps 0 although
        // its own layer is not 3.
        root.SetLayerRecursive(5, except_layer: 3);
        Assert.Equal((5, 3, 0, 5), (root.Layer, a.Layer, sub.Layer, b.Layer));
        root.SetLayerRecursive(7);
        Assert.Equal((7, 7, 7, 7), (root.Layer, a.Layer, sub.Layer, b.Layer));
        // Root keeps 7 because just its descendants are changed, and Sub shows that this goes
        // deeper than the direct children.
        root.Transform.SetChildLayers(2);
        Assert.Equal((7, 2, 2, 2), (root.Layer, a.Layer, sub.Layer, b.Layer));

        // The argument is a bit mask, not a layer number. Sub is on layer 2, which matches 1 << 2
        // = 4 but not 1 << 7 = 128.
        Assert.True(sub.CompareLayers(1 << 2));
        Assert.False(sub.Transform.CompareLayers(1 << 7));
    }

    [Fact]
    public void Components_are_found_added_once_and_gathered()
    {
        using var e = new TestEngine();
        var root = Obj("Root");
        var off = Obj("Off", root);
        var inner = Obj("Inner", off);
        var on = Obj("On", root);
        var m1 = inner.AddComponent<Marker>();
        var m2 = on.AddComponent<Marker>();
        // Inner stays switched on itself but is now inactive in the hierarchy, which separates the
        // searches that count inactive objects from those that skip them.
        off.SetActive(false);

        var anchor = root.AddComponent<Other>();
        Assert.Same(m1, anchor.GetFirstComponent<Marker>());      // inactive ones count
        Assert.Same(m2, root.GetChild<Marker>());                  // only active ones
        // The list starts with an entry on purpose. The result holds two items and not three, so
        // gathering clears the list first; the order follows the tree, with Off before On.
        var all = new List<Marker> { m2 };
        anchor.GetComponentsRecursive(all);
        Assert.Equal(new[] { m1, m2 }, all);

        // Root gets its own Marker only after the gathering above, so it could not appear in that
        // list.
        var once = root.AddComponentOnce<Marker>();
        Assert.Same(once, root.AddComponentOnce<Marker>());
        Assert.Same(once, root.GetOrCreate<Marker>());
        Assert.Null(anchor.GetFirstComponent<Camera>());
    }

    [Fact]
    public void Component_list_pool_reuses_released_lists()
    {
        var a = Extensions.RequestComponentsList<Marker>();
        var b = Extensions.RequestComponentsList<Marker>();
        Assert.NotSame(a, b);
        // The entry makes the later emptiness check meaningful: the list must be cleared somewhere
        // between its release and its next request.
        a.Add(null!);
        Extensions.ReleaseComponentsList(a);
        var c = Extensions.RequestComponentsList<Marker>();
        Assert.Same(a, c);
        Assert.Empty(c);
        Extensions.ReleaseComponentsList(new List<Marker>()); // not from the pool: ignored
        // The variable c holds the same list as a, so these two calls return both lists still on
        // loan.
        Extensions.ReleaseComponentsList(b);
        Extensions.ReleaseComponentsList(c);
    }

    [Fact]
    public void Copies_keep_the_template_placement_and_names_are_cleaned()
    {
        using var e = new TestEngine();
        var root = Obj("Root");
        var tpl = Obj("Coin", root);
        tpl.Transform.LocalPosition = new Vector3(1, 2, 3);
        tpl.Transform.LocalScale = new Vector3(2, 2, 2);
        // The copy goes under the template's parent with the same local position and scale.
        var copy = tpl.CloneTpl();
        Assert.Same(root.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);

        // Both the number and the clone mark are stripped. The second name shows that the mark is
        // also removed without parentheses.
        copy.Name = "Boss(1) (Clone)";
        copy.Transform.ClearName();
        Assert.Equal("Boss", copy.Name);
        copy.Name = "Item Clone";
        copy.Transform.ClearName();
        Assert.Equal("Item", copy.Name);

        copy.Transform.RestoreLocalSettingsToDefault();
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One),
            (copy.Transform.LocalPosition, copy.Transform.LocalRotation, copy.Transform.LocalScale));
    }

    [Fact]
    public void Transform_children_and_single_coordinates()
    {
        using var e = new TestEngine();
        var owner = Obj("Owner");
        var tpl = Obj("Tpl");
        var made = owner.Transform.GetChildOrCreate("Slot", tpl);
        Assert.Equal("Slot", made.SceneObject.Name);
        // The second call finds the child by name and returns it instead of copying the template
        // again.
        Assert.Same(made, owner.Transform.GetChildOrCreate("Slot", tpl));

        var lone = Obj("X");
        // A transform without children yields null even for its own name, whereas Owner, which has
        // children, is returned for its own name below.
        Assert.Null(lone.Transform.GetChildRecursive("X"));
        var deep = Obj("Deep", made.SceneObject);
        Assert.Same(deep.Transform, owner.Transform.GetChildRecursive("Deep"));
        Assert.Same(owner.Transform, owner.Transform.GetChildRecursive("Owner"));

        owner.Transform.Position = new Vector3(1, 1, 1);
        owner.Transform.SetPositionY(5);
        owner.Transform.SetLocalPositionZ(7);
        owner.Transform.SetScaleX(3);
        // Owner has no parent, so local and world coordinates coincide and the two setters add up
        // to (1, 5, 7), with X untouched.
        Assert.Equal(new Vector3(1, 5, 7), owner.Transform.Position);
        Assert.Equal(new Vector3(3, 1, 1), owner.Transform.LocalScale);

        var child = Obj("C", owner);
        child.SetParent(made, worldPosStays: false);
        Assert.Same(made, child.Transform.Parent);

        owner.Transform.DestroyChilds();
        // The count is already 0 without running a frame.
        Assert.Equal(0, owner.Transform.ChildCount);
    }
}

public class AnimatorCancelTests
{
    /// <summary>
    /// Builds a looping Idle state and a looping Jump state joined by a 0.25 second transition on
    /// InJump. One update runs before the animator is returned, so a test starts from Idle.
    /// </summary>
    private static Zuq.Engine.Animator Character(SceneObject o)
    {
        var c = new Zuq.Engine.Animation.AnimatorController()
            .AddParameter("InJump", Zuq.Engine.Animation.AnimatorControllerParameterType.Bool)
            .AddParameter("Cancel", Zuq.Engine.Animation.AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", new Zuq.Engine.Animation.AnimationClip("idle", 1f, loop: true));
        var jump = layer.AddState("Jump", new Zuq.Engine.Animation.AnimationClip("jump", 1f, loop: true));
        idle.AddTransition(jump).When(Zuq.Engine.Animation.AnimatorConditionMode.If, "InJump").Duration = 0.25f;
        var a = o.AddComponent<Zuq.Engine.Animator>();
        a.Controller = c;
        a.Update(0.1f);
        return a;
    }

    [Fact]
    public void Cancel_is_refused_mid_transition_and_set_otherwise()
    {
        using var e = new TestEngine();
        var a = Character(new SceneObject("Hero"));
        a.SetBool("InJump", true);
        // Only 0.1 of the transition's 0.25 seconds can have passed, so the animator is still
        // between states and TryCancel must refuse without setting the trigger.
        a.Update(0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.False(a.TryCancel());
        Assert.False(a.GetBool("Cancel"));

        // Another 0.5 seconds exceeds what was left of the transition, so the cancel is accepted.
        a.Update(0.5f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.TryCancel());
        // No transition uses Cancel and no update runs in between, so the trigger can still be
        // read as set.
        Assert.True(a.GetBool("Cancel"));
    }
}
