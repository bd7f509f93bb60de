using System.Numerics;
using ABTests;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Zuq.App;

/// <summary>
/// The game's two scenes: the first holds the loader and its progress bar and opens "game"; "game"
/// holds the facade with its unit-world holder, the A/B tests, the main camera and the launch events.
/// </summary>
public static class GameScenes
{
    public const string Game = G.GameScene;

    /// <summary>Registers the game's content and both scenes (the loader first, as build scene 0); returns the first scene's name.</summary>
    public static string Register(EngineHost host, string? levelsFolder = null)
    {
        GameContent.Register(host.Resources, levelsFolder);
        host.Scenes.Register(LoaderScene.Name, LoaderScene.Build);
        host.Scenes.Register(Game, BuildGame);
        return LoaderScene.Name;
    }

    public static void BuildGame(Scene scene)
    {
        // No camera of its own: the camera rig, made at start-up and kept across scenes, brings the main camera.
        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.9f;
        light.Color = Zuq.Engine.Color.FromBytes(255, 240, 215);
        sun.Transform.Rotation = Rotations.Euler(50, -30, 0);
        EngineHost.Current!.RenderView.AmbientLight = Zuq.Engine.Color.FromBytes(95, 110, 140);

        var tests = new SceneObject("AB");
        tests.AddComponent<AB>();
        tests.AddComponent<ShoesAB>().DefaultValue = true;

        new SceneObject("G").AddComponent<G>();

        new SceneObject("Pallix").AddComponent<Pallix.Internal.Scripts.OpenEventScript>();
    }
}
