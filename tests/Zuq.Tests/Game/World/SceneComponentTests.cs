/*
 * Checks the components that tie entities to the scene, TRS, Animated and RB, against real scene
 * objects on a headless TestEngine. Each test writes through the component and reads the engine
 * object behind it, or the other way round, so both must share one state. Attach and Empty also
 * depend on the current WorldHost, which a test swaps for the length of a using block to run with
 * and without a level transform. The animator tests build theirs with the Animator helper.
 */
using System.Numerics;
using ecs;
using Zuq.Engine;
using Zuq.Engine.Animation;
using Zuq.Tests.Engine;
using static Zuq.Tests.Game.World.WorldKit;

namespace Zuq.Tests.Game.World;

public class SceneComponentTests
{
    [Fact]
    public void TRS_ReadsAndWritesItsTransform()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("Unit");
        var view = new SceneObject("View", root.Transform);
        var hand = new SceneObject("Hand", view.Transform);
        hand.Transform.LocalPosition = new Vector3(0, 1, 0);
        var trs = new TRS { tfm = root.Transform };

        trs.pos = new Vector3(2, 3, 4);
        // The flat position is made of x and z; the height is dropped.
        Assert.Equal(new Vector2(2, 4), trs.pos2d);
        trs.forward = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), trs.forward);
        // Right is up crossed with forward: Y cross X gives -Z.
        Near(new Vector3(0, 0, -1), trs.right);
        Near(Vector3.UnitY, trs.up);
        trs.scale = new Vector3(2);
        Assert.Equal(new Vector3(2), root.Transform.LocalScale);

        // The search by name starts at the root itself and goes below direct children, as Hand
        // sits under View. On a miss FindChild returns null, while GetChild and GetChildPos throw.
        Assert.Same(root.Transform, trs.FindChild("Unit"));
        Assert.Same(hand.Transform, trs.GetChild("Hand"));
        // Hand is 1 above its parent and the root is scaled by 2, so it stands 2 above (2, 3, 4).
        // The turn about the up axis changes nothing here.
        Near(new Vector3(2, 5, 4), trs.GetChildPos("Hand"));
        Assert.Null(trs.FindChild("Foot"));
        Assert.Throws<Exception>(() => trs.GetChild("Foot"));
        Assert.Throws<Exception>(() => trs.GetChildPos("Foot"));

        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // Reparenting keeps the world position: under a parent at x = 10 the local x becomes -8,
        // and pos still reads 2.
        trs.SetParent(parent.Transform);
        Assert.Same(parent.Transform, root.Transform.Parent);
        Near(new Vector3(2, 3, 4), trs.pos);
        trs.NormalizeY();
        Near(new Vector3(2, 0, 4), trs.pos);
    }

    [Fact]
    public void TRS_AttachAndEmptyGoUnderTheLevel_OrStayAtTheRootWithoutOne()
    {
        using var engine = new TestEngine();
        var template = SceneObject.CreateTemplate("Crate");
        template.Transform.Position = new Vector3(1, 2, 3);
        engine.Host.Resources.Register("Units/Crate", template);
        var level = new SceneObject("Level");
        // The level is moved well away from the origin so that a position wrongly kept as local
        // would show, as (101, 2, 3) in place of (1, 2, 3).
        level.Transform.Position = new Vector3(100, 0, 0);

        var atRoot = new TRS();
        using (WorldHost.Use(new FixedWorldHost()))
        {
            atRoot.Attach("Units/Crate");
            Assert.Null(atRoot.tfm!.Parent);
            Assert.Equal(new Vector3(1, 2, 3), atRoot.pos);
        }

        using (WorldHost.Use(new FixedWorldHost { LevelTransform = level.Transform }))
        {
            var attached = new TRS();
            attached.Attach("Units/Crate");
            Assert.Same(level.Transform, attached.tfm!.Parent);
            Near(new Vector3(1, 2, 3), attached.pos); // world position kept
            // Each Attach makes an instance of its own from the registered template.
            Assert.NotSame(atRoot.tfm, attached.tfm);

            var empty = new TRS();
            empty.Empty("Marker");
            Assert.Equal("Marker", empty.tfm!.SceneObject.Name);
            Assert.Same(level.Transform, empty.tfm.Parent);
            Near(Vector3.Zero, empty.pos);
        }
        var missing = Assert.ThrowsAny<Exception>(() => new TRS().Attach("Units/None"));
        Assert.Contains("Units/None", missing.Message);
        // A path is looked up among the resources only, never opened: a file where "../x" would lead is not reached.
        Directory.CreateDirectory(Path.Combine(engine.DataDir, "content"));
        File.WriteAllText(Path.Combine(engine.DataDir, "x.json"), "{}");
        Assert.Equal("Asset at path \"../x\" not found", Assert.ThrowsAny<Exception>(() => new TRS().Attach("../x")).Message);
        engine.AssertNoErrors();
    }

    /// <summary>An animator with a bool "Go", a trigger "Cancel" and a float "Speed"; with a layer, Idle goes to Run on "Go" over 0.25 s.</summary>
    internal static Animator Animator(bool withLayer)
    {
        var c = new AnimatorController()
            .AddParameter("Go", AnimatorControllerParameterType.Bool)
            .AddParameter("Cancel", AnimatorControllerParameterType.Trigger)
            .AddParameter("Speed", AnimatorControllerParameterType.Float);
        if (withLayer)
        {
            var layer = c.AddLayer("Base Layer");
            var idle = layer.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
            var run = layer.AddState("Run", new AnimationClip("run", 1f, loop: true));
            idle.AddTransition(run).When(AnimatorConditionMode.If, "Go").Duration = 0.25f;
        }
        var a = new SceneObject("View").AddComponent<Animator>();
        a.Controller = c;
        // Updated once while "Go" is still false, so the animator is not yet in transition when a
        // test gets it.
        a.Update(0.1f);
        return a;
    }

    [Fact]
    public void Animated_TryCancelAndSetParam()
    {
        using var engine = new TestEngine();
        var bare = new Animated { animator = Animator(withLayer: false) };
        Assert.Equal(0, bare.animator!.LayerCount);
        // Without layers no transition can be under way, so the cancel is accepted and the trigger
        // set.
        Assert.True(bare.TryCancel());
        Assert.True(bare.animator.GetBool("Cancel"));

        var moving = new Animated { animator = Animator(withLayer: true) };
        moving.animator!.SetBool("Go", true);
        // A step of 0.1 s is shorter than the 0.25 s blend, which leaves the animator between Idle
        // and Run for the checks below.
        moving.animator.Update(0.1f);
        Assert.True(moving.animator.IsInTransition(0));
        // During a transition the cancel is refused and the trigger left unset, so it cannot fire
        // later when the blend is over.
        Assert.False(moving.TryCancel());
        Assert.False(moving.animator.GetBool("Cancel"));

        moving.SetParam("Speed", 2f);
        Assert.Equal(2f, moving.animator.GetFloat("Speed"));
        // TryCancel needs an animator; without one it throws instead of returning false.
        Assert.Throws<NullReferenceException>(() => new Animated().TryCancel());
    }

    [Fact]
    public void RB_ReachesItsBody()
    {
        using var engine = new TestEngine();
        var o = new SceneObject("Body");
        var rb = new RB { rb = o.AddComponent<Rigidbody>() };
        rb.isKinematic = true;
        rb.pos = new Vector3(1, 2, 3);
        Assert.True(o.GetComponent<Rigidbody>()!.IsKinematic);
        // No physics step runs between the write and this read, so the position has to be there at
        // once.
        Near(new Vector3(1, 2, 3), rb.pos);
    }
}
