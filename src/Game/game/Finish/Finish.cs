using Zuq.Engine;

namespace Ormsand.Zuq;

/// <summary>The finish zone: the character reaching it wins the level, and the crowd and the effects celebrate.</summary>
public sealed class FinishTrigger : Behaviour, ITriggerEnterHandler
{
    public HumanPosing? _people;
    public FinishEffects? _effects;

    protected override void Awake()
    {
        var c = GetComponent<Collider>();
        if (c is not null) c.IsTrigger = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        _people?.Dance();
        _effects?.Play();
        GameLinks.Level?.Victory();
    }
}

/// <summary>The finish crowd: each figure strikes one of the poses when the character arrives.</summary>
public sealed class HumanPosing : Behaviour
{
    public const int POSE_COUNT = 7;
    private Animator?[] _animators = [];
    public static readonly int PosingTrigger = Animator.StringToHash("StartPosing");
    public static readonly int PoseNumber = Animator.StringToHash("PoseNumber");

    public IReadOnlyList<Animator?> Animators => _animators;

    protected override void Start()
    {
        int n = Transform.ChildCount;
        _animators = new Animator?[n];
        for (int i = 0; i < n; i++)
        {
            var a = Transform.GetChild(i).SceneObject.GetComponent<Animator>();
            _animators[i] = a;
            a?.SetFloat(PoseNumber, Rng.Range(0, POSE_COUNT));
        }
    }

    public void Dance()
    {
        foreach (var a in _animators) a?.SetTrigger(PosingTrigger);
    }
}

/// <summary>Something that plays once on demand: a burst of particles at the finish.</summary>
public interface IEffectPlayer
{
    void Play();
}

/// <summary>The finish's effects: each direct child carries a particle burst, played in child order.</summary>
public sealed class FinishEffects : Behaviour
{
    public const int BurstSize = 60;

    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            child.GetComponent<ParticleBurst>()?.Emit(BurstSize);
            foreach (var e in child.GetComponents<IEffectPlayer>()) e.Play();
        }
    }
}
