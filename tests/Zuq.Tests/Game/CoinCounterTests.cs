/*
 * Runs the coin camera's template in a headless engine to check its render texture, its spin and
 * its punch curve. Each test makes a fresh engine, instantiates the template and runs one frame
 * before it reads Texture. RotateView only starts the motion, and the frames run afterwards carry
 * it out.
 */
using System.Numerics;
using Ormsand.Zuq;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game;

public class CoinCameraTests
{
    [Fact]
    public void Each_copy_draws_into_its_own_texture_and_the_coin_rests_until_a_refresh_spins_it()
    {
        using var engine = new TestEngine();
        var template = CoinCounterTemplates.CoinCameraTemplate();
        var a = SceneObject.Instantiate(template).GetComponent<CoinCamera>()!;
        var b = SceneObject.Instantiate(template).GetComponent<CoinCamera>()!;
        engine.Frames(1);
        Assert.NotNull(a.Texture);
        Assert.NotSame(a.Texture, b.Texture);

        var coin = a.view!.Transform;
        var restScale = coin.LocalScale;
        var restRotation = coin.LocalRotation;

        a.RotateView();
        engine.Frames(3);
        // Three frames in, the spin must be visibly under way; otherwise the return to rest
        // checked below would also pass for a coin that never moved.
        Assert.NotEqual(restRotation, coin.LocalRotation);

        engine.Frames(60);
        Assert.True(Vector3.Distance(restScale, coin.LocalScale) < 1e-4f, $"scale {coin.LocalScale}");
        // One whole turn brings the coin back to its pose.
        Assert.True(MathF.Abs(Quaternion.Dot(restRotation, coin.LocalRotation)) > 0.9999f, $"rotation {coin.LocalRotation}");
        engine.AssertNoErrors();
    }

    [Fact]
    public void Destroying_the_rig_releases_its_texture()
    {
        using var engine = new TestEngine();
        var cam = SceneObject.Instantiate(CoinCounterTemplates.CoinCameraTemplate()).GetComponent<CoinCamera>()!;
        engine.Frames(1);
        var texture = cam.Texture!;
        SceneObject.Destroy(cam.SceneObject);
        engine.Frames(1);
        Assert.True(texture.Released);
    }

    /// <summary>
    /// The last case lies past the end, where the curve must stay at 0 rather than run on.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void The_punch_starts_and_ends_at_rest(float t) => Assert.Equal(0f, CoinCamera.Punch(t), 4);
}
