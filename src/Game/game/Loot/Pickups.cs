using Ormsand.Zuq;
using Ormsand.Zuq.Player;
using Zuq.Engine;

namespace Game.Loot
{
    /// <summary>Something on the course that acts on the character when it touches the pickup's collider.</summary>
    public abstract class PlayerInteractable : Behaviour
    {
        public virtual void OnInteract(Character character) { }
    }

    /// <summary>Hands every contact of the character with this collider to the pickups on it and below it.</summary>
    public sealed class Interactor : Behaviour, ITriggerEnterHandler, ICollisionEnterHandler
    {
        private PlayerInteractable[] _interactables = [];

        protected override void Awake() => _interactables = GetComponentsInChildren<PlayerInteractable>(true);

        public void OnTriggerEnter(Collider other)
        {
            var movement = other.SceneObject.GetComponent<CharacterMovement>();
            if (movement is not null) Interact(movement);
        }

        public void OnCollisionEnter(Collision collision)
        {
            var movement = collision.Collider.SceneObject.GetComponent<CharacterMovement>();
            if (movement is null) return;
            // A pad the character lands on: its landing (which restores the default jump) goes first, so
            // the pad's effect shapes the next jump instead of being undone in the same step.
            if (collision.ContactCount > 0)
            {
                var c = collision.GetContact(0);
                movement.LandAhead(collision.ThisCollider, c.Point, -c.Normal);
            }
            Interact(movement);
        }

        private void Interact(CharacterMovement movement)
        {
            var character = movement.Character;
            if (character is null) return;
            foreach (var i in _interactables)
                if (i.IsAlive) i.OnInteract(character);
        }
    }

    /// <summary>A pickup that vanishes with an effect.</summary>
    public sealed class InteractDestroyable : PlayerInteractable
    {
        public SceneObject? _vfx;

        public override void OnInteract(Character character)
        {
            if (_vfx is not null)
            {
                var parent = GameLinks.Level?.LevelObject?.Transform;
                SceneObject.Instantiate(_vfx, Transform.Position, _vfx.Transform.Rotation, parent);
            }
            SceneObject.Destroy(SceneObject);
        }
    }

    /// <summary>A forced jump (ignored while the character is already in one).</summary>
    public sealed class JumpInteractable : PlayerInteractable
    {
        public override void OnInteract(Character character) => character.Movement?.Jump();
    }

    /// <summary>A pair of shoes to put on; the same pair again makes the soles thicker.</summary>
    public sealed class ShoesItem : PlayerInteractable
    {
        public Shoes _shoes;
        public float _deltaScale;

        public override void OnInteract(Character character)
        {
            var worn = character.View?.Shoes;
            if (worn is null) return;
            if (worn.Current != _shoes) worn.PutOn(_shoes);
            else worn.Current.AddScale(_deltaScale);
        }
    }
}

namespace Game.Loot.JumpModify
{
    /// <summary>A pickup that changes the next jump, or every jump when permanent.</summary>
    public abstract class ParametersModifier : PlayerInteractable, IJumpModifier
    {
        public bool _permanent;
        public JumpParameters _parameters;

        public override void OnInteract(Character character) => character.Movement?.ApplyEffect(this);

        public virtual bool Permanent => _permanent;

        public abstract JumpParameters NewValue(JumpParameters origin);
    }
}

namespace Ormsand.Zuq
{
    /// <summary>Adds its heights, times and distances to the current jump.</summary>
    public sealed class ParametersAppender : global::Game.Loot.JumpModify.ParametersModifier
    {
        public override JumpParameters NewValue(JumpParameters origin) => origin + _parameters;
    }
}
