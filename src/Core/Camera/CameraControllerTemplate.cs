using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.CameraRig;

namespace Ormsand.Zuq.Core;

/// <summary>
/// Builds the camera rig's template: the main camera with its brain and resolution corrector, the UI camera,
/// the START, PLAY and FINISH cameras with their blends, and the rig's shake. Every typed camera follows and
/// looks at the target follower (the character's camera point), so the offsets below are the shots relative
/// to the character: START a three-quarter view from the side, PLAY behind and above looking along +Z with
/// the next platforms above the character, FINISH a wider, higher shot that leaves the character and the
/// finish low on the screen, clear of the card in the middle.
/// </summary>
public static class CameraControllerTemplate
{
    public const string StartCameraName = "StartCamera";
    public const string PlayCameraName = "PlayCamera";
    public const string FinishCameraName = "FinishCamera";

    public static readonly Vector3 StartOffset = new(3.6f, 2.4f, -3.4f);
    public static readonly Vector3 PlayOffset = new(0f, 3.4f, -6.5f);
    public static readonly Vector3 FinishOffset = new(4.5f, 8.5f, -10.5f);

    /// <summary>
    /// Where the character sits on the screen in the FINISH shot, from the bottom: low, under the win or lose
    /// card that opens over the middle of the screen. From high behind, the finish ahead of the character
    /// lines up with it, so the finish, its crowd and its confetti show below the card, in portrait too.
    /// </summary>
    public const float FinishScreenY = 0.1f;

    /// <summary>Seconds of the hand-overs; any other pair uses the brain's default.</summary>
    public const float StartToPlayBlend = 1.2f;
    public const float PlayToFinishBlend = 1.5f;
    public const float DefaultBlend = 1f;

    public static void Register(ResourceStore store)
    {
        if (!store.Contains(CameraManager.ControllerPath)) store.Register(CameraManager.ControllerPath, Build());
    }

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("CameraController");
        var controller = root.AddComponent<CameraController>();

        var mainObj = new SceneObject("Main Camera", root.Transform) { Tag = Tags.MainCamera };
        var main = mainObj.AddComponent<Camera>();
        main.ClearFlags = CameraClearFlags.Skybox;
        main.FieldOfView = 60f;
        main.NearClipPlane = 0.1f;
        main.FarClipPlane = 300f;
        var brain = mainObj.AddComponent<CameraBrain>();
        // Blends run on real time so a paused game still hands over, and the blend-ended report (real time) agrees.
        brain.IgnoreTimeScale = true;
        brain.DefaultBlend = new BlendDefinition(BlendStyle.EaseInOut, DefaultBlend);
        brain.CustomBlends.Add(StartCameraName, PlayCameraName, new BlendDefinition(BlendStyle.EaseInOut, StartToPlayBlend));
        brain.CustomBlends.Add(PlayCameraName, FinishCameraName, new BlendDefinition(BlendStyle.EaseInOut, PlayToFinishBlend));
        // A new level starts on its start shot at once, whatever was live.
        brain.CustomBlends.Add(CustomBlends.AnyCamera, StartCameraName, BlendDefinition.Cut);
        mainObj.AddComponent<CamerasResolutionCorrector>();

        var uiObj = new SceneObject("UI Camera", root.Transform) { Layer = Layers.UI };
        var ui = uiObj.AddComponent<Camera>();
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.CullingMask = 1 << Layers.UI;
        ui.Depth = 10f;
        controller._uiCamera = ui;

        controller._cameras =
        [
            Item(root, StartCameraName, CameraTypeEnum.START, StartOffset, 55f, 0f),
            Item(root, PlayCameraName, CameraTypeEnum.PLAY, PlayOffset, 55f, 0.15f),
            Item(root, FinishCameraName, CameraTypeEnum.FINISH, FinishOffset, 60f, 0.3f, FinishScreenY),
        ];

        var fx = new SceneObject("Feedbacks", root.Transform);
        var shake = fx.AddComponent<FeedbackPlayer>();
        shake.Feedbacks.Add(new CameraShakeFeedback());
        fx.AddComponent<CameraFeedbacks>()._shake = shake;
        return root;
    }

    private static CameraItem Item(SceneObject root, string name, CameraTypeEnum type, Vector3 offset, float fov, float damping, float screenY = 0.5f)
    {
        var obj = new SceneObject(name, root.Transform);
        obj.Transform.LocalPosition = offset;
        obj.Transform.LocalRotation = Rotations.LookRotation(-offset, Vectors.Up);
        var vc = obj.AddComponent<VirtualCamera>();
        vc.FollowOffset = offset;
        vc.Damping = damping;
        vc.LookAtScreenY = screenY;
        vc.Lens = Lens.Default with { FieldOfView = fov, NearClipPlane = 0.1f, FarClipPlane = 300f };
        // The character stays in view: a platform between it and the camera pulls the camera in, also as it falls.
        vc.Obstacles = new ObstacleAvoidance();
        obj.AddComponent<CameraFovCorrector>();
        return new CameraItem { type = type, camera = vc };
    }
}
