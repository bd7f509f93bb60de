using System.Numerics;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Ormsand.Zuq
{
    public enum InputTutorialType
    {
        HOLD_TO_MOVE = 0,
    }

    [Serializable]
    public sealed class InputTutorialItem
    {
        public InputTutorialType Type;
        public SceneObject? View;
    }

    /// <summary>An input hint over the level; any key or button press closes it.</summary>
    public sealed class TutorialWindow : ParameterWindow<InputTutorialType>
    {
        public InputTutorialItem[] _items = [];

        protected override void OnInit()
        {
            foreach (var item in _items) item.View?.SetActive(false);
        }

        protected override void OnShowWith(InputTutorialType argument)
        {
            foreach (var item in _items)
                if (item.Type == argument) item.View?.SetActive(true);
        }

        protected override void Update()
        {
            if (Input.AnyKeyDown) Close();
        }
    }

    /// <summary>
    /// A bar over the level that offers a choice of up to three states on the core's slider control;
    /// <see cref="OnButtonClick"/> reports the state the player picks. Each showing starts with no
    /// listeners, so whoever shows it subscribes afterwards.
    /// </summary>
    public sealed class SliderControlWindow : ParameterWindow<IReadOnlyList<uint>>
    {
        public const string ControlPath = "View/SliderControl";

        public event Action<uint>? OnButtonClick;
        public SliderControl? _control;

        public override int ZOrder => 4;
        public override bool NeedShowBackground => false;

        protected override void OnInit() => _control = SceneObject.FindChild(ControlPath)?.GetComponent<SliderControl>();

        protected override void OnShowWith(IReadOnlyList<uint> argument)
        {
            OnButtonClick = null;
            if (_control is null) return;
            _control.SetControlStates(argument);
            // Once, however often it is shown without being hidden in between.
            _control.OnSelectedState -= RaiseButtonClick;
            _control.OnSelectedState += RaiseButtonClick;
        }

        protected override void OnHidden()
        {
            if (_control is not null) _control.OnSelectedState -= RaiseButtonClick;
        }

        private void RaiseButtonClick(uint state) => OnButtonClick?.Invoke(state);
    }

    /// <summary>An idle wobble of a UI element: a swing about its z axis and a breathing of its width and height.</summary>
    public sealed class AnimateUIElement : Behaviour
    {
        public bool toRotate;
        public float rotationDegree = 5f;
        public float rotationSpeed = 1f;
        public bool toScale;
        public float sizeChange = 0.1f;
        public float scaleSpeed = 1f;
        public Transform? rect;
        public Vector3 baseRotation = Vector3.Zero;
        public Vector3 baseScale = Vector3.One;

        protected override void Start()
        {
            rect = Transform;
            baseRotation = rect.LocalEulerAngles;
            baseScale = rect.LocalScale;
        }

        protected override void Update()
        {
            if (rect is null) return;
            float t = Time.Elapsed;
            if (toRotate) rect.LocalEulerAngles = baseRotation + new Vector3(0, 0, rotationDegree * MathF.Sin(t * rotationSpeed));
            if (toScale)
            {
                float s = sizeChange * MathF.Sin(t * scaleSpeed);
                rect.LocalScale = new Vector3(baseScale.X * (1 + s), baseScale.Y * (1 + s), baseScale.Z);
            }
        }
    }
}
