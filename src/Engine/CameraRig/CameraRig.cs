using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zuq.Engine.CameraRig;

/// <summary>What a camera shows: field of view (degrees), orthographic half height and clip planes.</summary>
public record struct Lens(float FieldOfView = 60f, float OrthographicSize = 5f, float NearClipPlane = 0.3f, float FarClipPlane = 1000f)
{
    public static Lens Default => new(60f, 5f, 0.3f, 1000f);

    public static Lens Lerp(Lens a, Lens b, float t) => new(
        Mathf.LerpUnclamped(a.FieldOfView, b.FieldOfView, t), Mathf.LerpUnclamped(a.OrthographicSize, b.OrthographicSize, t),
        Mathf.LerpUnclamped(a.NearClipPlane, b.NearClipPlane, t), Mathf.LerpUnclamped(a.FarClipPlane, b.FarClipPlane, t));
}

/// <summary>A camera pose the rig works out: where, which way, through what lens.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, Lens Lens)
{
    public static CameraState Lerp(CameraState a, CameraState b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t), Lens.Lerp(a.Lens, b.Lens, t));
}

public enum BlendStyle { Cut, EaseInOut, EaseIn, EaseOut, Linear }

/// <summary>How one camera hands over to the next: a curve and a time in seconds (a cut takes none).</summary>
public readonly record struct BlendDefinition(BlendStyle Style, float Time)
{
    public static readonly BlendDefinition Cut = new(BlendStyle.Cut, 0f);

    /// <summary>Seconds the blend takes; 0 for a cut.</summary>
    public float BlendTime => Style == BlendStyle.Cut ? 0f : MathF.Max(0f, Time);

    public float Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        return Style switch
        {
            BlendStyle.Linear => t,
            BlendStyle.EaseIn => t * t,
            BlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            BlendStyle.EaseInOut => t * t * (3f - 2f * t),
            _ => 1f,
        };
    }
}

/// <summary>
/// Blends between named cameras that differ from the brain's default. A name of
/// <see cref="AnyCamera"/> matches every camera; an exact pair wins over a wildcard one.
/// </summary>
public sealed class CustomBlends
{
    public const string AnyCamera = "**ANY CAMERA**";

    public sealed record Entry(string From, string To, BlendDefinition Blend);

    public List<Entry> Entries { get; } = new();

    public void Add(string from, string to, BlendDefinition blend) => Entries.Add(new Entry(from, to, blend));

    /// <summary>The blend from the camera named <paramref name="from"/> to <paramref name="to"/>, or <paramref name="fallback"/>.</summary>
    public BlendDefinition GetBlend(string from, string to, BlendDefinition fallback)
    {
        BlendDefinition? anyTo = null, anyFrom = null;
        foreach (var e in Entries)
        {
            bool f = e.From == from, t = e.To == to;
            if (f && t) return e.Blend;
            if (f && e.To == AnyCamera) anyTo ??= e.Blend;
            if (t && e.From == AnyCamera) anyFrom ??= e.Blend;
        }
        return anyTo ?? anyFrom ?? fallback;
    }
}

/// <summary>
/// How a camera keeps clear of the level. When fixed geometry (colliders without a moving body of their
/// own, triggers aside) comes between the camera and what it looks at, or the camera would sit inside it,
/// the camera first tries other heights about the target at the same distance: rising in steps up to
/// nearly straight above (over a platform's edge into a gap, over a tall step), then sinking a little
/// below the wanted height (under a platform the target fell past). Where no height is clear it is pulled
/// in along the clearest of those lines to just short of the geometry, but not nearer than
/// <see cref="MinimumDistance"/>, which would put it inside the character. Where that is not possible
/// either, it holds where it last stood, when that was no nearer, preferably seeing the target. It is
/// never placed inside the geometry. Moving bodies (the character, its ragdoll) never move the camera.
/// </summary>
public sealed class ObstacleAvoidance
{
    /// <summary>Radius of the room the camera keeps around itself.</summary>
    public float CameraRadius { get; set; } = 0.2f;

    /// <summary>The nearest the camera is pulled in to what it looks at.</summary>
    public float MinimumDistance { get; set; } = 1.5f;

