/*
 * Runs an animator controller's state machine without knowing what it animates. Update moves each
 * layer's clip times forward, fires the events passed, and either continues a blend or looks for a
 * transition to take. Sample then evaluates the clips of the current and next states and writes
 * the mixed values through an IAnimationTarget. The controller's layers, states and clips are read
 * but not changed, while times, weights and parameter values live in the runtime, so several
 * runtimes can share one controller. Call Update before Sample, so that the pose matches the new
 * times.
 */
namespace Zuq.Engine.Animation;

/// <summary>What an animator reports about the state a layer plays.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float time)
    {
        State = state;
        float length = state?.Clip?.Length ?? 0f;
        Length = length;
        // Five seconds into a two-second clip gives 2.5: two full plays and half of the third. A
        // state with no clip or an empty one reports 1, as if finished, and no state at all
        // reports 0.
        NormalizedTime = length > 0f ? time / length : (state is null ? 0f : 1f);
        Loop = state?.Clip?.Loop ?? false;
    }

    internal AnimatorState? State { get; }
    public int ShortNameHash => State?.NameHash ?? 0;
    public int TagHash => State is null ? 0 : AnimatorHash.Of(State.Tag);

    /// <summary>Plays so far in clip lengths: the fraction is the place in the current loop.</summary>
    public float NormalizedTime { get; }

    public float Length { get; }
    public bool Loop { get; }
    public bool IsName(string name) => State is not null && State.Name == name;
    public bool IsTag(string tag) => State is not null && State.Tag == tag;
}

/// <summary>Writes sampled values to where the curves point.</summary>
public interface IAnimationTarget
{
    /// <summary>The property's present value (false when the binding points nowhere).</summary>
    bool TryGet(in CurveBinding binding, out float value);

    /// <summary>
    /// Sampling calls this after TryGet has succeeded for the same binding.
    /// </summary>
    void Set(in CurveBinding binding, float value);
}

/// <summary>
/// Runs an <see cref="AnimatorController"/>: its parameters, each layer's current state and transition,
/// clip time and events. <see cref="Update"/> advances time, fires the events passed on the way (each once,
/// however long the step; the events at the very end of a clip that does not loop fire when it ends) and
/// takes at most one transition per layer; <see cref="Sample"/> writes the clips' values.
/// </summary>
public sealed class AnimatorRuntime
{
    /// <summary>
    /// Bounds the loop passes replayed by one Fire call. A clip of 0.01 seconds advanced by 2
    /// seconds would need about 200 passes; events beyond the cap are not fired, though the clip
    /// time still moves the full distance.
    /// </summary>
    private const int MaxLoopsPerStep = 100;

    private readonly AnimatorController _controller;
    private readonly Dictionary<int, int> _parameterIndex = new();
    /// <summary>
    /// Runs parallel to _values, and _parameterIndex maps a name hash to the shared position. Every
    /// type is stored as a float: bools and triggers as 0 or 1, ints exactly up to 16,777,216.
    /// </summary>
    private readonly AnimatorControllerParameterType[] _types;
    private readonly float[] _values;
    private readonly LayerState[] _layers;

    /// <summary>
    /// Current stays null until the first Update or Play. A non-null Next means a blend is running,
    /// and Elapsed and Duration have meaning just then. Time and NextTime are in seconds and are
    /// not wrapped at the clip's end.
    /// </summary>
    private sealed class LayerState
    {
        public AnimatorLayer Layer = null!;
        public AnimatorState? Current;
        public float Time;
        public AnimatorState? Next;
        public float NextTime;
        public float Elapsed;
        public float Duration;
        public float Weight;
    }

