using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu
{
    /// <summary>
    /// A touch target, or the roller of one, that keyboard focus hands the Left and Right keys to (sliders, lists).
    /// </summary>
    public interface IFocusKeyTarget
    {
        /// <summary>
        /// Uses a key (-1 Left, +1 Right) on the focused target; answers where focus goes next (the same target to stay), or
        /// none when the key is left to focus navigation.
        /// </summary>
        Touchable? FocusStep(Touchable focused, int direction);
    }

    /// <summary>
    /// A slider whose knob is its own object: dragging moves the knob's local x between <see cref="minX"/> and
    /// <see cref="maxX"/> by the pointer's movement times <see cref="speed"/>. <see cref="onChange"/> hears the progress on
    /// every drag, or once at release with <see cref="changeOnTouchUp"/>. Left and Right move it a twentieth of its range.
    /// </summary>
    public class HorizontalSlider : Touchable, IFocusKeyTarget
    {
        public const int KeySteps = 20;

        public float minX;
        public float maxX = 100f;
        public float speed = 1f;
        public bool changeOnTouchUp;
        public Action<float>? onChange;
        public Vector3 lastPos;

        public void Init(float value, Action<float>? action)
        {
            Progress = value;
            onChange = action;
        }

        public float Progress
        {
            get
            {
                float range = maxX - minX;
                return range == 0f ? 0f : (transform.localPosition.X - minX) / range;
            }
            set
            {
                var p = transform.localPosition;
                transform.localPosition = new Vector3(minX + (maxX - minX) * value, p.Y, p.Z);
            }
        }

        public override void OnTouchDown()
        {
            base.OnTouchDown();
            if (!MenuControl.InputEnabled) return;
            var t = TouchPosition;
            lastPos = new Vector3(t.X, t.Y, 0f);
        }

        public override void OnTouchDrag()
        {
            base.OnTouchDrag();
            var t = TouchPosition;
            var p = transform.localPosition;
            float x = Math.Clamp(p.X + (t.X - lastPos.X) * speed, MathF.Min(minX, maxX), MathF.Max(minX, maxX));
            transform.localPosition = new Vector3(x, p.Y, p.Z);
            if (!changeOnTouchUp) onChange?.Invoke(Progress);
            lastPos = new Vector3(t.X, t.Y, 0f);
        }

        public override void OnTouchUp()
        {
            base.OnTouchUp();
            if (changeOnTouchUp) onChange?.Invoke(Progress);
        }

        public Touchable? FocusStep(Touchable focused, int direction)
        {
            if (!MenuControl.InputEnabled) return this;
            var p = transform.localPosition;
            float step = (maxX - minX) / KeySteps * direction;
            float x = Math.Clamp(p.X + step, MathF.Min(minX, maxX), MathF.Max(minX, maxX));
            transform.localPosition = new Vector3(x, p.Y, p.Z);
            onChange?.Invoke(Progress);
            return this;
        }
    }

    /// <summary>
    /// A slider whose handle follows the pointer: the pointer's point in the slider's local space gives the handle's x,
    /// kept between <see cref="minPos"/> and <see cref="maxPos"/>; <see cref="ChangedEvent"/> fires on every refresh.
    /// Left and Right move it a twentieth of its range.
    /// </summary>
    public class MenuSlider : Touchable, IFocusKeyTarget
    {
        public float minPos;
        public float maxPos = 100f;
        public float pos;
        public float progress;
        public Camera? cam;
        public Transform? sliderHandle;
        public bool initialized;

        private event EventDelegate changed = static () => { };

        /// <summary>Fires after every refresh of the handle.</summary>
        public event EventDelegate ChangedEvent
        {
            add => changed += value;
            remove => changed -= value;
        }

        protected override void Start() => Init();

        public void Init()
        {
            if (initialized) return;
            initialized = true;
            InitInternal();
        }

        public virtual void InitInternal()
        {
            cam = Camera.main;
            pos = minPos;
            progress = 0f;
            Refresh();
        }

        public float Pos
        {
            get => pos;
            set
            {
                Init();
                if (value == pos) return;
                pos = value;
                progress = InverseLerp(minPos, maxPos, value);
                Refresh();
            }
        }

        public float Progress
        {
            get => progress;
            set
            {
                Init();
                if (value == progress) return;
                progress = value;
                pos = MathEx.Lerp(minPos, maxPos, Math.Clamp(value, 0f, 1f));
                Refresh();
            }
        }

        private static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

        public override void OnTouchDrag()
        {
            base.OnTouchDrag();
            FollowPointer();
        }

        public override void OnTouchUp()
        {
            base.OnTouchUp();
            FollowPointer();
        }

        private void FollowPointer()
        {
            Init();
            if (!cam.IsAlive()) cam = Camera.main;
            if (!cam.IsAlive()) return;
            var t = TouchPosition;
            var world = cam!.ScreenToWorldPoint(new Vector3(t.X, t.Y, 0f));
            var local = transform.InverseTransformPoint(world);
            pos = Math.Clamp(local.X, MathF.Min(minPos, maxPos), MathF.Max(minPos, maxPos));
            progress = InverseLerp(minPos, maxPos, pos);
            Refresh();
        }

        public virtual void Refresh()
        {
            if (sliderHandle != null)
            {
                var p = sliderHandle.localPosition;
                sliderHandle.localPosition = new Vector3(pos, p.Y, p.Z);
            }
            changed.Invoke();
        }

        public Touchable? FocusStep(Touchable focused, int direction)
        {
            if (!MenuControl.InputEnabled) return this;
            Progress = Math.Clamp(progress + direction / (float)HorizontalSlider.KeySteps, 0f, 1f);
            return this;
        }
    }

    /// <summary>A bar that shows a fraction by scaling its main bar along x.</summary>
    public class ProgressBar : Component
    {
        public Transform? mainBar;
        public bool initialized;
        public Vector3 initialSize;

        protected override void Awake() => Init();

        public void Init()
        {
            if (initialized || mainBar == null) return;
            initialized = true;
            initialSize = mainBar.localScale;
        }

        public void Set(float progress)
        {
            Init();
            if (mainBar == null) return;
            mainBar.localScale = new Vector3(initialSize.X * progress, initialSize.Y, initialSize.Z);
        }

        public void SetActive(bool active) => gameObject.SetActive(active);
    }

    /// <summary>
    /// A bar drawn as an interface rectangle: its width is the fraction (never below 0) of the initial width and its
    /// centre moves with it, so the bar keeps its left end.
    /// </summary>
    public class ProgressBarCanvas : Component
    {
        public UIRect? mainBar;
        public bool initialized;
        public Vector2 initialSize;
        public Vector3 initialPos;
        public float progress;

        protected override void Awake() => Init();

        public void Init()
        {
            if (initialized || !mainBar.IsAlive()) return;
            initialized = true;
            initialSize = mainBar!.size;
            initialPos = mainBar.transform.localPosition;
        }

        public void Set(float p)
        {
            Init();
            float q = MathF.Max(p, 0f);
            progress = q;
            if (!mainBar.IsAlive()) return;
            mainBar!.size = new Vector2(initialSize.X * q, initialSize.Y);
            mainBar.transform.localPosition = new Vector3(initialPos.X * q, initialPos.Y, initialPos.Z);
        }

        public void SetActive(bool active) => gameObject.SetActive(active);
    }

    /// <summary>
    /// A bar of up to three layers scaled along x: the main part, and behind it the main part plus a secondary and plus a
    /// tertiary share (an upgrade's gain over the current value, say).
    /// </summary>
    public class ColoredBar : Component
    {
        public Transform? mainBar;
        public Transform? secondaryBar;
        public Transform? tertiaryBar;
        public bool initialized;
        public Vector3 initialSize;

        protected override void Awake() => Init();

        public void Init()
        {
            if (initialized || mainBar == null) return;
            initialized = true;
            initialSize = mainBar.localScale;
        }

        public void Set(float main) => Set(main, 0f, 0f);

        public void Set(float main, float secondary, float tertiary)
        {
            Init();
            if (mainBar == null) return;
            mainBar.localScale = new Vector3(initialSize.X * main, initialSize.Y, initialSize.Z);
            if (secondaryBar != null) secondaryBar.localScale = new Vector3(initialSize.X * (main + secondary), initialSize.Y, initialSize.Z);
            if (tertiaryBar != null) tertiaryBar.localScale = new Vector3(initialSize.X * (main + tertiary), initialSize.Y, initialSize.Z);
        }
    }
}

