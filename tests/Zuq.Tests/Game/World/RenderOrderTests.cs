/*
 * Checks the sorting orders that IsoDepth, IsoDepthDynamic and IsoMask give to renderers so that
 * objects overlap properly. The order comes from the ground position and an offset, and is written
 * to the renderers of the object and its children. IsoDepth does this when enabled in play mode or
 * when told to, the dynamic kind compares once a frame, and a mask builds its range on the depth
 * above it. Most tests set up a template, instantiate it at a position and read the orders from
 * the copy; running a frame first puts the engine into play mode.
 */
using System.Numerics;
using ecs;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game.World;

public class RenderOrderTests
{
    /// <summary>
    /// The order is 16000 minus x + z rounded to a whole number, halves to even: 1.5 and 2.5 both
    /// round to 2 and give 15998, and 3 + 7 gives 15990.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f, 0f, 16000)]
    [InlineData(1.5f, 0f, 0f, 15998)]   // halves go to the even neighbour
    [InlineData(2.5f, 0f, 0f, 15998)]
    [InlineData(-1.5f, 0f, 0f, 16002)]
    [InlineData(0.5f, 0f, -1f, 16000)]  // -0.5 rounds to 0
    [InlineData(3f, 50f, 7f, 15990)]    // the height plays no part
    [InlineData(16000f, 0f, 0f, 0)]
    public void The_order_falls_as_x_plus_z_grows(float x, float y, float z, int order) =>
        Assert.Equal(order, IsoDepthDynamic.CalcOrder(new Vector3(x, y, z)));

    /// <summary>A template: a root with a sprite renderer and an inactive child with a mesh renderer, each at order 7.</summary>
    private static SceneObject Template(out SpriteRenderer top, out MeshRenderer hidden)
    {
        var root = SceneObject.CreateTemplate("Prop");
        top = root.AddComponent<SpriteRenderer>();
        var child = new SceneObject("Shadow", root.Transform);
        hidden = child.AddComponent<MeshRenderer>();
        child.SetActive(false);
        // 7 is far from the orders worked out in these tests, so a renderer still at 7 was not
        // written to.
        top.SortingOrder = hidden.SortingOrder = 7;
        return root;
    }

    /// <summary>
    /// The child is inactive, so the search has to include inactive objects or it would find
    /// nothing.
    /// </summary>
    private static (SpriteRenderer Top, MeshRenderer Hidden) Orders(SceneObject copy) =>
        (copy.GetComponent<SpriteRenderer>()!, copy.GetComponentInChildren<MeshRenderer>(includeInactive: true)!);

    [Fact]
    public void An_enabled_depth_gives_its_order_plus_offset_to_every_renderer_below_it_in_play_mode()
    {
        using var e = new TestEngine();
        // This frame starts play mode. Without it, enabling the copy would write nothing, as the
        // next test shows.
        e.Frames(1);
        var template = Template(out _, out _);
        template.AddComponent<IsoDepth>().offset_order = 5;

        var copy = SceneObject.Instantiate(template, new Vector3(4, 3, 6), Quaternion.Identity);
        var (top, hidden) = Orders(copy);
        // 16000 - (4 + 6) + 5 = 15995; the height of 3 does not count.
        Assert.Equal(15995, copy.GetComponent<IsoDepth>()!.curr_order);
        Assert.Equal((15995, 15995), (top.SortingOrder, hidden.SortingOrder)); // the inactive child's too
        // The buffer is shared by all depths, so it has to be empty again after use and hold no
        // renderers of this object.
        Assert.Empty(IsoDepth.renderers_buffer);
        e.AssertNoErrors();
    }

    [Fact]
    public void A_depth_enabled_outside_play_mode_writes_nothing_until_told()
    {
        using var e = new TestEngine();
        var template = Template(out _, out _);
        template.AddComponent<IsoDepth>();
        // No frame has run yet, so the copy is enabled outside play mode and its order stays 0.
        var copy = SceneObject.Instantiate(template, new Vector3(1, 0, 1), Quaternion.Identity);
        var depth = copy.GetComponent<IsoDepth>()!;
        var (top, hidden) = Orders(copy);
        Assert.Equal((0, 7, 7), (depth.curr_order, top.SortingOrder, hidden.SortingOrder));

        // Neither does a frame: the depth is not enabled again.
        e.Frames(1);
        Assert.Equal(7, top.SortingOrder);
        // Asking again in play mode does.
        depth.OnEnableDevice();
        // Position (1, 0, 1) without an offset gives 16000 - 2 = 15998.
        Assert.Equal((15998, 15998, 15998), (depth.curr_order, top.SortingOrder, hidden.SortingOrder));
    }

    [Fact]
    public void A_new_offset_is_written_in_or_out_of_play_mode_and_only_when_it_changes_the_order()
    {
        using var e = new TestEngine();
        var o = new SceneObject("Prop");
        o.Transform.Position = new Vector3(2, 0, 0);
        var r = o.AddComponent<SpriteRenderer>();
        var depth = o.AddComponent<IsoDepth>();
        // No frame runs in this test, so the write does not depend on play mode: 16000 - 2 - 3 =
        // 15995.
        depth.UpdateOrder(-3);
        Assert.Equal((-3, 15995, 15995), (depth.offset_order, depth.curr_order, r.SortingOrder));

        // A mark set by hand. It survives because the new order is compared with the depth's
        // curr_order and not with what the renderer holds.
        r.SortingOrder = 1;
        depth.UpdateOrder(-3); // the same order: nothing is written
        Assert.Equal(1, r.SortingOrder);
    }

