using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Player;
using Skin;
using Zuq.Engine;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game;

/// <summary>The shipped wardrobe: every item record finds its model, and the models fit the character.</summary>
[Collection(GameCollection.Name)]
public sealed class WardrobeTests
{
    [Fact]
    public void EveryItemRecordDressesTheLevelCharacter()
    {
        using var rig = new GameRig();
        rig.Start();
        var changer = rig.Level.Character!.View!.GetComponent<PlayerSkinChanger>()!;
        var body = changer._skinnedMesh!;
        var items = new List<ConfSkin>();
        G.Instance!.Configs!.Foreach<ConfSkin>(items.Add);
        Assert.Equal([8, 6, 6], new[] { EnumSlotType.SKIN, EnumSlotType.HAIR, EnumSlotType.SKINCOLOR }.Select(t => items.Count(i => i.slotType == t)));
        foreach (var item in items)
        {
            switch (item.slotType)
            {
                case EnumSlotType.SKIN:
                    changer.SetSkin(item);
                    var skin = changer.CurrentSkin!.GetComponentInChildren<SkinnedBody>()!;
                    // Every clothes bone is one of the body's, so the clothes follow the limbs (and the ragdoll).
                    Assert.All(skin.Bones, b => Assert.Contains(b, body.Bones));
                    Assert.NotEmpty(skin.GetComponentsInChildren<MeshRenderer>());
                    break;
                case EnumSlotType.HAIR:
                    changer.SetHair(item);
                    Assert.Same(changer._hairPoint, changer.CurrentHair!.Transform.Parent);
                    Assert.NotEmpty(changer.CurrentHair.GetComponentsInChildren<MeshRenderer>());
                    break;
                default:
                    changer.SetSkinColor(item);
                    var tone = Zuq.Engine.Resources.Load<SkinColor>(item.path)!.Color;
                    Assert.Equal(tone, body.Material.Color);
                    // The head and both arms draw with the body's material, so they show the tone.
                    Assert.Equal(3, body.GetComponentsInChildren<MeshRenderer>().Count(r => ReferenceEquals(r.SharedMaterial, body.Material)));
                    Assert.Equal(tone, body.Transform.FindRecursive("Head Mesh")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial.Color);
                    break;
            }
        }
        rig.Frames(2);
        Assert.Single(changer.GetComponentsInChildren<SkinnedBody>(), b => b != body);
        Assert.Empty(rig.Errors);
    }
}
