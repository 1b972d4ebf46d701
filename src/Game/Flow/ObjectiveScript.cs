using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Flow;

/// <summary>The mission briefing: types the objective letter by letter with a typing sound; ok closes it.</summary>
public sealed class ObjectiveScript : Behaviour
{
    /// <summary>Briefing texts of missions 1..10 (8 and 10 repeat the first).</summary>
    public static readonly IReadOnlyList<string> Briefings =
    [
        "ZOMBIES ATTACKED THE CITY AND THEY ARE HARMING THE INNOCENT PEOPLE, KILL THEM ALL BEFORE THEY HURT PEOPLE",
        "They robbed a bank and now they are planning to deliver all the money to their Boss. Find, and kill them before they leave the city.",
        "Their boss is about to takeoff on his helicopter, kill him before he escapes.",
        "Criminals are going to kidnap a little girl, go the crime spot and save the girl from kidnappers.",
        "Criminals are standing outside the bank and planning to robbed this bank, use your super power and save the bank from robbery.",
        "They robbed the bank and now they are ready to escape by their car. Stop and fight with them to get money back from them.",
        "Fortunately a citizen stopped their way, now go to that place and save the citizen.",
        "ZOMBIES ATTACKED THE CITY AND THEY ARE HARMING THE INNOCENT PEOPLE, KILL THEM ALL BEFORE THEY HURT PEOPLE",
        "They got fear and now they are planning to escape from the city.",
        "ZOMBIES ATTACKED THE CITY AND THEY ARE HARMING THE INNOCENT PEOPLE, KILL THEM ALL BEFORE THEY HURT PEOPLE",
    ];

    /// <summary>The designed pause between letters; the typing itself uses a fixed 0.05 s.</summary>
    public float letterPause = 0.05f;
    public string message = string.Empty;
    public TextLabel? textComp;
    public int letterCount;
    public int i;
    public bool flag;
    public Button? ok;
    public SceneObject? objectivePanel;
    public SceneObject? typingSound;
    public int a;

    protected override void OnCreate()
    {
        a = App.Store.GetInt(SaveKeys.Levels);
        if (a is >= 1 and <= 10)
            textComp!.Text = Briefings[a - 1];
    }

    protected override void OnFirstFrame()
    {
        objectivePanel?.SetActive(true);
        typingSound?.SetActive(true);
        i = 0;
        flag = true;
        message = textComp!.Text;
        textComp.Text = string.Empty;
        letterCount = message.Length;
        StartSequence("type", Type());
    }

    private IEnumerable<Wait> Type()
    {
        foreach (char c in message)
        {
            textComp!.Text += c;
            i++;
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
        if (flag && i >= letterCount - 1)
        {
            typingSound?.SetActive(false);
            if (ok != null)
                ok.Interactable = true;
            flag = false;
        }
    }

    public void okButton()
    {
        objectivePanel?.SetActive(false);
        if (GetComponent<AudioSource>() is { } source)
            source.Volume = 1f;
    }
}