    [Fact]
    public void A_dynamic_depth_follows_its_object_once_a_frame_and_writes_only_changes()
    {
        using var e = new TestEngine();
        var template = Template(out _, out _);
        template.AddComponent<IsoDepthDynamic>().offset_order = 2;
        var copy = SceneObject.Instantiate(template, new Vector3(1, 0, 2), Quaternion.Identity);
        var (top, hidden) = Orders(copy);
        var dynamic = copy.GetComponent<IsoDepthDynamic>()!;

        e.Frames(1);
        // 16000 - 3 + 2 = 15999, offset included.
        Assert.Equal((15999, 15999, 15999), (dynamic.curr_order, top.SortingOrder, hidden.SortingOrder));
        Assert.Empty(IsoDepth.renderers_buffer);

        top.SortingOrder = 40; // no change of place: left alone
        e.Frames(1);
        Assert.Equal(40, top.SortingOrder);

        // A negative sum raises the order: 16000 + 5 + 2 = 16007. It is a change, so the hand-set
        // 40 is overwritten too.
        copy.Transform.Position = new Vector3(-5, 0, 0);
        e.Frames(1);
        Assert.Equal((16007, 16007), (top.SortingOrder, hidden.SortingOrder));
    }

    [Fact]
    public void A_dynamic_depth_whose_order_is_zero_never_writes()
    {
        using var e = new TestEngine();
        var template = Template(out _, out _);
        var d = template.AddComponent<IsoDepthDynamic>();
        // Were 99 carried over, the computed 0 would count as a change and be written to the
        // renderers.
        d.curr_order = 99; // whatever the template held, the copy starts from 0
        // 15000 + 1000 takes the order to exactly 0, the value curr_order starts with, so no
        // change is seen and the renderers keep 7.
        var copy = SceneObject.Instantiate(template, new Vector3(15000, 0, 1000), Quaternion.Identity);
        var (top, hidden) = Orders(copy);

        e.Frames(3);
        Assert.Equal((0, 7, 7), (copy.GetComponent<IsoDepthDynamic>()!.curr_order, top.SortingOrder, hidden.SortingOrder));
    }

    [Fact]
    public void The_static_apply_writes_the_order_even_where_it_is_already_set()
    {
        using var e = new TestEngine();
        var o = new SceneObject("Prop");
        var a = o.AddComponent<SpriteRenderer>();
        var b = new SceneObject("Child", o.Transform).AddComponent<MeshRenderer>();
        var d = o.AddComponent<IsoDepthDynamic>();
        // Already at the order about to be applied while the child is not, so the write has to
        // reach the child regardless.
        a.SortingOrder = 12;
        IsoDepthDynamic.Apply(d, 12);
        Assert.Equal((12, 12), (a.SortingOrder, b.SortingOrder));
        // The method without arguments takes its order from curr_order.
        d.curr_order = 3;
        d.Apply();
        Assert.Equal((3, 3), (a.SortingOrder, b.SortingOrder));
    }

    [Fact]
    public void A_mask_sits_at_its_parents_order_plus_its_front_and_back()
    {
        using var e = new TestEngine();
        e.Frames(1);
        var template = SceneObject.CreateTemplate("Hole");
        // The depth sits on the root and the mask on a child, so the mask has to look upward for
        // its base order.
        template.AddComponent<IsoDepth>();
        template.AddComponent<SpriteRenderer>();
        var maskObj = new SceneObject("Mask", template.Transform);
        var mask = maskObj.AddComponent<SpriteMask>();
        var iso = maskObj.AddComponent<IsoMask>();
        (iso.front, iso.back) = (2, -1);

        var copy = SceneObject.Instantiate(template, new Vector3(1, 0, 1), Quaternion.Identity);
        // The frame lets the mask take up its parent's order. That is 16000 - 2 = 15998, so front
        // 2 gives 16000 and back -1 gives 15997.
        e.Frames(1);
        var copied = copy.GetComponentInChildren<SpriteMask>()!;
        // The parent's depth writes 15998 to the mask as a renderer too; the mask then moves its range.
        Assert.Equal((15998, 16000, 15997), (copied.SortingOrder, copied.FrontSortingOrder, copied.BackSortingOrder));
        e.AssertNoErrors();
    }

    [Fact]
    public void A_mask_without_a_depth_above_it_is_left_alone()
    {
        using var e = new TestEngine();
        e.Frames(1);
        var o = new SceneObject("Mask");
        var mask = o.AddComponent<SpriteMask>();
        mask.FrontSortingOrder = 4;
        // A front of 10 would show in the mask's range if it were applied without a parent order,
        // so the 4 has to stay.
        o.AddComponent<IsoMask>().front = 10;
        // This one has neither a depth nor a SpriteMask, and has to get through a frame without an
        // error.
        new SceneObject("Bare").AddComponent<IsoMask>();
        e.Frames(1);
        Assert.Equal(4, mask.FrontSortingOrder);
        e.AssertNoErrors();
    }
}
