/*
 * Manages the shoes a character wears, the thickness of their soles and the point used as the
 * character's lowest. CharacterShoes.PutOn takes a pair of templates, destroys the worn pair,
 * instantiates the new one on the legs and rebuilds MinPoint from it, falling back to the bare
 * feet. Shoes compares pairs by shoe ID and passes scale changes on to both shoes. Setting
 * Shoe.Scale starts a tween of the sole bone, which is killed when the shoe is destroyed.
 */
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.Tweens;

namespace Ormsand.Zuq
{
    /// <summary>The average world position of a set of points.</summary>
    public sealed class MiddlePoint
    {
        public Transform[] _points;

        public MiddlePoint(params Transform[] points) => _points = points ?? [];

        public Vector3 Point
        {
            get
            {
                // The positions are read on every call, so the result follows moving points. An
                // empty set throws, because the division below would otherwise yield NaN.
                if (_points.Length == 0) throw new InvalidOperationException("a middle point needs at least one point");
                Vector3 sum = Vector3.Zero;
                foreach (var p in _points) sum += p.Position;
                return sum / _points.Length;
            }
        }
    }
}

namespace Ormsand.Zuq.Player
{
    /// <summary>One shoe model; its sole bone moves to make the sole thicker.</summary>
    public sealed class Shoe : Behaviour
    {
        public int ID;
        public CharacterShoes.Leg Leg;
        public Vector3 FootRotation;
        public Transform? _scaleBone;
        public Vector3 _maxPos;
        public Transform? MinPoint;
        private Vector3 _minPos;
        private float _currentScale;

        public const float ScaleTweenSeconds = 2f;

        public float Scale
        {
            get => _currentScale;
            set
            {
                _currentScale = value;
                UpdateScale();
            }
        }

        public Vector3 MinPos => _minPos;

        protected override void Awake()
        {
            // The bone's starting position is what scale 0 stands for, so it has to be recorded
            // before any tween moves the bone.
            if (_scaleBone is not null) _minPos = _scaleBone.LocalPosition;
        }

        public void UpdateScale()
        {
            if (_scaleBone is null) return;
            // Scale is a fraction of the way from _minPos to _maxPos and is not clamped. With Y
            // going from 0 to -0.2, scale 0.5 gives -0.1 and scale 1.5 gives -0.3, beyond _maxPos.
            var target = _minPos + (_maxPos - _minPos) * _currentScale;
            // Tagging the tween with this shoe is what lets OnDestroy find and kill it, so that it
            // does not go on driving the bone of a destroyed shoe.
            _scaleBone.DoLocalMove(target, ScaleTweenSeconds).SetTarget(this);
        }

        protected override void OnDestroy() => Tweening.Kill(this);

        /// <summary>Same model: both absent, or both present with one ID (a destroyed shoe still has its ID).</summary>
        public static bool Same(Shoe? a, Shoe? b)
        {
            if (a is null) return b is null;
            if (b is null) return false;
            return a.ID == b.ID;
        }
    }

    /// <summary>A pair of shoes: both or none.</summary>
    public struct Shoes : IEquatable<Shoes>
    {
        public Shoe? left;
        public Shoe? right;

        public Shoes(Shoe? left, Shoe? right)
        {
            this.left = left;
            this.right = right;
        }

        public readonly bool IsEmpty => left is null && right is null;

        /// <summary>
        /// Can be readonly although it changes the scale: the struct's references stay the same and
        /// the Shoe objects they point to are altered. Each call adds to the present scale and
        /// starts a new sole tween.
        /// </summary>
        public readonly void AddScale(float v)
        {
            if (left is not null) left.Scale += v;
            if (right is not null) right.Scale += v;
        }

        public readonly bool Equals(Shoes other) => Shoe.Same(left, other.left) && Shoe.Same(right, other.right);
        public override readonly bool Equals(object? obj) => obj is Shoes s && Equals(s);
        /// <summary>
        /// Built from the IDs because Equals compares IDs; hashing the references would give equal
        /// pairs different codes.
        /// </summary>
        public override readonly int GetHashCode() => HashCode.Combine(left?.ID, right?.ID);
        public static bool operator ==(Shoes a, Shoes b) => a.Equals(b);
        public static bool operator !=(Shoes a, Shoes b) => !a.Equals(b);
    }

    /// <summary>The shoes the character wears and the point it treats as its lowest.</summary>
    public sealed class CharacterShoes : Behaviour
    {
        public enum Leg { LEFT = 0, RIGHT = 1 }

        public MiddlePoint? _defaultLegsMin;

        /// <summary>The bare feet's lowest points; the copy of a template builds its own middle point over them.</summary>
        public Transform[] _defaultLegsMinPoints = [];
        public Transform? _leftLeg;
        public Transform? _rightLeg;
        private Vector3 _defaultLeftLegRotation;
        private Vector3 _defaultRightLegRotation;
        public Shoes Current;
        public MiddlePoint? MinPoint;

        protected override void Awake()
        {
            if (_leftLeg is not null) _defaultLeftLegRotation = Rotations.ToEuler(_leftLeg.Rotation);
            if (_rightLeg is not null) _defaultRightLegRotation = Rotations.ToEuler(_rightLeg.Rotation);
            // When points are listed, a middle point built over them replaces any value already in
            // _defaultLegsMin; an empty list leaves that value as it is.
            if (_defaultLegsMinPoints.Length > 0) _defaultLegsMin = new MiddlePoint(_defaultLegsMinPoints);
            MinPoint = _defaultLegsMin;
        }

        public Transform? GetLeg(Leg leg) => leg switch
        {
            Leg.LEFT => _leftLeg,
            Leg.RIGHT => _rightLeg,
            _ => null,
        };

        public void PutOn(Shoes pair)
        {
            // Equality goes by ID, so asking for the models already worn keeps the present
            // instances together with their scale.
            if (pair == Current) return;
            if (Current.left is not null && Current.left.IsAlive) SceneObject.Destroy(Current.left.SceneObject);
            if (Current.right is not null && Current.right.IsAlive) SceneObject.Destroy(Current.right.SceneObject);
            var left = Wear(pair.left);
            var right = Wear(pair.right);
            Current = new Shoes(left, right);
            if (Current.IsEmpty)
            {
                // The former MinPoint may refer to transforms of the shoes just destroyed, so it
                // has to go back to the bare feet.
                MinPoint = _defaultLegsMin;
                if (_leftLeg is not null) _leftLeg.Rotation = Rotations.Euler(_defaultLeftLegRotation);
                if (_rightLeg is not null) _rightLeg.Rotation = Rotations.Euler(_defaultRightLegRotation);
            }
            else
            {
                // Shoes lacking a MinPoint are left out: soles at heights 0.1 and 0.3 average to
                // 0.2, one usable sole counts alone, and with none the bare feet's point is used.
                var points = new List<Transform>(2);
                if (left?.MinPoint is not null) points.Add(left.MinPoint);
                if (right?.MinPoint is not null) points.Add(right.MinPoint);
                MinPoint = points.Count > 0 ? new MiddlePoint(points.ToArray()) : _defaultLegsMin;
            }
        }

        private Shoe? Wear(Shoe? template)
        {
            if (template is null) return null;
            // The template's own Leg picks the foot, not its left or right slot in the pair. A
            // value outside the enum gives a null leg: the shoe is then created without a parent
            // and no foot is turned.
            var leg = GetLeg(template.Leg);
            var instance = SceneObject.Instantiate(template, leg);
            if (leg is not null) leg.Rotation = Rotations.Euler(template.FootRotation);
            return instance;
        }
    }
}
