/*
 * Exercises the previewers that show a shop item as an object in the scene.
 * FactorySectionItemPreview hands out a previewer for a shop type, ChangeItem tells it what to
 * show, and a PreviewContainer can take it as a child and track dragging. The last test covers
 * turning: a PreviewInput reads the touch and a ShopCharacterRotator applies it, or spins by the
 * clock when set to Auto. All of it runs on a started game, because the previews are made from the
 * game's assets.
 */
using Ormsand;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Zuq.Engine;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game.Market;

/// <summary>The shop item previewers and the preview container on a started game.</summary>
[Collection(GameCollection.Name)]
public sealed class ItemPreviewTests
{
    private static void InRig(Action<GameRig> body)
    {
        // The using declaration disposes the rig even when the body throws, so the next test can
        // start its own.
        using var rig = new GameRig();
        rig.Start();
        body(rig);
    }

    [Fact]
    public void SkinKindsShareOneObjectAndTheLookupAcceptsDerivedPreviewers()
    {
        InRig(rig =>
        {
            // The order matters: the hair previewer must already exist when SKIN is asked for,
            // since it is a SkinItemPreviewer by inheritance and satisfies that lookup.
            var hair = FactorySectionItemPreview.CreateItemPreview(EnumShopType.HAIR);
            Assert.IsType<HairItemPreviewer>(hair);
            // A skin section asking after the hair one receives the hair previewer.
            Assert.Same(hair, FactorySectionItemPreview.CreateItemPreview(EnumShopType.SKIN));
            var color = FactorySectionItemPreview.CreateItemPreview(EnumShopType.SKINCOLOR);
            Assert.IsType<SkinColorItemPreviewer>(color);
            // The colour previewer is a second component on the same scene object, not an object
            // of its own.
            Assert.Same(hair.SceneObject, color.SceneObject);
            Assert.Equal("SkinPreview", hair.SceneObject.Name);
            // The cast reaches the PreviewObject of SkinItemPreviewer, which is set, while the one
            // seen through the factory's return type is null, as checked at the end.
            Assert.NotNull(((SkinItemPreviewer)hair).PreviewObject);

            // ThrowsAny accepts any exception type, so the message is what identifies the failure.
            var ex = Assert.ThrowsAny<Exception>(() => FactorySectionItemPreview.CreateItemPreview(EnumShopType.ANIMATION));
            Assert.Equal("Doesn't have item preview for shop type ANIMATION", ex.Message);
            var wrong = Assert.ThrowsAny<Exception>(() => hair.ChangeItem(new ConfBaseShopItem(), false));
            Assert.Contains("SkinShopItemPreviewer: invalid type for item config ConfBaseShopItem", wrong.Message);
            // Skin kinds make no object of their own, so they are never shaded.
            Assert.Null(hair.PreviewObject);
        });
    }

    [Fact]
    public void AConsumableIsShownAsOneObjectShadedWhenAsked()
    {
        InRig(rig =>
        {
            var cube = SceneObject.CreateTemplate("Cube");
            SceneObject.CreatePrimitive(PrimitiveType.Cube, "Mesh", cube.Transform);
            // The previewer finds its model by path, so the template has to be registered under
            // the same path that the offer names.
            rig.Host.Resources.Register("Test/cube", cube);
            var previewer = FactorySectionItemPreview.CreateItemPreview(EnumShopType.CONSUMABLE);
            Assert.Equal("ConsumablePreview", previewer.SceneObject.Name);
            var offer = new ConfBaseShopItem { previewPath = "Test/cube" };
            previewer.ChangeItem(offer, false);
            var first = previewer.PreviewObject!;
            previewer.ChangeItem(offer, true);
            // The second ChangeItem replaces the first object; after a frame the old one is dead
            // and a single child is left.
            rig.Frames(1);
            Assert.False(first.IsAlive);
            Assert.Equal(1, previewer.Transform.ChildCount);
            var shade = Zuq.Engine.Resources.Load<Material>(BaseItemPreviewer.ShadeMaterialPath);
            // Compares references: each renderer, inactive ones included, must share the one
            // loaded shade material and not hold a copy of it.
            Assert.All(previewer.PreviewObject!.GetComponentsInChildren<Renderer>(true), r => Assert.Same(shade, r.SharedMaterial));
            // Hiding switches the object off but keeps it, so PreviewObject can still be read.
            previewer.Hide();
            Assert.False(previewer.PreviewObject.ActiveSelf);
        });
    }

    [Fact]
    public void TheContainerWithoutAPreviewerIgnoresDrags()
    {
        InRig(rig =>
        {
            var container = Ormsand.Zuq.Core.Assets.Create<SceneObject>("UI/ItemPreviews/ItemPreviewContainer").GetComponent<PreviewContainer>()!;
            container.StartDrag();
            Assert.False(container.IsDragging);
            // Stopping a drag that never began must pass without an exception.
            container.StopDrag();
            var previewer = FactorySectionItemPreview.CreateItemPreview(EnumShopType.SKIN);
            // The link has two halves: SetContainer moves the previewer under the container, and
            // SetPreviewer below tells the container whom it serves, after which drags count.
            previewer.SetContainer(container);
            Assert.Same(container.Transform, previewer.Transform.Parent);
            container.SetPreviewer(previewer);
            container.StartDrag();
            Assert.True(container.IsDragging);
            container.StopDrag();
            Assert.False(container.IsDragging);
        });
    }

    [Fact]
    public void AFingerSwipeTurnsThePreviewCharacterAndAnAutoRotatorSpinsSteadily()
    {
        InRig(rig =>
        {
            // The shipped preview character turns by touch: a swipe of a tenth of the screen's width to the right
            // is an input of 0.4 at the default sensitivity, a turn of -12 degrees at 30 degrees per unit.
            var character = FactorySectionItemPreview.SkinSceneObject.GetComponentInChildren<ShopCharacterRotator>()!;
            Assert.False(character.Auto);
            var input = character.GetComponent<PreviewInput>()!;
            var touch = ((Zuq.Engine.Headless.HeadlessBackend)rig.Host.Backend).Input;
            touch.SetTouch(0, new System.Numerics.Vector2(500, 900));
            rig.Frames(1);
            Assert.True(input.IsTouching);
            // The first frame of a touch only sets the starting point, so there is no input until
            // the finger moves.
            Assert.Equal(0f, input.DesiredInput);
            // 108 pixels to the right, a tenth of a width of 1080.
            touch.SetTouch(0, new System.Numerics.Vector2(608, 900));
            rig.Frames(1);
            Assert.Equal(0.4f, input.DesiredInput, 3);
            // Euler angles are read from 0 to 360, so a turn of -12 shows as 348. After the
            // release the character keeps this angle.
            Assert.Equal(348f, character.Transform.LocalEulerAngles.Y, 1);
            touch.EndTouch(0);
            rig.Frames(2);
            Assert.False(input.IsTouching);
            Assert.Equal(348f, character.Transform.LocalEulerAngles.Y, 1);

            var spinner = new SceneObject("Spinner");
            var auto = spinner.AddComponent<ShopCharacterRotator>();
            // A newly added rotator spins by itself; the shipped character has this turned off.
            Assert.True(auto.Auto);
            rig.Frames(30);
            // The product is taken before the remainder. The angle follows the total elapsed time
            // and not the frames since the spinner was made: 13 seconds would give 390, which
            // reads as 30.
            float expected = 30f * Time.Elapsed % 360f;
            Assert.Equal(expected, spinner.Transform.LocalEulerAngles.Y, 1);
        });
    }
}
