using System.Numerics;
using Ormsand.Autogen;
using Ormsand.Asserts;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Tweens;
using Ormsand.Zuq.Player;

namespace Ormsand.Zuq
{
    /// <summary>Shows one shop offer in 3D; unowned items may be shown shaded.</summary>
    public abstract class BaseItemPreviewer : Behaviour
    {
        public const string ShadeMaterialPath = "Market/shop_shade";
        private Material? _shadeMaterial;
        public PreviewContainer? PreviewContainer { get; private set; }
        public SceneObject? PreviewObject { get; private set; }

        protected override void Awake() => _shadeMaterial = Assets.Load<Material>(ShadeMaterialPath);

        protected abstract SceneObject? CreatePreview();
        protected abstract void OnChangeItem(ConfBaseShopItem item);
        protected abstract void OnShow();
        protected abstract void OnHide();

        public void SetContainer(PreviewContainer container)
        {
            PreviewContainer = container;
            Transform.SetParent(container.Transform, true);
        }

        public void ChangeItem(ConfBaseShopItem item, bool shade)
        {
            OnChangeItem(item);
            TryDestroyLastPreview();
            PreviewObject = CreatePreview();
            if (shade && PreviewObject is not null) ShadeObject(PreviewObject);
        }

        public void Show(bool skipAnimation = false)
        {
            if (PreviewObject is null) return;
            PreviewObject.SetActive(true);
            OnShow();
        }

        public void Hide(bool skipAnimation = false)
        {
            if (PreviewObject is null) return;
            PreviewObject.SetActive(false);
            OnHide();
        }

        public void ShadeObject(SceneObject o)
        {
            _shadeMaterial ??= Assets.Load<Material>(ShadeMaterialPath);
            foreach (var r in o.GetComponentsInChildren<Renderer>(true)) r.SharedMaterial = _shadeMaterial;
        }

        public void TryDestroyLastPreview()
        {
            if (PreviewObject is not null && PreviewObject.IsAlive) SceneObject.Destroy(PreviewObject);
            PreviewObject = null;
        }
    }

    /// <summary>A consumable shown as its own preview object.</summary>
    public sealed class ConsumableItemPreviewer : BaseItemPreviewer
    {
        private ConfBaseShopItem? _itemConf;

        protected override SceneObject? CreatePreview()
        {
            if (_itemConf is null) return null;
            var o = Assets.Create<SceneObject>(_itemConf.previewPath);
            o.Transform.SetParent(Transform, false);
            o.Transform.LocalPosition = Vector3.Zero;
            // Drawn on the previewer's layer, where the preview camera looks.
            o.SetLayerRecursive(SceneObject.Layer);
            return o;
        }

        protected override void OnChangeItem(ConfBaseShopItem item) => _itemConf = item;
        protected override void OnShow() { }
        protected override void OnHide() { }
    }

    /// <summary>A skin on the shared preview character, dressed in the player's equipped hair and skin colour.</summary>
    public class SkinItemPreviewer : BaseItemPreviewer
    {
        public ConfSkinShopItem? ItemConf;
        private PlayerSkinChanger? _previewObject;

        public new PlayerSkinChanger? PreviewObject
        {
            get
            {
                if (_previewObject is null || !_previewObject.IsAlive) _previewObject = GetComponentInChildren<PlayerSkinChanger>(true);
                return _previewObject;
            }
        }

        protected override SceneObject? CreatePreview() => null;

        protected override void OnChangeItem(ConfBaseShopItem item)
        {
            Error.Verify(item is ConfSkinShopItem, "SkinShopItemPreviewer: invalid type for item config " + item.GetType().Name);
            ItemConf = (ConfSkinShopItem)item;
            UpdatePreview();
        }

        protected override void OnShow() { }
        protected override void OnHide() { }

        protected ConfSkin? Previewed => ItemConf is null ? null : Market.Configs.Get<ConfSkin>(ItemConf.itemAmount.protoId);
        protected static ConfSkin? Equipped(EnumSlotType slot) => CharacterView.GetCurrentItemConf(slot);

