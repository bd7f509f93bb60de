using Zuq.Engine;

namespace Skin
{
    /// <summary>
    /// A body made of rigid parts bound to a skeleton: part i is drawn at bone i. A skin is another such
    /// body whose bones are re-pointed at the character's skeleton by name (see <see cref="BoneMerge"/>),
    /// so its parts move with the character's limbs.
    /// </summary>
    public sealed class SkinnedBody : Behaviour
    {
        public Transform? RootBone;
        public Transform?[] Bones = [];

        /// <summary>Bone names as the body was built, so a merge can find the target bone of each slot.</summary>
        public string[] BoneNames = [];

        /// <summary>The drawn parts, one per bone slot (null for a slot that draws nothing).</summary>
        public Transform?[] Parts = [];

        /// <summary>The body's own material (the skin colour is its colour).</summary>
        public Material Material = new();

        protected override void Awake()
        {
            // Each copy of a body gets its own material, so one character's skin colour is not every character's.
            var shared = Material;
            Material = new Material(shared);
            // Compared by the shared material: reading a renderer's own material would copy it first.
            foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
                if (ReferenceEquals(r.SharedMaterial, shared)) r.Material = Material;
            Follow();
        }

        protected override void LateUpdate() => Follow();

        /// <summary>Puts every part on its bone.</summary>
        public void Follow()
        {
            int n = Math.Min(Parts.Length, Bones.Length);
            for (int i = 0; i < n; i++)
            {
                var part = Parts[i];
                var bone = Bones[i];
                if (part is null || bone is null || !bone.SceneObject.IsAlive || ReferenceEquals(part, bone)) continue;
                part.SetPositionAndRotation(bone.Position, bone.Rotation);
            }
        }
    }

    /// <summary>Re-binds a skin's bones to another skeleton by bone name.</summary>
    public static class BoneMerge
    {
        public static void MergeSkin(SkinnedBody source, SkinnedBody target)
        {
            ArgumentNullException.ThrowIfNull(source);
            ArgumentNullException.ThrowIfNull(target);
            source.RootBone = target.RootBone;
            var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
            foreach (var bone in target.Bones)
            {
                if (bone is null) continue;
                if (!byName.TryAdd(bone.SceneObject.Name, bone))
                    throw new InvalidOperationException($"the skeleton has two bones named '{bone.SceneObject.Name}'");
            }
            for (int i = 0; i < source.Bones.Length; i++)
            {
                string? name = source.Bones[i]?.SceneObject.Name ?? (i < source.BoneNames.Length ? source.BoneNames[i] : null);
                if (name is not null && byName.TryGetValue(name, out var t)) source.Bones[i] = t;
            }
            source.Follow();
        }

        /// <summary>Gives a skin a skeleton of its own again: copies of its bones under a copy of its root.</summary>
        public static void UnmergeSkin(SkinnedBody source)
        {
            ArgumentNullException.ThrowIfNull(source);
            if (source.RootBone is not null) source.RootBone = CreateBone(source.RootBone, source.Transform);
            var parent = source.RootBone ?? source.Transform;
            for (int i = 0; i < source.Bones.Length; i++)
                if (source.Bones[i] is { } b) source.Bones[i] = CreateBone(b, parent);
        }

        public static Transform CreateBone(Transform bone, Transform parent)
        {
            var copy = new SceneObject(bone.SceneObject.Name, parent);
            copy.Transform.Position = bone.Position;
            copy.Transform.Rotation = bone.Rotation;
            copy.Transform.LocalScale = bone.LocalScale;
            return copy.Transform;
        }
    }

    /// <summary>Binds its own body to a target skeleton when it starts.</summary>
    public sealed class BoneMergeComponent : Behaviour
    {
        public SkinnedBody? _target;
        private SkinnedBody? _source;

        protected override void Awake() => _source = GetComponent<SkinnedBody>();

        protected override void Start()
        {
            if (_source is not null && _target is not null) BoneMerge.MergeSkin(_source, _target);
        }
    }
}

namespace Ormsand.Zuq.Player
{
    using Ormsand.Autogen;
    using Skin;

    /// <summary>Dresses a character model with the equipped skin, hair and skin colour.</summary>
    public sealed class PlayerSkinChanger : Behaviour
    {
        public bool _initOnAwake;
        public SkinnedBody? _skinnedMesh;
        public Transform? _hairPoint;
        private SceneObject? _currentSkin;
        private bool _showHair = true;
        private SceneObject? _currentHair;

