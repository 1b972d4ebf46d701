/*
 * Runs one label through two stages: a starting hint, then a controls list toggled by the help
 * key. OnFirstFrame finds the player's walker and input and shows the hint; each frame ListFrame
 * advances the stages and OnFrame then matches the backdrop to the label. The hint stage ends
 * either by fading after the player moves or at once on the help key, and the label's text is then
 * swapped a single time for the list.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.Hud;

/// <summary>
/// The help readout: "Press F1 for controls" at the start, faded away once the player has walked
/// for a while (or at once on the help key), then the list of controls shown and hidden with the
/// help key.
/// </summary>
public class HelpText : Behaviour
{
    public const string Hint = "Press F1 for controls";

    /// <summary>The desktop's default keys, one line each.</summary>
    public static readonly string[] ControlLines =
    [
        "Mouse 1 : fire weapon",
        "Mouse 2 : raise sights or block",
        "V : toggle camera mode, hold in third person to zoom and rotate when moving",
        "W : forward",
        "S : backward",
        "A : strafe left",
        "D : strafe right",
        "Left Shift : sprint",
        "C : crouch",
        "X : prone",
        "Q : lean left",
        "E : lean right",
        "Space : jump",
        "F : use item, move item, move NPC",
        "R : reload",
        "B : fire mode",
        "H : holster weapon",
        "Backspace : drop weapon",
        "G : throw grenade",
        "N : select grenade",
        "Mouse 3 or Left Alt : melee attack",
        "T : toggle flashlight (if weapon has one)",
        "Left Ctrl : enter bullet time",
        "Y : toggle deadzone aiming",
        "Tab : Menu",
        "Esc or P : Pause",
    ];

    /// <summary>The controls list as the readout shows it: every line ended by a line break.</summary>
    public static readonly string ControlsText = string.Concat(ControlLines.Select(l => l + "\n"));

    public Color textColor = Color.White;
    public float fadeTime = 5f;
    public bool helpTextState = true;
    public bool helpTextEnabled;
    public bool initialHide = true;
    public bool moveState = true;
    /// <summary>
    /// Set when the help key cuts the hint short; it skips the fade for good.
    /// </summary>
    public bool f1Pressed;
    public bool fadeState;
    public float startTime, moveTime;
    public SceneObject? playerObj;
    public TextLabel? uiTextComponent;

    /// <summary>The dark panel behind the controls list, so its lines read over the held weapon; shown with the list only.</summary>
    public Image? backdrop;

    private FPSRigidBodyWalker? walker;
    private InputControl? input;
    private Color color;

    private float Now => (float)Clock.Time;

    /// <summary>
    /// Objects already assigned are kept; the rest are looked up from the main camera's player.
    /// Without a walker the hint can't fade and stays until the help key is pressed.
    /// </summary>
    protected override void OnFirstFrame()
    {
        var cam = Scene.FindWithTag(Engine.Rendering.Camera.MainCameraTag);
        playerObj ??= cam?.GetComponent<CameraControl>()?.playerObj;
        walker = playerObj?.GetComponent<FPSRigidBodyWalker>();
        input = playerObj?.GetComponent<InputControl>();
        uiTextComponent ??= GetComponent<TextLabel>();
        if (uiTextComponent != null)
        {
            uiTextComponent.Enabled = true;
            uiTextComponent.Text = Hint;
            uiTextComponent.Color = textColor;
        }
        color = textColor;
        startTime = Now;
    }

    /// <summary>
    /// OnFrame no longer runs once this is disabled, so the panel has to be hidden here.
    /// </summary>
    protected override void OnDisable() => ShowBackdrop(false);

    private void ShowBackdrop(bool on)
    {
        if (backdrop != null && backdrop.Enabled != on)
            backdrop.Enabled = on;
    }

    protected override void OnFrame()
    {
        ListFrame();
        // The label shows the hint and the list in turn, so being enabled isn't enough; the text
        // tells which one is up.
        ShowBackdrop(uiTextComponent is { Enabled: true } t && t.Text == ControlsText);
    }

    private void ListFrame()
    {
        float now = Now;
        bool help = input?.helpPress ?? false;
        if (moveState && walker != null)
        {
            ref readonly var s = ref walker.State;
            if (MathF.Abs(s.inputX) > 0.75f || MathF.Abs(s.inputY) > 0.75f)
            {
                moveState = false;
                // The fade starts here, but no sooner than fadeTime after the start: with 5
                // seconds, walking at 2 fades from 5 to 6, walking at 8 fades from 8 to 9.
                moveTime = MathF.Max(now, startTime + fadeTime);
            }
        }
        // Accepted only before the fade begins. A press during the fade does nothing until the
        // fade ends.
        if (help && (moveState || now < moveTime))
        {
            moveState = false;
            f1Pressed = true;
            moveTime = now;
        }
        if (!fadeState && !f1Pressed)
        {
            if (!moveState && now > startTime + fadeTime)
            {
                if (now < moveTime + 1f)
                {
                    // Alpha drops by one per second, which matches the one-second window for an
                    // opaque colour.
                    color = color.WithAlpha(color.A - Clock.DeltaTime);
                    if (uiTextComponent != null)
                        uiTextComponent.Color = color;
                }
                else
                {
                    fadeState = true;
                }
            }
            return;
        }
        // Runs once, when the hint is done. The label is hidden before its alpha is restored, and
        // the toggle below can show the list in the same frame, so the press that dismissed the
        // hint also opens it.
        if (initialHide)
        {
            if (uiTextComponent != null)
            {
                uiTextComponent.Text = ControlsText;
                uiTextComponent.Enabled = false;
                uiTextComponent.Color = textColor.WithAlpha(1f);
            }
            initialHide = false;
        }
        // Releasing the key re-arms the toggle, so holding it flips the list only once.
        if (!help)
        {
            helpTextState = true;
        }
        else if (helpTextState)
        {
            if (uiTextComponent != null)
                uiTextComponent.Enabled = !helpTextEnabled;
            helpTextEnabled = !helpTextEnabled;
            helpTextState = false;
        }
    }
}
