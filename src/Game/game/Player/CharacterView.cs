using System.Numerics;
using Ormsand.Autogen;
using Zuq.Engine;

namespace Ormsand.Zuq.Player;

/// <summary>The visible model of the character: follows the physics body, animates the flip and wears the skin and shoes.</summary>
public sealed class CharacterView : Behaviour
{
    private Character? _character;
    private PlayerSkinChanger? _skinChanger;
    private SmoothMovement? _smoothMovement;
    public Animator? _animator;
    public Transform? _maxPoint;
    public Transform? CameraPoint;
    public CharacterAnimationControl? AnimationControl { get; private set; }
    public CharacterShoes? Shoes { get; private set; }

    private static Func<EnumSlotType, ConfSkin?> s_currentItem = static slot => Save.Inventory.GetCurrentSkinByType(slot);

    public Character? Character => _character;

    public Vector3 MaxPoint => _maxPoint is not null ? _maxPoint.Position : Transform.Position;

    public Vector3 MinPoint => Shoes?.MinPoint?.Point ?? Transform.Position;

    protected override void Awake()
    {
        _skinChanger = GetComponent<PlayerSkinChanger>();
        _smoothMovement = GetComponent<SmoothMovement>();
        _animator ??= GetComponentInChildren<Animator>(true);
        Shoes = GetComponent<CharacterShoes>();
        AnimationControl = new CharacterAnimationControl(_animator);
        LoadSkin();
    }

    public void Init(Character character)
    {
        _character = character;
        if (character.Movement is not null) _smoothMovement?.Init(character.Movement.Transform);
    }

    public void Dispose()
    {
        if (_animator is not null && _animator.IsAlive) _animator.Enabled = false;
    }

    /// <summary>The equipped item of a slot, from the player's inventory (<see cref="Inventory.GetCurrentSkinByType"/>).</summary>
    public static ConfSkin? GetCurrentItemConf(EnumSlotType slot) => s_currentItem(slot);

    public static void SetCurrentItemSource(Func<EnumSlotType, ConfSkin?> source) =>
        s_currentItem = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>Dresses the model from the equipped skin colour, skin and hair, in that order.</summary>
    public void LoadSkin()
    {
        if (_skinChanger is null) return;
        var color = GetCurrentItemConf(EnumSlotType.SKINCOLOR);
        var skin = GetCurrentItemConf(EnumSlotType.SKIN);
        var hair = GetCurrentItemConf(EnumSlotType.HAIR);
        if (color is not null) _skinChanger.SetSkinColor(color.path);
        if (skin is not null) _skinChanger.SetSkin(skin);
        if (hair is not null) _skinChanger.SetHair(hair);
    }
}

/// <summary>Drives the character's animator parameters.</summary>
public sealed class CharacterAnimationControl
{
    public const string InJumpParameter = "InJump";
    private readonly Animator? _animator;

    public CharacterAnimationControl(Animator? animator) => _animator = animator;

    public void SetJump(bool value)
    {
        if (_animator is not null && _animator.IsAlive) _animator.SetBool(InJumpParameter, value);
    }
}

/// <summary>Keeps the view on the physics body: each frame it takes the body's world position and rotation.</summary>
public sealed class SmoothMovement : Behaviour
{
    public Transform? _physicsObject;

    public void Init(Transform physicsObject) => _physicsObject = physicsObject;

    protected override void Update()
    {
        if (_physicsObject is null || !_physicsObject.SceneObject.IsAlive) return;
        Transform.SetPositionAndRotation(_physicsObject.Position, _physicsObject.Rotation);
    }
}