        protected virtual void UpdatePreview()
        {
            var character = PreviewObject;
            if (character is null || Previewed is not { } skin) return;
            if (Equipped(EnumSlotType.SKINCOLOR) is { } color) character.SetSkinColor(color.path);
            if (Equipped(EnumSlotType.HAIR) is { } hair) character.SetHair(hair);
            character.SetSkin(skin);
        }
    }

    /// <summary>
    /// Holds the previewers and turns the shown one while the pointer drags across it. The container stands on
    /// a stage far from every course with a camera of its own that sees only the preview layer and draws into
    /// a texture the windows show.
    /// </summary>
    public sealed class PreviewContainer : Behaviour
    {
        /// <summary>Where previews stand: far beyond the level camera's reach and away from the coin counter's coin.</summary>
        public static readonly Vector3 StagePosition = new(1000, 0, 0);

        public float _dragRotateMultiplier = 0.4f;
        public Camera? _camera;
        private BaseItemPreviewer? _previewer;
        private float _startMouseX;
        private float _startPreviewerY;
        private bool _isDrag;
        private TweenHandle _rotateToDefault;

        public bool IsDragging => _isDrag;

        public BaseItemPreviewer? Previewer => _previewer;

        /// <summary>The picture of the preview camera; each container draws into a texture of its own.</summary>
        public RenderTexture? Texture => _camera?.TargetTexture;

        protected override void Awake()
        {
            if (_camera is null) return;
            var size = _camera.TargetTexture is { } t ? (t.Width, t.Height) : (512, 512);
            _camera.TargetTexture = new RenderTexture(size.Item1, size.Item2) { Name = "Item Preview" };
        }

        public void SetPreviewer(BaseItemPreviewer? previewer) => _previewer = previewer;

        public void StartDrag()
        {
            if (_previewer is null) return;
            _startMouseX = Input.MousePosition.X;
            float yaw = _previewer.Transform.EulerAngles.Y % 360f;
            _startPreviewerY = yaw < 0 ? yaw + 360f : yaw;
            _isDrag = true;
            _rotateToDefault.Kill();
            _rotateToDefault = default;
        }

        public void StopDrag()
        {
            _isDrag = false;
            if (_previewer is null) return;
            _rotateToDefault = _previewer.Transform.DoRotate(Vector3.Zero, 1f).SetDelay(2f);
        }

        protected override void Update()
        {
            if (!_isDrag || _previewer is null || !_previewer.IsAlive) return;
            float yaw = _startPreviewerY + _dragRotateMultiplier * (_startMouseX - Input.MousePosition.X);
            _previewer.Transform.EulerAngles = new Vector3(0, yaw, 0);
        }

        protected override void OnDestroy()
        {
            _rotateToDefault.Kill();
            if (_camera?.TargetTexture is { } t) t.Release();
        }
    }

    /// <summary>This frame's turn input from a finger swiping across the screen.</summary>
    public sealed class PreviewInput : Behaviour
    {
        public float _sensitivity = 4f;

        public float DesiredInput { get; private set; }
        public bool IsTouching { get; private set; }

        protected override void Update() => UpdateInput();

        public void UpdateInput()
        {
            DesiredInput = 0;
            IsTouching = Input.TouchCount > 0;
            if (!IsTouching) return;
            var touch = Input.GetTouch(0);
            if (touch.Phase != TouchPhase.Moved) return;
            int width = EngineHost.Current?.Backend.Renderer.Width ?? 0;
            if (width > 0) DesiredInput = _sensitivity * (touch.DeltaPosition.X / width);
        }
    }
}

namespace Ormsand
{
    using Ormsand.Zuq;
    using Ormsand.Zuq.Player;

    /// <summary>Makes the previewer of a shop type; the skin kinds share one preview character.</summary>
    public static class FactorySectionItemPreview
    {
        public const string CharacterPath = "UI/ItemPreviews/CharacterPreviewReal";
        private static SceneObject? _skinSceneObject;
        private static EngineHost? _skinHost;