    /// <summary>Layers whose colliders are in the way.</summary>
    public int LayerMask { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>Degrees between the heights tried; the steepest tried above, and the most tried below the wanted one.</summary>
    public const float HeightStep = 12f, Steepest = 88f, LowestBelow = 24f;

    public ObstacleAvoidance Copy() => new() { CameraRadius = CameraRadius, MinimumDistance = MinimumDistance, LayerMask = LayerMask };

    private static readonly Predicate<PhysicsCore.PhysicsCollider> s_fixed = static c => c.Body.Motion != PhysicsCore.BodyMotion.Dynamic;

    /// <summary>
    /// Where the camera may stand, wanting <paramref name="wanted"/> and looking at <paramref name="pivot"/>;
    /// <paramref name="held"/> is where it stood last, or null.
    /// </summary>
    internal Vector3 Resolve(PhysicsCore.PhysicsWorld world, Vector3 pivot, Vector3 wanted, Vector3? held)
    {
        var way = wanted - pivot;
        float length = way.Length();
        if (!(length > 1e-4f) || !float.IsFinite(length)) return wanted;
        var dir0 = way / length;
        float room0 = Room(world, pivot, dir0, length);
        if (room0 >= length) return wanted;
        var best = (Dir: dir0, Room: room0);
        var flat = new Vector3(way.X, 0, way.Z);
        float across = flat.Length();
        if (across > 1e-4f)
        {
            var back = flat / across;
            float elevation = MathF.Atan2(way.Y, across), step = HeightStep * Mathf.Deg2Rad;
            // Up to nearly straight above, then a little below the wanted height.
            for (float e = elevation + step; e <= Steepest * Mathf.Deg2Rad + 1e-4f; e += step)
                if (Try(e)) return pivot + best.Dir * length;
            for (float e = elevation - step; e >= elevation - LowestBelow * Mathf.Deg2Rad - 1e-4f; e -= step)
                if (Try(e)) return pivot + best.Dir * length;

            bool Try(float e)
            {
                var dir = back * MathF.Cos(e) + Vectors.Up * MathF.Sin(e);
                float room = Room(world, pivot, dir, length);
                if (room > best.Room) best = (dir, room);
                return room >= length;
            }
        }
        var pulled = pivot + best.Dir * MathF.Max(0f, best.Room);
        if (best.Room >= MinimumDistance) return pulled;
        // Too close to be of use. The last place, when it was no nearer: seeing the target if it still does,
        // else at least outside everything for the moment the target is hidden.
        if (held is { } h && Vector3.Distance(h, pivot) >= MinimumDistance)
        {
            float reach = Vector3.Distance(h, pivot);
            if (Room(world, pivot, h - pivot, reach) >= reach - 1e-3f) return h;
            if (!world.CheckSphere(h, MathF.Max(1e-3f, CameraRadius), LayerMask, QueryTriggerInteraction.Ignore, s_fixed)) return h;
        }
        return pulled;
    }

    /// <summary>How far from <paramref name="pivot"/> along <paramref name="dir"/> the camera may stand, up to <paramref name="length"/>.</summary>
    private float Room(PhysicsCore.PhysicsWorld world, Vector3 pivot, Vector3 dir, float length)
    {
        if (!(length > 1e-4f)) return 0f;
        float radius = MathF.Max(1e-3f, CameraRadius);
        dir = Vector3.Normalize(dir);
        // The line of sight from the target (a ray, so a target brushing a wall still sees past it), then room
        // for the camera itself at its end, stepping in where a corner beside the line is too near.
        float free = world.Raycast(pivot, dir, out var hit, length, LayerMask, QueryTriggerInteraction.Ignore, s_fixed)
            ? hit.Distance - radius
            : length;
        for (float d = free; d > 0f; d -= radius)
            if (!world.CheckSphere(pivot + dir * d, radius, LayerMask, QueryTriggerInteraction.Ignore, s_fixed)) return d;
        return 0f;
    }
}

/// <summary>A body that keeps the camera <see cref="CameraDistance"/> behind the followed point, along the camera's own facing.</summary>
public sealed class FramingBody
{
    public float CameraDistance { get; set; } = 10f;
}

/// <summary>
/// A camera the rig can make live: the live one (highest <see cref="Priority"/> among the enabled, the
/// most recently enabled on a tie) drives the brain's real camera. With a <see cref="Follow"/> target it
/// stands at the target plus <see cref="FollowOffset"/> (world space), or, with a framing body, that
/// body's distance behind the target, kept clear of the level by <see cref="Obstacles"/> when set; with a
/// <see cref="LookAt"/> target it turns so that the target sits at <see cref="LookAtScreenY"/> on the
/// screen. It writes its pose to its own transform each frame.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private Vector3 _velocity, _wanted;
    private bool _placed;
    internal long ActivationStamp;

