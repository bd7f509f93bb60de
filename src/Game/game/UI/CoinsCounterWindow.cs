using System.Collections;
using System.Globalization;
using System.Numerics;
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq
{
    /// <summary>
    /// The coin display that stays on screen during play: the number of coins beside a small spinning
    /// coin drawn by a camera of its own. Every part of the game refreshes it through <see cref="SyncCoinsCounter"/>.
    /// </summary>
    public sealed class CoinsCounterWindow : ParameterlessWindow
    {
        public const float CountTime = 0.5f;
        public const float ScaleStepTime = 0.1f;
        public const int ScreenCoinsCount = 15;
        /// <summary>Far from every course, so the main camera never sees the counter's coin.</summary>
        public static readonly Vector3 CoinCameraPosition = new(-1000, 0, 0);

        public SceneObject? _coinCameraPrefab;
        public Text? _coinsCount;
        public RectTransform? _coinCounter;
        private ScreenCoins? _screenCoins;
        private CoinCamera? _coinView;
        private SceneObject? _coinCamera;

        public override int ZOrder => -4;
        public override bool NeedShowBackground => false;

        public RectTransform? CoinFlyTarget => _coinCounter;

        /// <summary>The coin camera of the current showing, if any.</summary>
        public CoinCamera? CoinView => _coinView;

        protected override void OnInit() => _screenCoins = SceneObject.AddComponent<ScreenCoins>();

        protected override void OnShowed()
        {
            if (_coinCameraPrefab is null) return;
            _coinCamera = SceneObject.Instantiate(_coinCameraPrefab, CoinCameraPosition, Quaternion.Identity);
            _coinView = _coinCamera.GetComponent<CoinCamera>();
            if (_coinCounter?.SceneObject.GetComponent<RawImage>() is { } image) image.Texture = _coinView?.Texture;
        }

        protected override void OnHidden()
        {
            if (_coinCamera is { IsAlive: true } camera) SceneObject.Destroy(camera);
            _coinCamera = null;
            _coinView = null;
        }

        public static int GetCoinsCount(SyncCoinsTextType type) => type switch
        {
            SyncCoinsTextType.ALL => unchecked((int)Save.Inventory.GetConsumableItemAmount(EnumConsumable.COIN) + EarnedCoins),
            SyncCoinsTextType.SESSION => EarnedCoins,
            SyncCoinsTextType.SAVE => (int)Save.Inventory.GetConsumableItemAmount(EnumConsumable.COIN),
            _ => 0,
        };

        private static int EarnedCoins => G.Instance?.Session?.EarnedCoins ?? 0;

        public void SyncCoinsCounter(SyncCoinsTextType type, bool skipAnimation)
        {
            int n = GetCoinsCount(type);
            if (skipAnimation || !SceneObject.ActiveInHierarchy) SetCoinsText(n);
            else SetCoinsTextWithEffects(n);
        }

        public void SetCoinsText(int n)
        {
            if (_coinsCount is not null) _coinsCount.Value = string.Format(CultureInfo.InvariantCulture, "{0}", n);
        }

        public void SetCoinsTextWithEffects(int n)
        {
            StartRoutine(TextScaleEffect());
            StartRoutine(CountTo(n));
            _coinView?.RotateView();
        }

        private IEnumerator CountTo(int n)
        {
            if (_coinsCount is null) yield break;
            // The template's text starts as a number; a text that is not one counts from 0.
            int start = int.TryParse(_coinsCount.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown) ? shown : 0;
            yield return Core.Tween.DoTween(CountTime, t => SetCoinsText((int)(start + (n - (double)start) * Math.Clamp(t, 0f, 1f))));
        }

        private IEnumerator TextScaleEffect()
        {
            if (_coinsCount is null) yield break;
            var text = _coinsCount;
            yield return Core.Tween.DoTween(ScaleStepTime, t => text.FontSize += (int)(1.5f * t));
            yield return Core.Tween.DoTween(ScaleStepTime, t => text.FontSize -= (int)(1.5f * t));
        }

        /// <summary>The payout show: 15 coins appear in front of the camera, wait a second, then fly to the counter; ends after 3 seconds.</summary>
        public Routine ShowScreenCoins() => StartRoutine(ScreenCoinsRoutine());

        public IEnumerator ScreenCoinsRoutine()
        {
            _screenCoins?.Init(ScreenCoinsCount);
            yield return new WaitForSeconds(1f);
            if (_screenCoins is not null) StartRoutine(_screenCoins.MoveCoins());
            yield return new WaitForSeconds(2f);
        }
    }
}
