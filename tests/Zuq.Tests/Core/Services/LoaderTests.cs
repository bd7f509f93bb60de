/*
 * Follows the loader from the first scene to the running game, with frames advanced by hand so
 * that each stage can be seen. StartGame registers the loader scene and a stub game scene, then
 * loads the first, which brings the second in behind the progress bar. The tests then check
 * closing, which unloads the loader scene but keeps the loader, and the Load routine, which runs a
 * loading job and afterwards moves the bar to its target.
 */
using System.Collections;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Core.Services;

[Collection(CoreServicesCollection.Name)]
public class LoaderTests
{
    private sealed class Runner : Behaviour { }

    /// <summary>
    /// Takes one frame per step and counts the steps begun, which shows whether a loader really ran
    /// it.
    /// </summary>
    private sealed class Steps(int frames) : ILoading
    {
        public int Ran;

        public IEnumerator Load()
        {
            for (int i = 0; i < frames; i++)
            {
                Ran++;
                yield return null;
            }
        }
    }

    private static TestEngine StartGame(out List<string> built)
    {
        var e = new TestEngine();
        // A lambda cannot capture an out parameter, so the list is also held in a local.
        var log = built = new List<string>();
        LoaderScene.Register();
        SceneManager.Register("game", _ => { log.Add("game"); new SceneObject("G"); });
        SceneManager.LoadScene(LoaderScene.Name);
        return e;
    }

    [Fact]
    public void The_first_scene_opens_the_game_scene_behind_the_bar_and_closing_unloads_it()
    {
        using var e = StartGame(out var built);
        var view = SceneObject.FindFirstObjectByType<LoaderView>()!;
        Assert.Equal(0f, view.Amount);
        Assert.Equal(Ormsand.Zuq.Core.LoaderScene.Name, SceneManager.ActiveScene.Name);

        e.Frames(1);                         // the load starts and is held at 0.9
        Assert.Empty(built);
        Assert.Equal(1, SceneManager.SceneCount);
        e.Frames(1);                         // activation allowed: the game scene is built
        Assert.Equal(["game"], built);
        Assert.Equal(0.1f, view.Amount, 1e-6f);
        // The new scene becomes active one frame after it is built, and the loader scene stays
        // loaded until Close.
        e.Frames(1);
        Assert.Equal("game", SceneManager.ActiveScene.Name);
        Assert.Equal(2, SceneManager.SceneCount);

        var loader = Loader.Instance!;
        Assert.NotNull(loader);
        loader.Close();
        e.Frames(1);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Equal("game", SceneManager.GetSceneAt(0).Name);
        Assert.True(loader.IsAlive);         // the loader outlives its scene, the bar does not
        Assert.False(view.IsAlive);
        Assert.Same(loader, Loader.Instance);

        loader.Close();                      // one scene left: nothing to unload
        e.Frames(1);
        Assert.Equal(1, SceneManager.SceneCount);

        var runner = new SceneObject("Runner").AddComponent<Runner>();
        var steps = new Steps(2);
        // The bar died with its scene, yet the job must still run both steps and finish.
        var r = runner.StartRoutine(loader.Load(steps, 1f)); // with the bar gone, showing progress is harmless
        e.Frames(3);
        Assert.True(r.IsDone);
        Assert.Equal(2, steps.Ran);
        e.AssertNoErrors();
    }

    [Fact]
    public void Load_waits_for_its_target_or_a_frame_then_shows_the_progress()
    {
        using var e = StartGame(out _);
        var loader = SceneObject.FindFirstObjectByType<Loader>()!;
        var view = SceneObject.FindFirstObjectByType<LoaderView>()!;
        var runner = new SceneObject("Runner").AddComponent<Runner>();

        // With no job the routine still takes one frame, and a target of -2 leaves the bar at 0.
        var r = runner.StartRoutine(loader.Load(null, -2f));
        Assert.False(r.IsDone);
        e.Frames(1);
        Assert.True(r.IsDone);
        Assert.Equal(0f, view.Amount);

        var steps = new Steps(3);
        r = runner.StartRoutine(loader.Load(steps, 0.6f));
        // Two frames are too few for three steps, so the bar must not show the target yet; two
        // more finish the job.
        e.Frames(2);
        Assert.NotEqual(0.6f, view.Amount);
        e.Frames(2);
        Assert.True(r.IsDone);
        Assert.Equal(0.6f, view.Amount, 1e-6f);

        var none = new NullLoader();
        r = runner.StartRoutine(none.Load(steps, 1f));
        e.Frames(1);
        Assert.True(r.IsDone);
        // The count is still the 3 from the load above.
        Assert.Equal(3, steps.Ran);          // the null loader runs nothing
        none.Close();
    }
}
