/*
 * Checks scene transforms and the maths under them against numbers worked out by hand. The
 * rotation, look-direction and helper tests are pure calls, while the hierarchy, query and
 * rectangle tests first open a TestEngine and hold it with using until their scene objects are
 * done with. Those tests build a small tree, change local or world values, and read the other kind
 * back, so a wrong multiplication order, a stale cached value or a missed parent inverse shows as
 * a wrong coordinate. Vectors go through Near, because trigonometry in floats rarely lands exactly
 * on whole numbers.
 */
using System.Numerics;
using Zuq.Engine;

namespace Zuq.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so one tolerance covers the three axes together. A NaN makes the
    /// comparison false, and the assertion then fails instead of passing unnoticed.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    // Hand-computed: Z is applied first, then X, then Y.
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // pitch 90 looks down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]   // Z: (1,0,0)→(0,1,0); X: →(0,0,1)
    [InlineData(90, 90, 90, 1, 0, 0, 1, 0, 0)]  // … then Y: (0,0,1)→(1,0,0)
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    public void Euler_AppliesZThenXThenY(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = Rotations.Euler(x, y, z);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    /// <summary>
    /// Compares rotations and not the angles themselves, because several Euler triples describe one
    /// rotation: (0, 270, 180) may come back as other numbers and still be right. The range check
    /// accepts both 0 and 360.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(0, 270, 180)]
    [InlineData(89, 10, 5)]
    [InlineData(300, 200, 100)]
    public void ToEuler_GivesAnglesThatRebuildTheRotation(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var e = Rotations.ToEuler(q);
        Assert.True(Rotations.Angle(q, Rotations.Euler(e)) < 0.05f, $"{e}");
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, -1, 0, 1, 0)]
    [InlineData(0, -1, 0, 0, 0, 1)]
    [InlineData(1, 1, 1, 0, 1, 0)]
    public void LookRotation_PointsForwardAndKeepsUpAsCloseAsItCan(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        // The direction must have length 1 here, since it is compared with a rotated unit vector
        // below.
        var f = Vector3.Normalize(new Vector3(fx, fy, fz));
        var up = new Vector3(ux, uy, uz);
        var q = Rotations.LookRotation(f, up);
        Near(f, Vector3.Transform(Vectors.Forward, q));
        var qUp = Vector3.Transform(Vectors.Up, q);
        // Only the side is checked, because up has to tilt when forward is not level. For forward
        // (1,1,1) the closest perpendicular up is (-1,2,-1)/√6, whose dot product with (0,1,0) is
        // about 0.82.
        Assert.True(Vector3.Dot(qUp, up) > 0, "up stays on the side of the wanted up");
        Assert.Equal(0f, Vector3.Dot(qUp, f), 4);
        // Left-handed: right = up × forward.
        Near(Vector3.Cross(qUp, f), Vector3.Transform(Vectors.Right, q));
    }

    [Fact]
    public void LookRotation_AlongX_IsEulerY90()
    {
        Assert.True(Rotations.Angle(Rotations.Euler(0, 90, 0), Rotations.LookRotation(Vectors.Right)) < 0.01f);
        // A zero vector has no direction to look along. The result must then be exactly identity,
        // not NaN from a division by zero length.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
    }

    /// <summary>
    /// P is turned 90 degrees about Y and scaled by 2, C sits 1 along P's X, and G sits 1 along C's
    /// Z. Y90 sends local X to world -Z and local Z to world X, which gives the expected numbers
    /// below.
    /// </summary>
    [Fact]
    public void NestedParentsWithScale_GiveHandComputedWorldValues()
    {
        using var e = new TestEngine();
        var p = new SceneObject("P").Transform;
        p.LocalPosition = new Vector3(1, 2, 3);
        p.LocalRotation = Rotations.Euler(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("C", p).Transform;
        c.LocalPosition = new Vector3(1, 0, 0);
        var g = new SceneObject("G", c).Transform;
        g.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(1, 2, 1), c.Position);   // (1,2,3) + Y90·(2,0,0)
        Near(new Vector3(3, 2, 1), g.Position);   // (1,2,1) + Y90·(0,0,2)
        Near(new Vector3(2, 2, 2), g.LossyScale);
        Near(Vectors.Right, g.Forward);
        // A round trip: the local offset becomes (2,0,0) in the world, the point (5,2,1) is taken
        // back into G's space, and (0,0,1) must return.
        Near(new Vector3(0, 0, 1), g.InverseTransformPoint(g.Position + g.TransformVector(new Vector3(0, 0, 1))) - Vector3.Zero);
        // World X is local Z under the Y90 turn, and dividing by the scale of 2 leaves 0.5.
        Near(new Vector3(0, 0, 0.5f), c.InverseTransformVector(new Vector3(1, 0, 0)));

        // Moving the parent moves the cached descendants.
        p.Position = Vector3.Zero;
        // C is now at (0,0,-2) and G a further (2,0,0) from it. Both were read before the move, so
        // a cache that was not invalidated would still give (3,2,1).
        Near(new Vector3(2, 0, -2), g.Position);
        // Setting a world value under a parent goes through the parent's inverse.
        g.Position = new Vector3(5, 5, 5);
        Near(new Vector3(5, 5, 5), g.Position);
        g.Rotation = Quaternion.Identity;
        Near(Vectors.Forward, g.Forward);
    }

    [Fact]
    public void SetParent_KeepsWorldValues_OrLocalOnes()
    {
        using var e = new TestEngine();
        var p = new SceneObject("P").Transform;
        p.Position = new Vector3(1, 0, 0);
        p.Rotation = Rotations.Euler(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var a = new SceneObject("A").Transform;
        a.Position = new Vector3(5, 0, 0);
        // Keeping the world pose means solving for local values. The offset from P is (4,0,0),
        // undoing Y90 makes it (0,0,4), and dividing by the scale gives (0,0,2). The local scale
        // becomes 1/2 to cancel the parent's 2.
        a.SetParent(p, worldPositionStays: true);
        Near(new Vector3(5, 0, 0), a.Position);
        Near(new Vector3(0, 0, 2), a.LocalPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), a.LocalScale);
        Near(Vectors.Forward, a.Forward);

        var b = new SceneObject("B").Transform;
        b.Position = new Vector3(5, 0, 0);
        // Here the local (5,0,0) stays and the world position changes: scaled to (10,0,0), turned
        // to (0,0,-10), then moved by P's (1,0,0).
        b.SetParent(p, worldPositionStays: false);
        Near(new Vector3(5, 0, 0), b.LocalPosition);
        Near(new Vector3(1, 0, -10), b.Position);

        // With the flag left out the world position is kept, or A would land on its local (0,0,2).
        // A null parent makes it a root of the active scene.
        a.SetParent(null);
        Near(new Vector3(5, 0, 0), a.Position);
        Assert.Contains(a.SceneObject, e.Host.Scenes.ActiveScene.GetRootObjects());
        // B is a child of P, so this would close a loop in the hierarchy and must be refused.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(b));
    }

    [Fact]
    public void SiblingOrder_AndFindByPath()
    {
        using var e = new TestEngine();
        var root = new SceneObject("Root").Transform;
        var panel = new SceneObject("Panel", root).Transform;
        var button = new SceneObject("Button", panel).Transform;
        var text = new SceneObject("Text", button).Transform;
        var other = new SceneObject("Other", root).Transform;
        // Switched off so that the searches below also show that Find and FindRecursive look
        // inside inactive objects.
        other.SceneObject.SetActive(false);
        var deep = new SceneObject("Deep", other).Transform;

        Assert.Same(text, root.Find("Panel/Button/Text"));
        Assert.Same(deep, root.Find("Other/Deep"));
        // Each path segment must name a direct child of the one before, and Text is a grandchild
        // of Panel. An empty segment or an empty path matches nothing.
        Assert.Null(root.Find("Panel/Text"));
        Assert.Null(root.Find("Panel//Button"));
        Assert.Null(root.Find(""));
        Assert.Same(text, root.FindRecursive("Text"));
        Assert.Same(deep, root.FindRecursive("Deep"));
        // The search covers descendants and leaves out the object it starts from.
        Assert.Null(root.FindRecursive("Root"));

        Assert.Equal(0, panel.GetSiblingIndex());
        other.SetAsFirstSibling();
        Assert.Equal([other, panel], new[] { root.GetChild(0), root.GetChild(1) });
        // An index past the end is clamped: with two children, 5 puts Other last, at index 1.
        other.SetSiblingIndex(5);
        Assert.Same(other, root.GetChild(1));
    }

    /// <summary>
    /// Has no behaviour of its own, so the queries can be tested on type alone, both as Probe and
    /// through its base class.
    /// </summary>
    private sealed class Probe : Behaviour { }

    [Fact]
    public void ComponentQueries_SkipInactiveObjectsUnlessAsked()
    {
        using var e = new TestEngine();
        var root = new SceneObject("Root");
        var on = new SceneObject("On", root.Transform).AddComponent<Probe>();
        var offObj = new SceneObject("Off", root.Transform);
        var off = offObj.AddComponent<Probe>();
        // This object is not switched off itself. It counts as inactive only through its parent,
        // which the queries have to notice.
        var under = new SceneObject("Under", offObj.Transform).AddComponent<Probe>();
        offObj.SetActive(false);

        Assert.Same(on, root.GetComponentInChildren<Probe>());
        Assert.Equal([on], root.GetComponentsInChildren<Probe>());
        // The order is parent before child and siblings in sequence, so Under follows Off.
        Assert.Equal([on, off, under], root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Empty(offObj.GetComponentsInChildren<Probe>());
        // The list form empties the list first and fills it in the same order.
        var list = new List<Probe> { under };
        root.GetComponentsInChildren(true, list);
        Assert.Equal([on, off, under], list);
        // The list still holds three entries here, so an empty result shows that it is cleared
        // even when nothing is found.
        offObj.GetComponentsInChildren(false, list);
        Assert.Empty(list);
        // The upward search begins at the object itself, which is inactive through its parent.
        // That is why the flag decides between null and its own component.
        Assert.Null(under.SceneObject.GetComponentInParent<Probe>());
        Assert.Same(under, under.SceneObject.GetComponentInParent<Probe>(includeInactive: true));
        Assert.Same(on, SceneObject.FindFirstObjectByType<Probe>());
        Assert.Equal([on], SceneObject.FindObjectsByType<Probe>());
        Assert.Equal(3, SceneObject.FindObjectsByType<Probe>(includeInactive: true).Length);
        Assert.Same(on, on.GetComponent<Behaviour>());
        Assert.Null(on.GetComponent<Camera>());
    }

    [Fact]
    public void RectTransform_ResolvesAgainstItsParent()
    {
        using var e = new TestEngine();
        var o = new SceneObject("R", null, rectTransform: true);
        var r = Assert.IsType<RectTransform>(o.Transform);
        var parent = new Rect(0, 0, 1080, 1920);
        // Stretched with margins of 10 (left/bottom) and 20 (right/top).
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.OffsetMin = new Vector2(10, 10);
        r.OffsetMax = new Vector2(-20, -20);
        // The anchors span the parent, so the size is what the margins leave: 1080 - 10 - 20 =
        // 1050 and 1920 - 10 - 20 = 1890.
        Assert.Equal(new Rect(10, 10, 1050, 1890), r.ResolveIn(parent));
        // A 200×100 box pinned to the top-right corner with its pivot there.
        r.AnchorMin = r.AnchorMax = Vector2.One;
        r.Pivot = Vector2.One;
        r.SizeDelta = new Vector2(200, 100);
        r.AnchoredPosition = new Vector2(-5, -5);
        // The pivot lands at (1080 - 5, 1920 - 5) = (1075, 1915). With the pivot at the box's own
        // top-right corner, subtracting 200 and 100 gives the minimum corner.
        Assert.Equal(new Rect(875, 1815, 200, 100), r.ResolveIn(parent));
        // The offset is measured from the anchor: -5 - 200 and -5 - 100.
        Assert.Equal(new Vector2(-205, -105), r.OffsetMin);
    }

    [Fact]
    public void Helpers_MoveTowardsAndSmoothDamp()
    {
        Assert.Equal(new Vector3(1, 0, 0), Vectors.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 1));
        // Only 0.5 is left and the step is 1, so the result must stop on the target and not
        // overshoot to 10.5.
        Assert.Equal(new Vector3(10, 0, 0), Vectors.MoveTowards(new Vector3(9.5f, 0, 0), new Vector3(10, 0, 0), 1));
        float v = 0, x = 0;
        // The velocity in v has to carry over from call to call. 300 steps of 1/60 are 5 seconds,
        // many times the 0.3 smoothing time, so x has settled by then.
        for (int i = 0; i < 300; i++) x = Mathf.SmoothDamp(x, 10, ref v, 0.3f, float.PositiveInfinity, 1 / 60f);
        Assert.Equal(10f, x, 3);
        var q = Rotations.RotateTowards(Quaternion.Identity, Rotations.Euler(0, 90, 0), 30);
        Assert.Equal(30f, Rotations.Angle(Quaternion.Identity, q), 2);
        // The difference is signed and takes the short way round: 270 is reached sooner by going
        // back 90.
        Assert.Equal(-90f, Mathf.DeltaAngle(0, 270), 3);
    }
}
