using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Tweens;
using Zuq.Engine.UI;

namespace Ormsand.Zuq;

/// <summary>
/// Texts that rise over points of the 3D world (damage and similar numbers over units). Each text is
/// a pooled item placed over its world point; its label rises by <see cref="_floatHeight"/>, stays a
/// while and the item goes back to the pool.
/// </summary>
public sealed class FloatTextWindow : ParameterlessWindow
{
    public FloatTextItem? _textPrefab;
    public float _floatHeight;
    public float _floatAnimDuration;
    public float _floatWaitDuration;

    private ObjectPool? _pool;
    private Action<FloatTextItem>? _onTextCompleted;

    protected override void OnShowed() => MakePool(Template);

    /// <summary>Shows one floating text for <paramref name="evt"/>.</summary>
    public void ShowText(in FloatTextEvent evt)
    {
        var template = Template;
        // The level's pools are destroyed on every level load; a window still on screen then makes
        // its pool again rather than leave the texts outside the canvas.
        if (_pool is null || !ReferenceEquals(FindPool(template.SceneObject), _pool)) MakePool(template);
        var item = Assets.Reuse(template);
        item.SetPosition(evt.worldPos, evt.offset);
        item.SetText(evt.text);
        item.DoAnimation(_floatHeight, _floatAnimDuration, _floatWaitDuration, _onTextCompleted ??= OnTextCompleted);
    }

    /// <summary>Gives a finished text back to its pool.</summary>
    public void OnTextCompleted(FloatTextItem item) => Assets.Release(item.SceneObject);

    private FloatTextItem Template => _textPrefab ?? throw new InvalidOperationException("FloatTextWindow has no text template (_textPrefab)");

    // A new pool for the texts, a child of the window stretched over it. A pool already made for them
    // (the window shown again without the level's pools being cleared) is kept instead, as a second
    // pool of one template cannot be registered; texts cut short by the window's hiding go back to it.
    private void MakePool(FloatTextItem text)
    {
        var template = text.SceneObject;
        var pool = FindPool(template);
        if (pool is not null && pool.Transform.Parent == Transform)
        {
            ReleaseTaken(pool);
            _pool = pool;
            return;
        }
        pool ??= ObjectPoolManager.Instance.CreatePool(template);
        pool.Transform.SetParent(Transform, worldPositionStays: true);
        var rect = pool.Transform as RectTransform
            ?? throw new InvalidOperationException($"the pool of '{template.Name}' is not a UI rectangle: the text template must be one");
        rect.RestoreLocalSettingsToDefault();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        _pool = pool;
    }

    private static ObjectPool? FindPool(SceneObject template)
    {
        var pools = ObjectPoolManager.Instance.Pools;
        for (int i = 0; i < pools.Count; i++)
            if (ReferenceEquals(pools[i].Template, template) && pools[i].SceneObject.IsAlive) return pools[i];
        return null;
    }

    private static void ReleaseTaken(ObjectPool pool)
    {
        var all = pool.Instances;
        for (int i = 0; i < all.Count; i++)
            if (all[i].ActiveSelf) pool.Release(all[i]);
    }
}

/// <summary>One floating text: stays over its world point as the camera moves while its label rises inside it.</summary>
public sealed class FloatTextItem : Behaviour
{
    public Text? _text;
    public RectTransform? _rectTransform;
    public Vector3 _worldPosition;

    private Action<FloatTextItem>? _callback;
    private Action? _finished;
    private TweenHandle _animation;

    private Text Label => _text ?? throw new InvalidOperationException("FloatTextItem has no label (_text)");

    /// <summary>Places the text <paramref name="offset"/> above the world point <paramref name="p"/>, its label back at rest.</summary>
    public void SetPosition(Vector3 p, float offset)
    {
        _worldPosition = p + Vector3.UnitY * offset;
        _rectTransform = Transform as RectTransform
            ?? throw new InvalidOperationException("FloatTextItem must sit on a UI rectangle");
        Follow();
        Label.RectTransform.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Raises the label to (0, <paramref name="height"/>) over <paramref name="duration"/> seconds with an
    /// out-back ease, waits <paramref name="wait"/> seconds, then calls <paramref name="callback"/> with this item.
    /// </summary>
    public void DoAnimation(float height, float duration, float wait, Action<FloatTextItem> callback)
    {
        _callback = callback;
        // Made once per item, so that an animation allocates nothing: the tweens come from the manager's pools.
        _finished ??= () => _callback?.Invoke(this);
        var manager = TweenManager.Current;
        _animation = manager.Sequence()
            .Append(manager.To(Label.RectTransform, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v,
                new Vector2(0f, height), duration).SetEase(Ease.OutBack))
            .AppendInterval(wait)
            .AppendCallback(_finished)
            .SetTarget(this);
    }

    public void SetText(string text) => Label.Value = text;

    public void SetType(EnumFloatTextType type) { }

    protected override void LateUpdate()
    {
        if (_rectTransform is not null) Follow();
    }

    // Back in the pool, a text's rise and wait are over.
    protected override void OnDisable() => _animation.Kill();

    private void Follow() =>
        _rectTransform!.AnchoredPosition = ToXY(UI.Canvas.WorldToCanvasPosition(_worldPosition, CameraManager.Main));

    internal static Vector2 ToXY(Vector3 v) => new(v.X, v.Y);
}
