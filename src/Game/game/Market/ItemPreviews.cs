using System.Numerics;
using Ormsand.Autogen;
using Ormsand.Asserts;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Tweens;
using Ormsand.Zuq.Player;
using Tween = Zuq.Engine.Tweens.Tween;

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

    /// <summary>Holds the previewers and turns the shown one while the pointer drags across it.</summary>
    public sealed class PreviewContainer : Behaviour
    {
        public float _dragRotateMultiplier = 0.4f;
        private BaseItemPreviewer? _previewer;
        private float _startMouseX;
        private float _startPreviewerY;
        private bool _isDrag;
        private Tween? _rotateToDefault;

        public bool IsDragging => _isDrag;

        public void SetPreviewer(BaseItemPreviewer? previewer) => _previewer = previewer;

        public void StartDrag()
        {
            if (_previewer is null) return;
            _startMouseX = Input.MousePosition.X;
            float yaw = _previewer.Transform.EulerAngles.Y % 360f;
            _startPreviewerY = yaw < 0 ? yaw + 360f : yaw;
            _isDrag = true;
            _rotateToDefault?.Kill();
            _rotateToDefault = null;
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

        protected override void OnDestroy() => _rotateToDefault?.Kill();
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
                var root = new SceneObject("SkinPreview");
                var character = Assets.Create<PlayerSkinChanger>(CharacterPath);
                character.Transform.SetParent(root.Transform, false);
                _skinSceneObject = root;
                _skinHost = EngineHost.Current;
                return root;
            }
        }

        public static BaseItemPreviewer CreateItemPreview(EnumShopType type) => type switch
        {
            EnumShopType.SKIN => SkinSceneObject.GetOrCreate<SkinItemPreviewer>(),
            EnumShopType.SKINCOLOR => SkinSceneObject.GetOrCreate<SkinColorItemPreviewer>(),
            EnumShopType.HAIR => SkinSceneObject.GetOrCreate<HairItemPreviewer>(),
            EnumShopType.CONSUMABLE => new SceneObject("ConsumablePreview").AddComponent<ConsumableItemPreviewer>(),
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