        public const string MainTexName = "_MainTex";
        public const string FilTexName = "_FilTex";
        public static readonly int MainTex = Animator.StringToHash(MainTexName);
        public static readonly int FilTex = Animator.StringToHash(FilTexName);

        public SceneObject? CurrentSkin => _currentSkin;

        public SceneObject? CurrentHair
        {
            get => _currentHair;
            set
            {
                _currentHair = value;
                ShowHair(_showHair);
            }
        }

        protected override void Awake()
        {
            if (_initOnAwake) Init();
        }

        public void Init()
        {
            var color = CharacterView.GetCurrentItemConf(EnumSlotType.SKINCOLOR);
            var skin = CharacterView.GetCurrentItemConf(EnumSlotType.SKIN);
            var hair = CharacterView.GetCurrentItemConf(EnumSlotType.HAIR);
            if (color is not null) SetSkinColor(color);
            if (hair is not null) SetHair(hair);
            if (skin is not null) SetSkin(skin);
        }

        public void SetSkin(ConfSkin item)
        {
            ArgumentNullException.ThrowIfNull(item);
            if (_currentSkin is not null && _currentSkin.IsAlive) SceneObject.Destroy(_currentSkin);
            _currentSkin = null;
            var template = Resources.Load<SceneObject>(item.path)
                ?? throw new InvalidOperationException($"no skin model at '{item.path}'");
            var skin = SceneObject.Instantiate(template, Transform);
            skin.Transform.LocalPosition = default;
            skin.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            _currentSkin = skin;
            var source = skin.GetComponentInChildren<SkinnedBody>(true);
            if (source is null) return;
            if (_skinnedMesh is not null) BoneMerge.MergeSkin(source, _skinnedMesh);
            // The skin draws with its parts, so all of them take the character's layer (a preview camera sees only its own).
            int layer = SceneObject.Layer;
            source.SceneObject.Layer = layer;
            foreach (var r in source.GetComponentsInChildren<MeshRenderer>(true)) r.SceneObject.Layer = layer;
        }

        public void SetHair(ConfSkin item)
        {
            ArgumentNullException.ThrowIfNull(item);
            var template = Resources.Load<SceneObject>(item.path)
                ?? throw new InvalidOperationException($"no hair model at '{item.path}'");
            SetHair(SceneObject.Instantiate(template));
        }

        public void SetHair(SceneObject hair)
        {
            ArgumentNullException.ThrowIfNull(hair);
            if (_currentHair is not null && _currentHair.IsAlive) SceneObject.Destroy(_currentHair);
            hair.Transform.SetParent(Transform, false);
            if (hair.GetComponentInChildren<BoneMergeComponent>(true) is null && _hairPoint is not null)
            {
                hair.Transform.SetParent(_hairPoint, true);
                int layer = _hairPoint.SceneObject.Layer;
                foreach (var r in hair.GetComponentsInChildren<MeshRenderer>(true)) r.SceneObject.Layer = layer;
                hair.Transform.LocalPosition = default;
                hair.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                hair.Transform.LocalScale = System.Numerics.Vector3.One;
            }
            CurrentHair = hair;
        }

        public void SetSkinColor(ConfSkin item)
        {
            ArgumentNullException.ThrowIfNull(item);
            SetSkinColor(item.path);
        }

        /// <summary>The skin colour: a colour asset at <paramref name="path"/> tints the body's material.</summary>
        public void SetSkinColor(string path)
        {
            var color = Resources.Load<SkinColor>(path)
                ?? throw new InvalidOperationException($"no skin colour at '{path}'");
            SetSkinColor(color);
        }

        public void SetSkinColor(SkinColor color)
        {
            if (_skinnedMesh is not null) _skinnedMesh.Material.Color = color.Color;
        }

        public void ShowHair(bool value)
        {
            if (_currentHair is not null && _currentHair.IsAlive) _currentHair.SetActive(value);
            _showHair = value;
        }
    }

    /// <summary>A skin-colour asset: the tone of the character's body material.</summary>
    public sealed class SkinColor(Color color)
    {
        public Color Color { get; } = color;
    }
}
