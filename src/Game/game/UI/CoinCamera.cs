using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.Tweens;

namespace Ormsand.Zuq
{
    /// <summary>
    /// The camera of the coin counter: it sees only its own coin model, far from the course, and draws it
    /// into a texture of its own that the counter shows. Each refresh spins and bounces the coin.
    /// </summary>
    public sealed class CoinCamera : Behaviour
    {
        public const float SpinTime = 0.6f;
        public const float PunchTime = 0.4f;
        public const int PunchVibrato = 10;
        public const float PunchElasticity = 1f;
        public static readonly Vector3 PunchStrength = new(0.5f, 0.5f, 0.5f);

        /// <summary>The coin model.</summary>
        public SceneObject? view;
        public Camera? _camera;
        private TweenHandle _animation;
        private Vector3 _restScale = Vector3.One;

        /// <summary>What the camera draws into; made for each copy so two counters never share a picture.</summary>
        public RenderTexture? Texture => _camera?.TargetTexture;

        protected override void Awake()
        {
            if (_camera is null) return;
            var size = _camera.TargetTexture is { } t ? (t.Width, t.Height) : (256, 256);
            _camera.TargetTexture = new RenderTexture(size.Item1, size.Item2) { Name = "Coin View" };
        }

        protected override void Start()
        {
            if (view is null) return;
            var coin = view.Transform;
            _restScale = coin.LocalScale;
            var animation = Tweening.Sequence();
            animation.Append(coin.DoLocalRotate(coin.LocalEulerAngles + new Vector3(0, 360, 0), SpinTime, RotateMode.FastBeyond360));
            animation.Join(Tweening.To(s => coin.LocalScale = _restScale + PunchStrength * Punch(s), 0f, 1f, PunchTime));
            animation.SetAutoKill(false).SetTarget(this).SetLink(SceneObject);
            // The coin rests at its end pose until the first refresh.
            animation.Complete();
            _animation = animation;
        }

        /// <summary>Spins and bounces the coin from the start of its animation.</summary>
        public void RotateView() => _animation.Restart();

        protected override void OnDestroy()
        {
            Tweening.Kill(this);
            if (_camera?.TargetTexture is { } t) t.Release();
        }

        /// <summary>
        /// A punch: a swing that crosses rest <see cref="PunchVibrato"/> times and dies out linearly, ending
        /// exactly at rest; an elasticity of 1 swings as far back as forth.
        /// </summary>
        public static float Punch(float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            if (t >= 1f) return 0f;
            float wave = MathF.Sin(t * PunchVibrato * MathF.PI);
            if (wave < 0) wave *= PunchElasticity;
            return wave * (1f - t);
        }
    }
}