    public int Priority { get; set; } = 10;
    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public Vector3 FollowOffset { get; set; } = new(0, 0, -10);
    /// <summary>Seconds the position lags behind the followed point (0: none).</summary>
    public float Damping { get; set; }
    public Lens Lens { get; set; } = Lens.Default;
    public FramingBody? Framing { get; set; }

    /// <summary>Keeps the camera out of the level's geometry; null lets it stand anywhere.</summary>
    public ObstacleAvoidance? Obstacles { get; set; }

    /// <summary>
    /// Where the look-at target sits on the screen, from the bottom (0) to the top (1); 0.5 centres it.
    /// Lower values tilt the view up, leaving the target low in the picture.
    /// </summary>
    public float LookAtScreenY { get; set; } = 0.5f;

    /// <summary>The pose worked out on the last rig update.</summary>
    public CameraState State { get; private set; }

    public bool IsLive => CameraBrain.Main(SceneObject.Host)?.ActiveVirtualCamera == this;

    /// <summary>The framing body, or null when this camera keeps a plain follow offset.</summary>
    public FramingBody? GetFramingBody() => Framing;

    internal override void EngineEnable()
    {
        var rig = RigSystem.Of(SceneObject.Host);
        ActivationStamp = ++rig.Stamp;
        _placed = false;
        rig.Cameras.Add(this);
        State = new CameraState(Transform.Position, Transform.Rotation, Lens);
    }

    internal override void EngineDisable() => RigSystem.Of(SceneObject.Host).Cameras.Remove(this);

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        _velocity = Vector3.Zero;
        _placed = false;
        Framing = Framing is null ? null : new FramingBody { CameraDistance = Framing.CameraDistance };
        Obstacles = Obstacles?.Copy();
    }

    /// <summary>Tilts a rotation that looks straight at the target so the target sits at <see cref="LookAtScreenY"/>.</summary>
    private Quaternion Compose(Quaternion lookingAtTarget)
    {
        float below = 0.5f - Mathf.Clamp01(LookAtScreenY);
        if (below == 0f) return lookingAtTarget;
        float tilt = MathF.Atan(below * 2f * MathF.Tan(Lens.FieldOfView * Mathf.Deg2Rad * 0.5f));
        // A turn about the camera's own right axis; a negative angle lifts the view.
        return lookingAtTarget * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt);
    }

    internal void UpdateState(float dt)
    {
        var t = Transform;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        if (LookAt is { IsAlive: true } look)
        {
            var d = look.Position - pos;
            if (d.LengthSquared() > 1e-8f) rot = Rotations.LookRotation(d, Vectors.Up);
        }
        if (Follow is { IsAlive: true } follow)
        {
            Vector3 goal = Framing is { } f
                ? follow.Position - Vector3.Transform(Vectors.Forward, rot) * f.CameraDistance
                : follow.Position + FollowOffset;
            var held = _placed ? pos : (Vector3?)null;
            // The lag runs on the place the camera wants, so a pull-in for an obstacle does not feed back into it.
            _wanted = Damping > 0 && _placed && dt > 0 ? Vectors.SmoothDamp(_wanted, goal, ref _velocity, Damping, float.PositiveInfinity, dt) : goal;
            pos = Obstacles is { } avoid
                ? avoid.Resolve(PhysicsScene.Of(SceneObject.Host).World, (LookAt is { IsAlive: true } pivot ? pivot : follow).Position, _wanted, held)
                : _wanted;
            _placed = true;
            if (LookAt is { IsAlive: true } look2)
            {
                var d = look2.Position - pos;
                if (d.LengthSquared() > 1e-8f) rot = Compose(Rotations.LookRotation(d, Vectors.Up));
            }
        }
        else if (LookAt is { IsAlive: true }) rot = Compose(rot);
        t.SetPositionAndRotation(pos, rot);
        State = new CameraState(pos, rot, Lens);
    }
}

/// <summary>A blend in progress: from a frozen pose (or a camera) to a camera, over <see cref="Duration"/> seconds.</summary>
public sealed class CameraBlend
{
    internal CameraBlend(CameraState from, VirtualCamera? fromCamera, VirtualCamera to, BlendDefinition definition)
    {
        From = from;
        FromCamera = fromCamera;
        To = to;
        Definition = definition;
    }

