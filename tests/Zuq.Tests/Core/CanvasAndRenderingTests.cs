/*
 * Checks the conversion of world, viewport and screen points to canvas offsets, and the helpers
 * that change sorting orders, find sprites and set image alpha. The position test gets its canvas
 * and camera from Setup, whose engine it must dispose; the other tests make an engine and a small
 * object tree of their own. Canvas offsets are measured from the canvas centre, so expected values
 * are fractions of the canvas size and not pixels.
 */
using System.Numerics;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Core;

public class CanvasAndRenderingTests
{
    /// <summary>
    /// The renderer gets its size before the canvas exists, and one frame runs so that the canvas
    /// rectangle is laid out before it is read. The camera carries the main tag because some
    /// conversions are called without naming a camera.
    /// </summary>
    private static (TestEngine E, Canvas Canvas, Camera Camera) Setup(int w = 1080, int h = 1920)
    {
        var e = new TestEngine();
        e.Backend.Renderer.Width = w;
        e.Backend.Renderer.Height = h;
        var o = new SceneObject("Canvas", rectTransform: true);
        var canvas = o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>();
        var camObj = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var cam = camObj.AddComponent<Camera>();
        e.Frames(1);
        return (e, canvas, cam);
    }

    [Fact]
    public void World_points_map_to_offsets_from_the_canvas_centre()
    {
        var (e, canvas, cam) = Setup();
        // Setup hands over ownership of the engine, so it is disposed here when the test ends.
        using var _ = e;
        var size = ((RectTransform)canvas.Transform).Rect;
        Assert.True(size.Width > 0 && size.Height > 0);

        // No camera is passed, so the main one is used; a point straight ahead of it lands on the
        // centre.
        var centre = canvas.WorldToCanvasPosition(new Vector3(0, 0, 10));
        Assert.Equal(0f, centre.X, 3);
        Assert.Equal(0f, centre.Y, 3);
        Assert.Equal(0f, centre.Z);

        // A point on the right edge of the view lands half the canvas width right of the centre.
        float halfWidth = 10f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * cam.Aspect;
        // The half width is the distance times the tangent of half the vertical angle, times the
        // aspect; dividing by 360 halves the angle while turning it into radians.
        var edge = canvas.WorldToCanvasPosition(new Vector3(halfWidth, 0, 10), cam);
        Assert.Equal(size.Width / 2, edge.X, 1);
        Assert.Equal(0f, edge.Y, 2);

        // Viewport coordinates run from 0 to 1, so 0.5 is subtracted before scaling: x = 0 gives
        // minus half the width, y = 0.75 gives a quarter of the height. The depth of 5 is dropped.
        Assert.Equal(new Vector3(-size.Width / 2, size.Height / 4, 0), canvas.ViewportToCanvasPosition(new Vector3(0, 0.75f, 5)));
        // Screen pixels count from the bottom left, so (1080, 0) is the bottom right corner.
        var fromScreen = canvas.ScreenToCanvasPosition(new Vector3(1080, 0, 0));
        Assert.Equal(new Vector3(size.Width / 2, -size.Height / 2, 0), fromScreen);
    }

    [Fact]
    public void Sorting_orders_change_over_the_whole_tree_and_sprites_are_found()
    {
        using var e = new TestEngine();
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root.Transform).AddComponent<SpriteRenderer>();
        // Has no renderer of its own, so B is reached only if the walk goes on through such
        // objects.
        var plain = new SceneObject("Plain", root.Transform);
        var b = new SceneObject("B", plain.Transform).AddComponent<SpriteRenderer>();
        a.SortingOrder = 1;
        b.SortingOrder = 5;

        // Adds to the existing orders, 1 + 10 and 5 + 10, which keeps the gap of 4 between the
        // two.
        root.Transform.AddRendererSortingOrderRecursive(10, "UI_FX");
        Assert.Equal((11, 15), (a.SortingOrder, b.SortingOrder));
        root.Transform.UpdateRendererSortingOrderRecursive(-1);
        Assert.Equal((10, 14), (a.SortingOrder, b.SortingOrder));
        // Unlike the two calls above this overwrites the orders, so the relative order of A and B
        // is lost.
        root.Transform.SetRendererSortingOrderRecursive(3);
        Assert.Equal((3, 3), (a.SortingOrder, b.SortingOrder));

        // The first sprite renderer, depth first, decides: here it has no sprite, so there is none.
        var sprite = new Sprite(new Texture2D(4, 4));
        b.Sprite = sprite;
        Assert.Null(root.GetSprite());
        Assert.Same(sprite, plain.GetSprite());
        a.Sprite = sprite;
        Assert.Same(sprite, root.GetSprite());
        // An extension method can be called on null, and this one answers null instead of
        // throwing.
        Assert.Null(((SceneObject?)null).GetSprite());
    }

    [Fact]
    public void Image_alpha_is_replaced()
    {
        using var e = new TestEngine();
        var img = new SceneObject("Img", rectTransform: true).AddComponent<Image>();
        img.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        // Only the alpha channel changes; red, green and blue are kept.
        img.SetAlpha(0.3f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), img.Color);
    }
}
