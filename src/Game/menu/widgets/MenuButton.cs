using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;

namespace Qelvo
{
    /// <summary>
    /// A touch target that calls a named method of <see cref="control"/> as soon as it is touched, whatever the menu's
    /// input gate says; its scale companion (<see cref="Tarvik.Game.Menu.ScaleButtonAction"/>) shows the press.
    /// </summary>
    public class Button : Tarvik.Game.Menu.Touchable
    {
        /// <summary>The component whose method is called.</summary>
        public Component? control;

        /// <summary>The name of a parameterless method of <see cref="control"/>; empty calls nothing.</summary>
        public string methodToCall = "";

        public override void OnTouchDown()
        {
            Tarvik.Game.Menu.NamedCall.Invoke(control, methodToCall);
            GetComponent<Tarvik.Game.Menu.ScaleButtonAction>()?.OnPressedDown();
        }

        public override void OnTouchUp() => GetComponent<Tarvik.Game.Menu.ScaleButtonAction>()?.OnPressedUp();
    }
}

namespace Tarvik.Game.Menu
{
    /// <summary>
    /// The menu button: fires its named method when released, but only when the press began while menu input was enabled,
    /// the finger stayed inside the dead zone and the press lasted less than 2.5 s. A button with a <see cref="roller"/>
    /// hands its press, drags and release to it, so a list scrolls when dragged over its buttons. Press feedback comes
    /// from the companions on the same object (<see cref="MenuButtonFlash"/>, <see cref="ScaleButtonAction"/>).
    /// </summary>
    public class MenuButton : Qelvo.Button
    {
        /// <summary>A press that lasts this long or longer fires nothing.</summary>
        public const float MaxPressSeconds = 2.5f;

        public Roller? roller;

        public bool wasPressed;

        /// <summary>Game time of the press, in seconds.</summary>
        public float pressedTime;

        public bool hasLeftDeadzone;

        /// <summary>The pointer position at the press, in screen pixels.</summary>
        public Vector2 initialInput;

        /// <summary>The dead zone's radius in pixels of screen height; once created, the squared fraction of the screen height.</summary>
        public float deadzoneLength = 100f;

        /// <summary>A radius of this button's own, in pixels; -1 for none.</summary>
        public float deadzoneOverride = -1f;

        protected override void Awake()
        {
            float d = MathF.Abs(deadzoneOverride + 1f) < 1e-4f ? deadzoneLength : deadzoneOverride;
            float h = MathF.Max(1, Screen.height);
            deadzoneLength = (d / h) * (d / h);
        }

        public override Roller? ScrolledBy => roller.IsAlive() ? roller : base.ScrolledBy;

        public override void OnTouchDown()
        {
            if (!MenuControl.InputEnabled) return;
            var p = TouchPosition;
            if (roller.IsAlive()) roller!.Pressed(p);
            initialInput = p;
            pressedTime = Time.time;
            hasLeftDeadzone = false;
            if (IsPressValid())
            {
                GetComponent<MenuButtonFlash>()?.OnPress();
                GetComponent<ScaleButtonAction>()?.OnPressedDown();
            }
            wasPressed = true;
        }

        public override void OnTouchDrag()
        {
            if (!MenuControl.InputEnabled) return;
            var p = TouchPosition;
            if (!hasLeftDeadzone && OutsideDeadZone(p - initialInput, deadzoneLength)) hasLeftDeadzone = true;
            if (roller.IsAlive()) roller!.Dragged(p);
        }

        /// <summary>Whether a movement leaves a dead zone given as a squared fraction of the screen height (wider sideways on a wide screen).</summary>
        internal static bool OutsideDeadZone(Vector2 moved, float squaredFraction)
        {
            float w = MathF.Max(1, Screen.width), h = MathF.Max(1, Screen.height);
            float fx = moved.X / w, fy = moved.Y / h;
            return fx * fx + fy * fy > squaredFraction;
        }

