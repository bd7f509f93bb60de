/*
 * Checks that BoneMerge.MergeSkin points a skin's bones at the bones of the same name on another
 * body, and that a CreativeHotkeys component removes itself. Both run on a test engine with small
 * scenes built in place.
 */
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Core.Services;

public class BoneMergeTests
{
    /// <summary>
    /// Gives the renderer one child object per name, in the order listed, so index and name match.
    /// </summary>
    private static SkinnedMeshRenderer Skin(string name, params string[] bones)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.Bones = bones.Select(b => new SceneObject(b, o.Transform).Transform).ToArray();
        return r;
    }

    [Fact]
    public void Bones_are_swapped_by_name_keeping_count_order_and_strangers()
    {
        using var e = new TestEngine();
        var source = Skin("Skin", "Hips", "Hat", "Head", "Hips");
        var target = Skin("Body", "Head", "Hips", "Spine");
        var hat = source.Bones[1];
        // Both Hips entries take the target's single Hips, Hat has no namesake and stays, and the
        // target's unused Spine is not added.
        BoneMerge.MergeSkin(source, target);
        Assert.Equal(4, source.Bones.Length);
        Assert.Same(target.Bones[1], source.Bones[0]);
        Assert.Same(hat, source.Bones[1]);
        Assert.Same(target.Bones[0], source.Bones[2]);
        Assert.Same(target.Bones[1], source.Bones[3]);
    }

    [Fact]
    public void Two_target_bones_of_one_name_fail_before_the_bones_change()
    {
        using var e = new TestEngine();
        var source = Skin("Skin", "Head");
        var before = source.Bones;
        Assert.Throws<ArgumentException>(() => BoneMerge.MergeSkin(source, Skin("Body", "Head", "Head")));
        // The same array instance is expected, so a failed merge leaves nothing half swapped.
        Assert.Same(before, source.Bones);
    }
}

public class CreativeHotkeysTests
{
    [Fact]
    public void A_placed_hotkey_object_is_gone_before_it_can_react()
    {
        using var e = new TestEngine();
        var o = new SceneObject("Hotkeys");
        var hk = o.AddComponent<CreativeHotkeys>();
        // One frame is enough for the component to be gone.
        e.Frames(1);
        Assert.False(hk.IsAlive);
        Assert.True(o.IsAlive);              // the component goes, its object stays
        Assert.Null(o.GetComponent<CreativeHotkeys>());
        e.AssertNoErrors();
    }
}