namespace Qelvo
{
    using Tarvik.Game.Menu;

    /// <summary>
    /// A horizontal scroll bar: mirrors its roller's position (0 at the list's start, 1 at its far end) and, dragged,
    /// scrolls the roller the opposite way, as a thumb does.
    /// </summary>
    public class ScrollBarHorizontal : Touchable
    {
        public Roller? roller;
        public float startScroll;
        public float endScroll;
        public float speed = 1f;

        public override Roller? ScrolledBy => null;

        public override bool Focusable => false;

        private bool Active => MenuControl.InputEnabled && roller.IsAlive();

        private Vector2 Mirrored => new(-speed * TouchPosition.X, TouchPosition.Y);

        public override void OnTouchDown()
        {
            if (Active) roller!.Pressed(Mirrored);
        }

        public override void OnTouchDrag()
        {
            if (Active) roller!.Dragged(Mirrored);
        }

        public override void OnTouchUp()
        {
            if (Active) roller!.Released();
        }

        public void SetPos(float value)
        {
            float v = Math.Clamp(value, 0f, 1f);
            var p = transform.localPosition;
            transform.localPosition = new Vector3(v * (endScroll - startScroll) - endScroll, p.Y, p.Z);
        }
    }

    /// <summary>
    /// A vertical scroll bar: mirrors its roller's position (1 at the list's far end; not clamped, so it runs past its
    /// range with the list) and, dragged, scrolls the roller the opposite way.
    /// </summary>
    public class ScrollBarVertical : Touchable
    {
        public Roller? roller;
        public float startScroll;
        public float endScroll;
        public float speed = 1f;
        public float a;
        public float b;
        public float c;

        public override Roller? ScrolledBy => null;

        public override bool Focusable => false;

        private bool Active => MenuControl.InputEnabled && roller.IsAlive();

        private Vector2 Mirrored => new(TouchPosition.X, -speed * TouchPosition.Y);

        public override void OnTouchDown()
        {
            if (Active) roller!.Pressed(Mirrored);
        }

        public override void OnTouchDrag()
        {
            if (Active) roller!.Dragged(Mirrored);
        }

        public override void OnTouchUp()
        {
            if (Active) roller!.Released();
        }

        public void SetPos(float value)
        {
            b = value;
            a = endScroll - startScroll;
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, startScroll + (1f - value) * (endScroll - startScroll), p.Z);
        }
    }
}
