using System.Collections;
using System.Numerics;
using Game.Loot;
using Ormsand.Zuq.Player;
using Zuq.Engine;

namespace Ormsand.Zuq.Levels;

public enum CourseResult { None, Win, Lose }

/// <summary>
/// Plays one course on its own: puts the default shoes on, starts the character, ends in a win or a
/// loss and, unless <see cref="MovesCamera"/> is off, moves the main camera between the START, PLAY and
/// FINISH points. The level viewer and the headless bots use it; the game's session drives its own level
/// type over the same template, which frames the shots through the camera rig instead.
/// </summary>
public sealed class CourseLevel : Behaviour, ILevelOutcome
{
    public Character? Character;
    public Shoes _defaultShoes;
    public Transform? StartCamera;
    public Transform? PlayCamera;
    public Transform? FinishCamera;
    public Color SkyColor = Color.White;
    /// <summary>Off when the camera rig frames the shots, so the two never fight over the main camera.</summary>
    public bool MovesCamera = true;

    public CourseResult Result { get; private set; }
    public bool IsStarted { get; private set; }
    public bool IsEnded => Result != CourseResult.None;
    public event Action<CourseResult>? Ended;

    public SceneObject? LevelObject => SceneObject;

    /// <summary>How far below its start the character may fall before the course counts as lost.</summary>
    public float FallDepth = 8f;
    private float _startY;

    public void Init()
    {
        Character ??= GetComponentInChildren<Character>(true);
        Character?.View?.Shoes?.PutOn(_defaultShoes);
        MoveCamera(StartCamera);
    }

    public void Play()
    {
        IsStarted = true;
        if (Character?.Movement is { } m) _startY = m.Transform.Position.Y;
        MoveCamera(PlayCamera);
        Character?.Init();
    }

    public void Lose() => End(CourseResult.Lose);

    public void Victory() => End(CourseResult.Win);

    private void End(CourseResult result)
    {
        if (IsEnded) return;
        Result = result;
        Character?.Dispose();
        MoveCamera(FinishCamera);
        Ended?.Invoke(result);
    }

    /// <summary>The play camera keeps its offset to the character; the others are fixed shots.</summary>
    private Transform? _cameraShot;
    private Vector3 _followOffset;

    private void MoveCamera(Transform? point)
    {
        if (!MovesCamera) return;
        _cameraShot = point;
        if (point is not null && ReferenceEquals(point, PlayCamera) && Character?.View?.CameraPoint is { } cp)
            _followOffset = point.Position - cp.Position;
        var cam = Camera.Main;
        if (cam is null || point is null) return;
        cam.Transform.SetPositionAndRotation(point.Position, point.Rotation);
    }

    protected override void FixedUpdate()
    {
        // A character that missed every platform would fall for ever: below the course it has lost.
        if (IsStarted && !IsEnded && Character?.Movement is { } m && m.Transform.Position.Y < _startY - FallDepth) Lose();
    }

    protected override void LateUpdate()
    {
        if (!MovesCamera) return;
        var cam = Camera.Main;
        if (cam is null || _cameraShot is null) return;
        if (ReferenceEquals(_cameraShot, PlayCamera) && Character?.View?.CameraPoint is { } cp)
        {
            var target = cp.Position + _followOffset;
            var pos = Vector3.Lerp(cam.Transform.Position, target, Math.Clamp(Time.DeltaTime * 6f, 0f, 1f));
            cam.Transform.SetPositionAndRotation(pos, _cameraShot.Rotation);
        }
        else cam.Transform.SetPositionAndRotation(_cameraShot.Position, _cameraShot.Rotation);
    }
}

/// <summary>Turns a pickup about its vertical axis with a small bob, so it reads as something to take.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 120f;
    private Vector3 _base;
    private float _t;

    protected override void Start() => _base = Transform.LocalPosition;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Transform.LocalRotation = Rotations.Euler(0, _t * DegreesPerSecond % 360f, 0);
        Transform.LocalPosition = _base + new Vector3(0, MathF.Sin(_t * 3f) * 0.08f, 0);
    }
}

/// <summary>A burst of coloured flakes thrown up when played.</summary>
public sealed class Confetti : Behaviour, IEffectPlayer
{
    public int Count = 14;
    public float Lifetime = 2.5f;
    private static readonly Color[] Colors =
    [
        Color.FromBytes(255, 90, 120), Color.FromBytes(255, 210, 60), Color.FromBytes(90, 200, 255), Color.FromBytes(140, 230, 120),
    ];

    public int Plays { get; private set; }

    public void Play()
    {
        Plays++;
        if (!SceneObject.ActiveInHierarchy) return;
        StartRoutine(Burst());
    }

    private IEnumerator Burst()
    {
        var flakes = new List<(Transform T, Vector3 V)>();
        for (int i = 0; i < Count; i++)
        {
            var f = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Flake", Transform);
            f.Transform.LocalScale = new Vector3(0.12f, 0.12f, 0.03f);
            f.GetComponent<MeshRenderer>()!.Material = new Material { Color = Colors[i % Colors.Length] };
            var dir = Rng.InsideUnitSphere;
            flakes.Add((f.Transform, new Vector3(dir.X * 2f, 4f + MathF.Abs(dir.Y) * 3f, dir.Z * 2f)));
        }
        float t = 0f;
        while (t < Lifetime)
        {
            float dt = Time.DeltaTime;
            t += dt;
            for (int i = 0; i < flakes.Count; i++)
            {
                var (tr, v) = flakes[i];
                v += new Vector3(0, -6f, 0) * dt;
                tr.LocalPosition += v * dt;
                tr.LocalRotation = Rotations.Euler(t * 400f + i * 30f, t * 200f, 0);
                flakes[i] = (tr, v);
            }
            yield return null;
        }
        foreach (var (tr, _) in flakes) SceneObject.Destroy(tr.SceneObject);
    }
}