    public AnimatorRuntime(AnimatorController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var ps = controller.Parameters;
        _types = new AnimatorControllerParameterType[ps.Count];
        _values = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            // If two parameters share a hash, the later one takes over the index and the earlier
            // can no longer be reached.
            _parameterIndex[p.NameHash] = i;
            _types[i] = p.Type;
            _values[i] = p.Type switch
            {
                AnimatorControllerParameterType.Float => p.DefaultFloat,
                AnimatorControllerParameterType.Int => p.DefaultInt,
                AnimatorControllerParameterType.Bool => p.DefaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
        _layers = new LayerState[controller.Layers.Count];
        // The first layer starts at full weight whatever its DefaultWeight says.
        for (int i = 0; i < _layers.Length; i++)
            _layers[i] = new LayerState { Layer = controller.Layers[i], Weight = i == 0 ? 1f : controller.Layers[i].DefaultWeight };
    }

    public AnimatorController Controller => _controller;

    /// <summary>Called for each event reached, in time order.</summary>
    public Action<AnimationEvent>? EventFired { get; set; }

    public float Speed { get; set; } = 1f;
    public int LayerCount => _layers.Length;

    // ---- parameters ----

    public bool HasParameter(int id) => _parameterIndex.ContainsKey(id);

    public AnimatorControllerParameterType? TypeOf(int id) => _parameterIndex.TryGetValue(id, out int i) ? _types[i] : null;

    /// <summary>Sets a parameter; false when the controller has none of that id and type family.</summary>
    public bool TrySet(int id, AnimatorControllerParameterType type, float value)
    {
        if (!_parameterIndex.TryGetValue(id, out int i)) return false;
        var actual = _types[i];
        // Types are matched by family: Bool and Trigger accept each other's values, as do Float
        // and Int.
        bool boolish = type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
        bool actualBoolish = actual is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
        if (boolish != actualBoolish) return false;
        // An Int parameter stays whole even when set as a float, so 2.7 is stored as 2 and Equals
        // conditions can compare exactly.
        _values[i] = actual == AnimatorControllerParameterType.Int ? (int)value : value;
        return true;
    }

    public bool TryGet(int id, out float value)
    {
        if (_parameterIndex.TryGetValue(id, out int i))
        {
            value = _values[i];
            return true;
        }
        value = 0f;
        return false;
    }

    // ---- layers and states ----

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Layer.Name == name) return i;
        return -1;
    }

    public string GetLayerName(int layer) => Layer(layer).Layer.Name;
    public float GetLayerWeight(int layer) => Layer(layer).Weight;
    public void SetLayerWeight(int layer, float weight) => Layer(layer).Weight = Math.Clamp(weight, 0f, 1f);

    public bool IsInTransition(int layer) => Layer(layer).Next is not null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        var l = Layer(layer);
        // Before the first step the default state is reported at time 0, since that is the state
        // Update will enter.
        return new AnimatorStateInfo(l.Current ?? l.Layer.DefaultState, l.Time);
    }

    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        var l = Layer(layer);
        return new AnimatorStateInfo(l.Next, l.NextTime);
    }

    /// <summary>Jumps a layer to a state at once, at a fraction of its clip; false when no state has that name.</summary>
    public bool Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var l = Layer(layer);
        var s = l.Layer.FindState(stateName);
        if (s is null) return false;
        // The fraction becomes seconds: 0.5 of a two-second clip starts at 1. Negative and
        // non-finite values start at 0, and values above 1 are kept, so a looping clip can start
        // in a later loop.
        Enter(l, s, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) * (s.Clip?.Length ?? 0f) : 0f);
        return true;
    }

    private LayerState Layer(int layer)
    {
        // The unsigned comparison also catches negative indexes, because -1 becomes a very large
        // number.
        if ((uint)layer >= (uint)_layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"The animator has {_layers.Length} layers.");
        return _layers[layer];
    }

    // ---- running ----

    /// <summary>
    /// Advances time. With a <paramref name="target"/>, a state left at once in this step first writes the
    /// pose it reached (so a clip that runs out and leaves in one long step still ends on its last frame).
    /// </summary>
    public void Update(float deltaTime, IAnimationTarget? target = null)
    {
        // Written as a negated test so that NaN is refused along with negative steps. A step of 0
        // goes through, moves no time and can still take a transition.
        if (!(deltaTime >= 0) || !float.IsFinite(deltaTime)) return;
        for (int i = 0; i < _layers.Length; i++) UpdateLayer(_layers[i], deltaTime * Speed, target);
    }

    private void UpdateLayer(LayerState l, float dt, IAnimationTarget? target)
    {
        if (l.Current is null)
        {
            if (l.Layer.DefaultState is null) return;
            // Entering fires the events at time 0; the rest of this method then advances the state
            // by the full step.
            Enter(l, l.Layer.DefaultState, 0f);
        }
        var current = l.Current!;
        float before = l.Time;
        // Time keeps growing over the loops, because exit times and NormalizedTime need the number
        // of plays. ClipTime wraps it for sampling.
        l.Time += dt * current.Speed;
        Fire(current, before, l.Time);

        if (l.Next is not null)
        {
            float nb = l.NextTime;
            l.NextTime += dt * l.Next.Speed;
            Fire(l.Next, nb, l.NextTime);
            l.Elapsed += dt;
            // The next state keeps the time it gathered during the blend, so nothing restarts at
            // the switch. With a Duration of 0.25 and steps of 0.1, the switch comes on the third
            // step after the one that chose the transition.
            if (l.Elapsed >= l.Duration)
            {
                l.Current = l.Next;
                l.Time = l.NextTime;
                l.Next = null;
            }
            // No transition is looked for while a blend runs, nor in the step that ends it.
            return;
        }

        // Transitions from any state come before the state's own, and within a list the first that
        // qualifies wins.
        var chosen = Choose(l, l.Layer.AnyStateTransitions, current, before, anyState: true)
                     ?? Choose(l, current.Transitions, current, before, anyState: false);
        if (chosen is null) return;
        // Triggers are cleared before the new state is entered, because its events at time 0 may
        // set the same trigger again and that setting must survive.
        ConsumeTriggers(chosen);
        if (chosen.Duration <= 0f)
        {
            // Must come before Enter, which resets the state and time this pose is computed from.
            if (target is not null) SampleLayer(l, target);
            Enter(l, chosen.Destination, 0f);
        }
        else
        {
            l.Next = chosen.Destination;
            l.NextTime = 0f;
            l.Elapsed = 0f;
            l.Duration = chosen.Duration;
            // The range from -1 to 0 takes in events at time 0. Later steps start from 0, which is
            // excluded, so they do not fire those again.
            Fire(l.Next, -1f, 0f);
        }
    }

    private void Enter(LayerState l, AnimatorState state, float time)
    {
        l.Current = state;
        l.Time = time;
        l.Next = null;
        // Starting at 0 fires the events there. Starting further in gives an empty range, so a
        // jump to 1.5 seconds does not fire the events it skipped.
        Fire(state, time > 0f ? time : -1f, time);
    }

    private AnimatorTransition? Choose(LayerState l, List<AnimatorTransition> transitions, AnimatorState current, float before, bool anyState)
    {
        foreach (var t in transitions)
        {
            if (anyState && !t.CanTransitionToSelf && ReferenceEquals(t.Destination, current)) continue;
            if (t.HasExitTime && !ExitTimeReached(current, before, l.Time, t.ExitTime)) continue;
            // A transition with neither an exit time nor conditions is never taken. With an exit
            // time and no conditions, the time alone decides.
            if (!t.HasExitTime && t.Conditions.Count == 0) continue;
            if (ConditionsHold(t)) return t;
        }
        return null;
    }

    private static bool ExitTimeReached(AnimatorState s, float before, float after, float exitTime)
    {
        float length = s.Clip?.Length ?? 0f;
        // With no clip length to measure against, the exit time counts as reached at once.
        if (length <= 0f) return true;
        float a = before / length, b = after / length;
        if (b < exitTime) return false;
        // True on the first crossing. A clip that does not loop stays past its exit point, so the
        // transition can still wait there for its conditions.
        if (a < exitTime || !s.Clip!.Loop) return true;
        // A looping state may leave again each time its play head passes the exit point of a later loop.
        float frac = exitTime - MathF.Floor(exitTime);
        // Finds the first exit point after a. With exit time 0.75 and a step from 1.5 to 1.8
        // plays, it is 0 + 1 + 0.75 = 1.75, which was passed. Starting from 1.8 it would be 2.75.
        float next = MathF.Floor(a - frac) + 1f + frac;
        return next <= b;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            // A condition on an unknown parameter fails in every mode, IfNot included.
            if (!_parameterIndex.TryGetValue(AnimatorHash.Of(c.Parameter), out int i)) return false;
            float v = _values[i];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        // Clears just the triggers named by the transition taken; others stay set until a
        // transition uses them or they are reset.
        foreach (var c in t.Conditions)
            if (_parameterIndex.TryGetValue(AnimatorHash.Of(c.Parameter), out int i) && _types[i] == AnimatorControllerParameterType.Trigger)
                _values[i] = 0f;
    }

    /// <summary>Fires the state's events in (from, to] of its clip time; from below 0 includes events at 0.</summary>
    private void Fire(AnimatorState state, float from, float to)
    {
        var clip = state.Clip;
        // Time running backwards, as with a negative speed, fires nothing.
        if (clip is null || clip.Events.Count == 0 || EventFired is null || to < from) return;
        float length = clip.Length;
        if (!clip.Loop || length <= 0f)
        {
            // Both ends stop at the clip's length. For a two-second clip, a step from 1.9 to 2.3
            // covers (1.9, 2] and fires an event at 2; the next step is (2, 2], which is empty, so
            // it does not repeat.
            float a = MathF.Min(from, length), b = MathF.Min(to, length);
            FireRange(clip, a, b);
            return;
        }
        float start = from;
        for (int guard = 0; start < to && guard < MaxLoopsPerStep; guard++)
        {
            // Cuts the step at loop borders and shifts each piece to clip time. With length 2, a
            // step from 1.5 to 4.5 gives (1.5, 2], (0, 2] and (0, 0.5]. The Max keeps a start of
            // -1 in the first loop.
            float cycle = MathF.Floor(MathF.Max(start, 0f) / length) * length;
            float end = MathF.Min(to, cycle + length);
            FireRange(clip, start - cycle, end - cycle);
            start = cycle + length;
        }
    }

    private void FireRange(AnimationClip clip, float a, float b)
    {
        if (!(b > a)) return;
        foreach (var e in clip.Events)
        {
            // Stopping here relies on the clip's events being sorted by time.
            if (e.Time > b) break;
            if (e.Time > a) EventFired!(e);
        }
    }

    /// <summary>Writes every layer's clip values (blended through transitions and by layer weight) to <paramref name="target"/>.</summary>
    public void Sample(IAnimationTarget target)
    {
        // Layer order matters: a later layer reads what the earlier ones have just written and
        // mixes its own value over it by weight.
        foreach (var l in _layers) SampleLayer(l, target);
    }

    private static void SampleLayer(LayerState l, IAnimationTarget target)
    {
        var current = l.Current ?? l.Layer.DefaultState;
        if (current?.Clip is null && l.Next?.Clip is null) return;
        // The share of the next state, growing from 0 to 1: 0.125 seconds into a blend of 0.5
        // gives 0.25. A duration of 0 counts as complete and avoids dividing by zero.
        float w = l.Next is null ? 0f : Math.Clamp(l.Duration > 0f ? l.Elapsed / l.Duration : 1f, 0f, 1f);
        SampleClip(target, current?.Clip, ClipTime(current?.Clip, l.Time), l.Next?.Clip, ClipTime(l.Next?.Clip, l.NextTime), w, l.Weight);
    }

    private static float ClipTime(AnimationClip? clip, float time)
    {
        if (clip is null) return 0f;
        float length = clip.Length;
        if (length <= 0f) return 0f;
        if (!clip.Loop) return Math.Clamp(time, 0f, length);
        // The remainder keeps the sign of the time, so with length 2 a time of 5 gives 1, while
        // -0.5 must be raised to 1.5.
        float t = time % length;
        return t < 0 ? t + length : t;
    }

    private static void SampleClip(IAnimationTarget target, AnimationClip? a, float ta, AnimationClip? b, float tb, float blend, float layerWeight)
    {
        if (a is not null)
        {
            foreach (var (binding, curve) in a.Curves)
            {
                if (!target.TryGet(binding, out float present)) continue;
                float v = curve.Evaluate(ta);
                if (blend > 0f && b is not null)
                {
                    var other = Find(b, binding);
                    // Where the next clip lacks this curve, the value fades towards what the
                    // target holds now: 10 with present 0 and blend 0.25 gives 7.5. With a curve
                    // at 20 it gives 12.5. If the next state has no clip, this clip stays at full
                    // strength during the blend.
                    v = other is null ? v + (present - v) * blend : v + (other.Evaluate(tb) - v) * blend;
                }
                // At weight 1 the value replaces the present one, and at 0 the present one is
                // written back unchanged.
                target.Set(binding, present + (v - present) * layerWeight);
            }
        }
        if (b is not null && blend > 0f)
        {
            foreach (var (binding, curve) in b.Curves)
            {
                // The first pass has already blended the curves found in both clips; writing them
                // again would apply the blend twice.
                if (a is not null && Find(a, binding) is not null) continue;
                if (!target.TryGet(binding, out float present)) continue;
                float v = present + (curve.Evaluate(tb) - present) * blend;
                target.Set(binding, present + (v - present) * layerWeight);
            }
        }
    }

    private static AnimationCurve? Find(AnimationClip clip, in CurveBinding binding)
    {
        // A linear search made per curve while blending, so the cost grows with the product of the
        // two clips' curve counts.
        foreach (var (b, c) in clip.Curves) if (b == binding) return c;
        return null;
    }
}