    internal CameraState From;
    public VirtualCamera? FromCamera { get; }
    public VirtualCamera To { get; }
    public BlendDefinition Definition { get; }
    public float Duration => Definition.BlendTime;
    public float TimeInBlend { get; internal set; }
    public bool IsComplete => TimeInBlend >= Duration;
    /// <summary>How far the blend has gone, eased (0 to 1).</summary>
    public float Weight => Duration <= 0 ? 1f : Definition.Evaluate(TimeInBlend / Duration);

    internal CameraState Evaluate()
    {
        var from = FromCamera is { IsActiveAndEnabled: true } fc ? fc.State : From;
        return CameraState.Lerp(from, To.State, Weight);
    }
}

/// <summary>
/// Sits on the real camera and moves it to the live virtual camera, blending over
/// <see cref="DefaultBlend"/> or the matching <see cref="CustomBlends"/> entry when the live camera
/// changes; it reports each change through <see cref="CameraActivated"/> and adds camera shakes.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private CameraState _output;
    private bool _hasOutput;

    public BlendDefinition DefaultBlend { get; set; } = new(BlendStyle.EaseInOut, 2f);
    public CustomBlends CustomBlends { get; set; } = new();
    /// <summary>Blends and shakes run on real time, not game time.</summary>
    public bool IgnoreTimeScale { get; set; }

    public VirtualCamera? ActiveVirtualCamera { get; private set; }
    public CameraBlend? ActiveBlend { get; private set; }
    public bool IsBlending => ActiveBlend is { IsComplete: false };

    /// <summary>Raised when a camera goes live: (the new camera, the one before or null).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    /// <summary>The brain's pose as of the last update.</summary>
    public CameraState Output => _output;

    /// <summary>The first enabled brain of an engine, or null.</summary>
    public static CameraBrain? Main(EngineHost host)
    {
        var rig = RigSystem.Of(host);
        return rig.Brains.Count > 0 ? rig.Brains[0] : null;
    }

    /// <summary>The blend time this brain would use from one camera name to another (a cut when nothing matches and <paramref name="fallback"/> is not given).</summary>
    public BlendDefinition GetBlend(string from, string to, BlendDefinition? fallback = null) =>
        CustomBlends.GetBlend(from, to, fallback ?? DefaultBlend);

    internal override void EngineEnable() => RigSystem.Of(SceneObject.Host).Brains.Add(this);
    internal override void EngineDisable() => RigSystem.Of(SceneObject.Host).Brains.Remove(this);

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        ActiveVirtualCamera = null;
        ActiveBlend = null;
        _hasOutput = false;
        CameraActivated = null;
        CustomBlends = CopyBlends(CustomBlends);
    }

    private static CustomBlends CopyBlends(CustomBlends b)
    {
        var c = new CustomBlends();
        c.Entries.AddRange(b.Entries);
        return c;
    }

    internal void Step(VirtualCamera? live, float dt, Vector3 shake)
    {
        if (live != ActiveVirtualCamera)
        {
            var previous = ActiveVirtualCamera;
            ActiveVirtualCamera = live;
            if (live is not null)
            {
                var def = previous is null || !_hasOutput ? BlendDefinition.Cut : GetBlend(previous.Name, live.Name);
                // A blend that starts mid-blend starts from where the camera is now.
                var fromCam = IsBlending ? null : previous;
                ActiveBlend = def.BlendTime > 0 ? new CameraBlend(_output, fromCam, live, def) : null;
                try { CameraActivated?.Invoke(live, previous); }
                catch (Exception e) { SceneObject.Host.ReportError(this, e); }
            }
        }
        if (live is null) return;
        CameraState state;
        if (ActiveBlend is { } b)
        {
            b.TimeInBlend += dt;
            state = b.Evaluate();
            if (b.IsComplete) ActiveBlend = null;
        }
        else state = live.State;
        _output = state;
        _hasOutput = true;
        Transform.SetPositionAndRotation(state.Position + shake, state.Rotation);
        if (GetComponent<Camera>() is { } cam)
        {
            cam.FieldOfView = state.Lens.FieldOfView;
            cam.OrthographicSize = state.Lens.OrthographicSize;
            cam.NearClipPlane = state.Lens.NearClipPlane;
            cam.FarClipPlane = state.Lens.FarClipPlane;
        }
    }
}

/// <summary>A set of weighted points that acts as one: its object sits at their weighted centre.</summary>
public sealed class TargetGroup : Behaviour
{
    public sealed class Target
    {
        public Transform? Transform { get; set; }
        public float Weight { get; set; } = 1f;
        public float Radius { get; set; } = 1f;
    }

    public List<Target> Targets { get; set; } = new();

