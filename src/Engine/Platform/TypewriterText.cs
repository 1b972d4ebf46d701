using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Engine.Platform;

/// <summary>
/// Types one of a list of strings into the text label on its object, a few characters at a time.
/// It counts real (unscaled) seconds, so it keeps typing while game time is stopped. Next and
/// Previous move through the list and start typing again; both stop at the ends of the list.
/// </summary>
public sealed class TypewriterText : Behaviour
{
    private TextLabel? label;
    private int index;
    private float typed;
    private int shown = -1;

    /// <summary>The texts, in order; the first is typed when the label is first shown.</summary>
    public List<string> Strings = [];

    /// <summary>Characters per second; 0 or less shows each text whole at once.</summary>
    public float CharactersPerSecond = 45f;

    /// <summary>Played (looping) while a text is being typed, stopped when it is done; optional.</summary>
    public AudioSource? TypingSound;

    /// <summary>The position in <see cref="Strings"/> of the text being typed or shown.</summary>
    public int Index => index;

    /// <summary>The current text, or empty when the list is empty.</summary>
    public string Current => index < Strings.Count ? Strings[index] : string.Empty;

    /// <summary>Characters of the current text shown so far.</summary>
    public int VisibleCharacters => Math.Max(0, shown);

    public bool IsTyping => Strings.Count > 0 && shown < Current.Length;

    protected internal override void OnCreate() => label = GetComponent<TextLabel>();

    protected internal override void OnEnable() => Restart();

    protected internal override void OnDisable() => StopSound();

    /// <summary>Moves to the next text and types it; at the last one it stays there.</summary>
    public void Next()
    {
        if (index < Strings.Count - 1)
            index++;
        Restart();
    }

    /// <summary>Moves to the previous text and types it; at the first one it stays there.</summary>
    public void Previous()
    {
        if (index > 0)
            index--;
        Restart();
    }

    /// <summary>Jumps to a text by position (kept within the list) and types it.</summary>
    public void Show(int position)
    {
        index = Strings.Count == 0 ? 0 : Math.Clamp(position, 0, Strings.Count - 1);
        Restart();
    }

    /// <summary>Shows the rest of the current text at once.</summary>
    public void Complete()
    {
        typed = Current.Length;
        Apply();
    }

    private void Restart()
    {
        typed = 0f;
        shown = -1;
        if (Strings.Count == 0)
            return;
        if (CharactersPerSecond <= 0f)
            typed = Current.Length;
        Apply();
        if (IsTyping && TypingSound is { IsActiveAndEnabled: true } sound && !sound.IsPlaying)
        {
            sound.Loop = true;
            sound.Play();
        }
    }

    protected internal override void OnFrame()
    {
        if (Strings.Count == 0 || !IsTyping)
            return;
        typed += Clock.UnscaledDeltaTime * CharactersPerSecond;
        Apply();
    }

    private void Apply()
    {
        var text = Current;
        int n = Math.Min(text.Length, (int)typed);
        if (n == shown)
            return;
        shown = n;
        if (label != null)
            label.Text = n >= text.Length ? text : text[..n];
        if (n >= text.Length)
            StopSound();
    }

    private void StopSound()
    {
        if (TypingSound is { IsDestroyed: false } sound && sound.IsPlaying)
            sound.Stop();
    }
}