        public static SceneObject SkinSceneObject
        {
            get
            {
                // The shared object belongs to one engine: a new engine (a restart, a test) gets its own.
                if (_skinSceneObject is not null && _skinSceneObject.IsAlive && ReferenceEquals(_skinHost, EngineHost.Current)) return _skinSceneObject;
                // Made on the preview stage, so a container that keeps world placement still holds it there.
                var root = new SceneObject("SkinPreview");
                root.Transform.Position = PreviewContainer.StagePosition;
                var character = Assets.Create<PlayerSkinChanger>(CharacterPath);
                character.Transform.SetParent(root.Transform, false);
                _skinSceneObject = root;
                _skinHost = EngineHost.Current;
                return root;
            }
        }

        private static SceneObject OnStage(SceneObject o)
        {
            o.Transform.Position = PreviewContainer.StagePosition;
            return o;
        }

        public static BaseItemPreviewer CreateItemPreview(EnumShopType type) => type switch
        {
            EnumShopType.SKIN => SkinSceneObject.GetOrCreate<SkinItemPreviewer>(),
            EnumShopType.SKINCOLOR => SkinSceneObject.GetOrCreate<SkinColorItemPreviewer>(),
            EnumShopType.HAIR => SkinSceneObject.GetOrCreate<HairItemPreviewer>(),
            EnumShopType.CONSUMABLE => OnStage(new SceneObject("ConsumablePreview")).AddComponent<ConsumableItemPreviewer>(),
            _ => throw new InvalidOperationException("Doesn't have item preview for shop type " + type),
        };
    }
}

/// <summary>A hair style on the shared preview character, over the equipped skin colour and skin.</summary>
public sealed class HairItemPreviewer : Ormsand.Zuq.SkinItemPreviewer
{
    protected override void UpdatePreview()
    {
        var character = PreviewObject;
        if (character is null || Previewed is not { } hair) return;
        if (Equipped(EnumSlotType.SKINCOLOR) is { } color) character.SetSkinColor(color.path);
        if (Equipped(EnumSlotType.SKIN) is { } skin) character.SetSkin(skin);
        character.SetHair(hair);
    }
}

/// <summary>A skin colour on the shared preview character, in the equipped skin and hair.</summary>
public sealed class SkinColorItemPreviewer : Ormsand.Zuq.SkinItemPreviewer
{
    protected override void UpdatePreview()
    {
        var character = PreviewObject;
        if (character is null || Previewed is not { } color) return;
        character.SetSkinColor(color.path);
        if (Equipped(EnumSlotType.SKIN) is { } skin) character.SetSkin(skin);
        if (Equipped(EnumSlotType.HAIR) is { } hair) character.SetHair(hair);
    }
}

/// <summary>Turns a preview character: a steady spin (Auto), or by the finger's swipe (Manual).</summary>
public sealed class ShopCharacterRotator : Behaviour
{
    public enum RotationType
    {
        Auto = 0,
        Manual = 1,
    }

    public Ormsand.Zuq.PreviewInput? _input;
    public RotationType _rotationType = RotationType.Auto;
    public System.Numerics.Vector3 _direction = new(0, 1, 0);
    public float _speed = 30f;

    public bool Auto => _rotationType == RotationType.Auto;

    protected override void Awake()
    {
        if (Auto) Spin();
        else Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    protected override void Update()
    {
        if (Auto)
        {
            Spin();
            return;
        }
        float input = _input?.DesiredInput ?? 0f;
        if (input != 0f && !HeldByDrag()) Transform.Rotate(Zuq.Engine.Vectors.Up, -(input * _speed));
    }

    // On a touch screen the finger that swipes over a market's preview is also the pointer that drags the
    // container holding this figure; the drag turns it already, so the swipe is not counted twice.
    private bool HeldByDrag() => GetComponentInParent<Ormsand.Zuq.PreviewContainer>() is { IsDragging: true };

    private void Spin() => Transform.LocalEulerAngles = _direction * (_speed * Zuq.Engine.Time.Elapsed);
}
