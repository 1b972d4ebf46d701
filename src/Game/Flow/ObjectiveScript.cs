using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// The mission briefing: types the objective letter by letter with a typing sound; ok closes it. A
/// click, Enter or Space while it types shows the whole text at once (the countdown runs meanwhile).
/// </summary>
public sealed class ObjectiveScript : Behaviour
{
    /// <summary>The designed pause between letters; the typing itself uses a fixed 0.05 s.</summary>
    public float letterPause = 0.05f;
    public string message = string.Empty;
    public TextLabel? textComp;
    public int letterCount;
    public int lettersTyped;
    public bool typing;
    public Button? ok;
    public SceneObject? objectivePanel;
    public SceneObject? typingSound;

    /// <summary>The running mission's briefing replaces the label's text; with no mission the label keeps its own.</summary>
    protected override void OnCreate()
    {
        if (RunState.Of(App).Definition is { } mission)
            textComp!.Text = mission.Briefing;
    }

    protected override void OnFirstFrame()
    {
        objectivePanel?.SetActive(true);
        typingSound?.SetActive(true);
        lettersTyped = 0;
        typing = true;
        message = textComp!.Text;
        textComp.Text = string.Empty;
        letterCount = message.Length;
        StartSequence("type", Type());
    }

    private IEnumerable<Wait> Type()
    {
        // Each letter shows a longer slice of the message from the label's own buffer, not a new string.
        string typed = message;
        textComp!.ReserveText(typed.Length);
        for (int i = 0; i < typed.Length; i++)
        {
            textComp!.SetText(typed.AsSpan(0, i + 1));
            lettersTyped++;
            yield return Wait.Frame;
            yield return Wait.Seconds(0.05);
        }
    }

    /// <summary>
    /// One letter before the end the sound stops and ok becomes usable. "At least" rather than
    /// "exactly" so that a one-letter or empty text still opens the button.
    /// </summary>
    protected override void OnFrame()
    {
        if (typing && lettersTyped < letterCount - 1 && HurryPressed())
            FinishTyping();
        if (typing && lettersTyped >= letterCount - 1)
        {
            typingSound?.SetActive(false);
            if (ok != null)
            {
                ok.Interactable = true;
                App.Ui.Focus(ok); // Enter then confirms, as the keys expect
            }
            typing = false;
        }
    }

    private bool HurryPressed()
    {
        if (objectivePanel is { ActiveInHierarchy: false })
            return false;
        var c = App.Controls;
        return App.Pointer.Pressed || c.GetButtonDown(Names.ControlNames.UiSubmit) || c.GetButtonDown(Names.ControlNames.Jump);
    }

    /// <summary>The rest of the text at once; the typing-end test then stops the sound and opens ok.</summary>
    private void FinishTyping()
    {
        StopSequence("type");
        textComp!.Text = message;
        lettersTyped = letterCount;
    }

    public void OkButton()
    {
        objectivePanel?.SetActive(false);
        if (GetComponent<AudioSource>() is { } source)
            source.Volume = 1f;
    }
}