    /// <summary>The radius of a sphere around the members (their radii included), as of the last update.</summary>
    public float Radius { get; private set; }

    public bool IsEmpty
    {
        get
        {
            foreach (var t in Targets) if (t.Transform is { IsAlive: true } && t.Weight > 0) return false;
            return true;
        }
    }

    public void AddMember(Transform t, float weight = 1f, float radius = 1f) =>
        Targets.Add(new Target { Transform = t, Weight = weight, Radius = radius });

    internal override void EngineEnable() => RigSystem.Of(SceneObject.Host).Groups.Add(this);
    internal override void EngineDisable() => RigSystem.Of(SceneObject.Host).Groups.Remove(this);

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        var copy = new List<Target>(Targets.Count);
        foreach (var t in Targets) copy.Add(new Target { Transform = t.Transform, Weight = t.Weight, Radius = t.Radius });
        Targets = copy;
    }

    internal void Refresh()
    {
        Vector3 sum = Vector3.Zero;
        float w = 0;
        foreach (var t in Targets)
        {
            if (t.Transform is not { IsAlive: true } tr || t.Weight <= 0) continue;
            sum += tr.Position * t.Weight;
            w += t.Weight;
        }
        if (w <= 0) { Radius = 0; return; }
        var centre = sum / w;
        float r = 0;
        foreach (var t in Targets)
            if (t.Transform is { IsAlive: true } tr && t.Weight > 0) r = MathF.Max(r, Vector3.Distance(centre, tr.Position) + t.Radius);
        Radius = r;
        Transform.Position = centre;
    }
}

/// <summary>Shakes the live camera: an impulse of <see cref="Amplitude"/> world units that dies away over <see cref="Duration"/> seconds.</summary>
public sealed class CameraImpulseSource : Behaviour
{
    public float Amplitude { get; set; } = 0.3f;
    public float Duration { get; set; } = 0.4f;
    public float Frequency { get; set; } = 25f;

    public void GenerateImpulse(float force = 1f) =>
        RigSystem.Of(SceneObject.Host).AddImpulse(Amplitude * force, Duration, Frequency);
}

/// <summary>The rig of one engine, run at the camera stage: groups, then cameras, then the brains.</summary>
internal sealed class RigSystem
{
    private static readonly ConditionalWeakTable<EngineHost, RigSystem> s_hosts = new();

    private readonly EngineHost _host;
    internal readonly List<VirtualCamera> Cameras = new();
    internal readonly List<CameraBrain> Brains = new();
    internal readonly List<TargetGroup> Groups = new();
    private readonly List<(float Amp, float Dur, float Freq, float Age, float Seed)> _impulses = new();
    internal long Stamp;

    private RigSystem(EngineHost host)
    {
        _host = host;
        host.AddStage(FrameStage.CameraRig, Update);
    }

    public static RigSystem Of(EngineHost host) => s_hosts.GetValue(host, static h => new RigSystem(h));

    public void AddImpulse(float amp, float dur, float freq)
    {
        if (amp <= 0 || dur <= 0 || _impulses.Count >= 32) return;
        _impulses.Add((amp, dur, MathF.Max(1f, freq), 0f, _impulses.Count * 7.31f + (float)(_host.FrameCount % 97)));
    }

    private VirtualCamera? Live()
    {
        VirtualCamera? best = null;
        foreach (var c in Cameras)
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp))
                best = c;
        return best;
    }

    private void Update()
    {
        if (Cameras.Count == 0 && Brains.Count == 0 && Groups.Count == 0) return;
        foreach (var g in Groups) g.Refresh();
        float scaled = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        foreach (var c in Cameras) c.UpdateState(scaled);
        var shake = Shake(real);
        var live = Live();
        foreach (var b in Brains) b.Step(live, b.IgnoreTimeScale ? real : scaled, shake);
    }

    private Vector3 Shake(float dt)
    {
        Vector3 sum = Vector3.Zero;
        for (int i = _impulses.Count - 1; i >= 0; i--)
        {
            var (amp, dur, freq, age, seed) = _impulses[i];
            age += dt;
            if (age >= dur) { _impulses.RemoveAt(i); continue; }
            _impulses[i] = (amp, dur, freq, age, seed);
            float k = amp * (1f - age / dur);
            float p = age * freq * MathF.Tau;
            sum += new Vector3(MathF.Sin(p + seed), MathF.Sin(p * 1.31f + seed * 2f), MathF.Sin(p * 0.77f + seed * 3f) * 0.5f) * k;
        }
        return sum;
    }
}
