/*
 * Checks how scenes are loaded, held back, activated and unloaded, and which scene objects belong
 * to meanwhile. Scenes are registered as a name with a builder that makes their objects, and
 * registration must come before a load. Load called outside a frame finishes at once, while
 * LoadAsync and UnloadAsync need frames to move on. The tests follow the changes through object
 * names, each object's Scene, and a static list that Marker fills when it is destroyed.
 */
using System.Collections;
using Zuq.Engine;

namespace Zuq.Tests.Engine;

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Shared by all markers, including those of other tests in this class, so a test that
        /// reads it must first put in a new list.
        /// </summary>
        public static List<string> Gone = new();
        protected override void OnDestroy() => Gone.Add(Name);
    }

    /// <summary>
    /// The order of the names sets the build index, counted from 0: with "menu", "game" the second
    /// gets 1. Only the root carries a Marker, so an unloaded scene adds one name to the list.
    /// </summary>
    private static void Register(SceneSet scenes, params string[] names)
    {
        foreach (var n in names)
            scenes.Register(n, s =>
            {
                var o = new SceneObject(n + "-root");
                o.AddComponent<Marker>();
                new SceneObject(n + "-child", o.Transform);
            });
    }

    [Fact]
    public void SingleLoad_ReplacesScenes_ButKeepsObjectsMarkedToSurvive()
    {
        Marker.Gone = new();
        using var e = new TestEngine();
        var scenes = e.Host.Scenes;
        Register(scenes, "menu", "game");
        var first = new SceneObject("loose");
        first.AddComponent<Marker>();
        var kept = new SceneObject("kept");
        kept.AddComponent<Marker>();
        // Moves the object into the persistent scene, which a single load leaves alone and
        // SceneCount leaves out.
        SceneObject.DontDestroyOnLoad(kept);

        var op = scenes.Load("menu");
        Assert.True(op.IsDone);
        Assert.Equal("menu", scenes.ActiveScene.Name);
        // A single load destroys what was in the old scene, even objects made before a scene was
        // loaded.
        Assert.Equal(["loose"], Marker.Gone);
        Assert.NotNull(scenes.ActiveScene.GetRootObjects().Single(o => o.Name == "menu-root"));

        e.Frames(1);
        scenes.Load("game"); // inside no frame here, so at once
        Assert.Equal(["loose", "menu-root"], Marker.Gone);
        Assert.True(kept.IsAlive);
        Assert.Same(scenes.Persistent, kept.Scene);
        Assert.Equal(1, scenes.SceneCount);
        Assert.Equal("game", scenes.ActiveScene.Name);
        Assert.Equal(1, scenes.ActiveScene.BuildIndex);
        e.AssertNoErrors();
    }

    [Fact]
    public void AdditiveAsyncLoad_HoldsAtNinetyPercent_UntilAllowed_AndHoldsBackLaterLoads()
    {
        using var e = new TestEngine();
        var scenes = e.Host.Scenes;
        Register(scenes, "boot", "game", "hud");
        scenes.Load("boot");
        var game = scenes.LoadAsync("game", LoadSceneMode.Additive);
        // Must be cleared before a frame runs, otherwise the load would go through to activation.
        game.AllowSceneActivation = false;
        var hud = scenes.LoadAsync("hud", LoadSceneMode.Additive);
        // Loads are worked off in order: the held "game" keeps "hud" from finishing, though
        // nothing holds "hud" itself.
        e.Frames(5);
        Assert.Equal(0.9f, game.Progress);
        Assert.False(game.IsDone);
        Assert.False(hud.IsDone);
        Assert.Null(scenes.GetSceneByName("game"));

        game.AllowSceneActivation = true;
        // Once activation is allowed, one frame finishes both loads, the held one first.
        e.Frames(1);
        Assert.True(game.IsDone);
        Assert.True(hud.IsDone);
        Assert.Equal(1f, game.Progress);
        Assert.Equal(["boot", "game", "hud"], Enumerable.Range(0, scenes.SceneCount).Select(i => scenes.GetSceneAt(i).Name));
        Assert.Equal("boot", scenes.ActiveScene.Name);
        Assert.Same(game.Scene, SceneObject.FindObjectsByType<Transform>().First(t => t.Name == "game-root").SceneObject.Scene);

        // An additive load leaves the active scene as it was, so it is switched here by hand; new
        // objects then go to "game".
        Assert.True(scenes.SetActiveScene(game.Scene!));
        Assert.Same(game.Scene, new SceneObject("new").Scene);

        var unload = scenes.UnloadAsync("game");
        e.Frames(1);
        Assert.True(unload.IsDone);
        Assert.False(game.Scene!.IsLoaded);
        // Unloading the active scene makes a remaining one active.
        Assert.Equal("boot", scenes.ActiveScene.Name);
        // The number is a build index, 2 for "hud", and not a position among the loaded scenes, of
        // which only two are left.
        scenes.UnloadAsync(2);
        e.Frames(1);
        Assert.Equal(1, scenes.SceneCount);
        // The last remaining scene cannot be unloaded, so there is still an active scene for new
        // objects.
        Assert.Throws<InvalidOperationException>(() => scenes.UnloadAsync(scenes.ActiveScene));
        Assert.Throws<ArgumentException>(() => scenes.LoadAsync("nowhere"));
        Assert.Throws<ArgumentException>(() => scenes.Register("boot", _ => { }));
    }

    private sealed class Farewell : Behaviour
    {
        /// <summary>
        /// Makes an object while its own scene is being torn down, the moment when the owning scene
        /// is least certain.
        /// </summary>
        protected override void OnDestroy() => new SceneObject("left behind");
    }

    [Fact]
    public void WhatADestroyCallbackMakesDuringASingleLoad_LandsInTheNewScene()
    {
        using var e = new TestEngine();
        Register(e.Host.Scenes, "a", "b");
        e.Host.Scenes.Load("a");
        new SceneObject("f").AddComponent<Farewell>();
        e.Host.Scenes.Load("b");
        var left = e.Host.Scenes.ActiveScene.GetRootObjects().Single(o => o.Name == "left behind");
        // The object must belong to "b": placed in "a", it would go down with the scene being
        // replaced.
        Assert.Equal("b", left.Scene!.Name);
        Assert.True(left.ActiveInHierarchy);
        e.AssertNoErrors();
    }

    private sealed class Loader : Behaviour
    {
        public readonly List<string> Log = new();
        public IEnumerator LoadGame()
        {
            var op = SceneManager.LoadSceneAsync("game", LoadSceneMode.Additive);
            // Holds the load at 0.9, which is what ends the loop below; waiting for IsDone before
            // allowing activation would never finish.
            op.AllowSceneActivation = false;
            while (op.Progress < 0.9f) yield return null;
            Log.Add($"ready@{Time.FrameCount}");
            op.AllowSceneActivation = true;
            // The operation itself can be yielded. Activation comes at the end of frame 3, after
            // routines have had their turn, so this resumes in frame 4.
            yield return op;
            Log.Add($"loaded@{Time.FrameCount}:{SceneManager.GetSceneByName("game")?.IsLoaded}");
        }
    }

    [Fact]
    public void ARoutine_CanWaitForALoad()
    {
        using var e = new TestEngine();
        Register(e.Host.Scenes, "game");
        var l = new SceneObject("loader").AddComponent<Loader>();
        SceneObject.DontDestroyOnLoad(l.SceneObject);
        e.Frames(1);
        l.StartRoutine(l.LoadGame());
        // Five frames reach past frame 4, where the routine writes its last entry.
        e.Frames(5);
        // Asked in frame 1; 0.9 at the end of frame 2; activated at the end of frame 3.
        Assert.Equal(["ready@3", "loaded@4:True"], l.Log);
    }
}
