/*
 * Checks how PlayerSkinChanger dresses a model: skins rebound to the body's skeleton, hair hung on
 * a point, and a skin colour put on the body material. Setup builds a two-bone model and registers
 * the resources that the tests then ask for by path. It hands over a running TestEngine, so each
 * test takes ownership and disposes it.
 */
using Ormsand.Autogen;
using Ormsand.Zuq.Player;
using Skin;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game;

public sealed class SkinTests
{
    private static (TestEngine E, PlayerSkinChanger Changer, SkinnedBody Body) Setup()
    {
        var e = new TestEngine();
        e.Host.MakeCurrent();
        var model = new SceneObject("Model");
        var hips = new SceneObject("Hips", model.Transform);
        var head = new SceneObject("Head", hips.Transform);
        var body = model.AddComponent<SkinnedBody>();
        body.RootBone = hips.Transform;
        body.Bones = [hips.Transform, head.Transform];
        var hairPoint = new SceneObject("Hair point", head.Transform) { Layer = 3 };
        var changer = model.AddComponent<PlayerSkinChanger>();
        changer._skinnedMesh = body;
        changer._hairPoint = hairPoint.Transform;

        // A skin with its own hips and a tail the body has no bone for.
        var skin = SceneObject.CreateTemplate("Jacket");
        var sHips = new SceneObject("Hips", skin.Transform);
        var sTail = new SceneObject("Tail", sHips.Transform);
        var sb = skin.AddComponent<SkinnedBody>();
        sb.RootBone = sHips.Transform;
        sb.Bones = [sHips.Transform, sTail.Transform];
        e.Host.Resources.Register("Skins/Jacket", skin);
        e.Host.Resources.Register("Skins/Cap", SceneObject.CreateTemplate("Cap"));
        e.Host.Resources.Register("Skins/Tan", new SkinColor(Color.FromBytes(200, 150, 110)));
        e.Frames(1);
        return (e, changer, body);
    }

    [Fact]
    public void A_skin_binds_to_the_body_bones_by_name_and_replaces_the_last()
    {
        var (e, changer, body) = Setup();
        using var _ = e;
        var jacket = new ConfSkin { path = "Skins/Jacket" };
        changer.SetSkin(jacket);
        // The same skin is set twice, so finding one skinned body besides the model's own proves
        // that the second call displaced the first one's result instead of adding to it.
        changer.SetSkin(jacket);
        e.Frames(1);
        var skins = changer.GetComponentsInChildren<SkinnedBody>().Where(b => b != body).ToArray();
        var skin = Assert.Single(skins);
        Assert.Same(body.Bones[0], skin.Bones[0]);
        Assert.Same(body.RootBone, skin.RootBone);
        // Hips matches a body bone and becomes that very transform. No body bone is named Tail, so
        // slot 1 must still hold a Tail bone, and not one parented straight to the model's root.
        Assert.Equal("Tail", skin.Bones[1]!.SceneObject.Name);
        Assert.NotSame(body.Transform, skin.Bones[1]!.Parent);
        e.AssertNoErrors();
    }

    [Fact]
    public void Two_body_bones_of_one_name_fail_the_merge()
    {
        var (e, _, body) = Setup();
        using var __ = e;
        // Names join the two skeletons, so a second Hips makes the match ambiguous; the source is
        // given no bones here, which leaves the body's list as the cause of the exception.
        body.Bones = [body.Bones[0], new SceneObject("Hips").Transform];
        var source = new SceneObject("S").AddComponent<SkinnedBody>();
        Assert.Throws<InvalidOperationException>(() => BoneMerge.MergeSkin(source, body));
    }

    [Fact]
    public void Hidden_hair_stays_hidden_when_a_new_hair_is_set_and_sits_on_the_hair_point()
    {
        var (e, changer, _) = Setup();
        using var __ = e;
        // Hair is hidden before any has been set, so the changer has to remember the choice and
        // apply it to the object that SetHair brings in later.
        changer.ShowHair(false);
        changer.SetHair(new ConfSkin { path = "Skins/Cap" });
        var hair = changer.CurrentHair!;
        Assert.False(hair.ActiveSelf);
        Assert.Same(changer._hairPoint, hair.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, hair.Transform.LocalPosition);
        changer.ShowHair(true);
        Assert.True(hair.ActiveSelf);
    }

    [Fact]
    public void Skin_colour_tints_the_body_material_only_of_this_model()
    {
        var (e, changer, body) = Setup();
        using var __ = e;
        changer.SetSkinColor("Skins/Tan");
        Assert.Equal(Color.FromBytes(200, 150, 110), body.Material.Color);
        Assert.Throws<InvalidOperationException>(() => changer.SetSkinColor("Skins/Missing"));
    }
}