        public virtual bool IsPressValid() => !looksDisabled && !hasLeftDeadzone && Time.time - pressedTime < MaxPressSeconds;

        /// <summary>The button cannot act yet: it is drawn faded and ignores presses (and keyboard focus skips it).</summary>
        public bool looksDisabled;

        /// <summary>Faded below this alpha, the button reads as disabled.</summary>
        public const float DisabledAlpha = 0.4f;

        public override bool Focusable => !looksDisabled && base.Focusable;

        /// <summary>Draws the button disabled (faded, no press) or live again.</summary>
        public void SetDisabledLook(bool disabled)
        {
            if (looksDisabled == disabled) return;
            looksDisabled = disabled;
            float k = disabled ? DisabledAlpha : 1f / DisabledAlpha;
            foreach (var sr in GetComponentsInChildren<SpriteRenderer>(true)) sr.color = sr.color.WithAlpha(Math.Clamp(sr.color.a * k, 0f, 1f));
            foreach (var tr in GetComponentsInChildren<TextRendererBase>(true)) tr.color = tr.color.WithAlpha(Math.Clamp(tr.color.a * k, 0f, 1f));
        }

        public override void OnTouchUp()
        {
            if (wasPressed)
            {
                if (IsPressValid())
                {
                    MenuAudio.instance?.PlayButtonSound();
                    GetComponent<ScaleButtonAction>()?.OnPressedUp();
                    if (!string.IsNullOrEmpty(methodToCall) && control.IsAlive()) NamedCall.Invoke(control, methodToCall);
                }
                if (roller.IsAlive()) roller!.Released();
                GetComponent<MenuButtonFlash>()?.OnRelease();
            }
            wasPressed = false;
        }

        public void SetActive(bool active) => gameObject.SetActive(active);
    }

    /// <summary>A menu button with an on/off state: off, it ignores presses and shows its "off" label and a faded background.</summary>
    public class ToggleMenuButton : MenuButton
    {
        public TMProLocalizedLabel? labelDisplayPro;
        public SpriteRenderer? bg;
        public string enabledText = "";
        public string disabledText = "";
        public bool buttonEnabled = true;
        public bool transparentWhenDisabled;

        public override bool IsPressValid() => base.IsPressValid() && buttonEnabled;

        public void Set(bool active, bool buttonEnabled)
        {
            gameObject.SetActive(active);
            this.buttonEnabled = buttonEnabled;
            if (labelDisplayPro.IsAlive())
                labelDisplayPro!.Refresh(buttonEnabled ? enabledText : disabledText);
            if (bg.IsAlive())
            {
                bool faded = buttonEnabled != transparentWhenDisabled;
                bg!.color = bg.color.WithAlpha(faded ? 0.6f : 1f);
            }
        }
    }

    /// <summary>A menu button that can be switched off; off, it ignores presses and may fade.</summary>
    public class DisableableMenuButton : MenuButton
    {
        public bool buttonEnabled = true;
        public bool canChangeAlpha = true;
        public float disabledAlpha = 0.4f;

        public override bool IsPressValid() => base.IsPressValid() && buttonEnabled;

        public void SetEnabled(bool enabled)
        {
            buttonEnabled = enabled;
            if (canChangeAlpha) SetAlpha(enabled ? 1f : disabledAlpha);
        }

        /// <summary>Gives every sprite and text on the button and below it this alpha, keeping their colours.</summary>
        public void SetAlpha(float alpha)
        {
            foreach (var sr in GetComponentsInChildren<SpriteRenderer>()) sr.color = sr.color.WithAlpha(alpha);
            foreach (var t in GetComponentsInChildren<TextRendererBase>()) t.color = t.color.WithAlpha(alpha);
        }
    }

    /// <summary>A menu button whose look is tinted in the scene; it behaves as a menu button.</summary>
    public class ColoredMenuButton : MenuButton
    {
    }
}
