using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Hud;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// Wave survival: numbered waves of hunters from a table, a warm-up countdown before each, "INCOMING
/// WAVE" as the spawners are let go, "WAVE COMPLETE" with a moment of slow motion when the last of
/// a wave dies, and after the last row the table again from wave 1. The spawners report each death
/// of what they spawned through <see cref="CountKill"/>.
/// </summary>
public class WaveManager : Behaviour
{
    public const string StartWaveSequence = "StartWave";
    public const string FadeSequence = "FadeWarmupText";

    /// <summary>"WAVE COMPLETE" stays this long before the next countdown runs.</summary>
    public const float CompleteHold = 3f;

    /// <summary>The readouts fade once the countdown is this far past zero.</summary>
    public const float FadeAt = -2.75f;

    public FPSPlayer? fpsPlayerComponent;
    public List<IWaveSpawner> NpcSpawners = [];
    public WaveRow[] waves = [];
    public float warmupTime = 30f;
    public float startTime = -512f;
    public float countDown;
    public int NpcsToSpawn;
    public int killedNpcs;
    public int waveNumber;
    public SoundClip? waveStartFx, waveEndFx;
    public AudioSource? asource;
    public bool fxPlayed, fxPlayed2;
    public bool lastWave;
    public WaveText? WaveText, WaveTextShadow;
    public WarmupText? WarmupText, WarmupTextShadow;
    public Color tempColor, tempColor2;
    public TextLabel? WarmupUIText1, WarmupUIText2;
    public Vector2 warmupTextPos1Orig, warmupTextPos2Orig;
    public Vector2 warmupTextPos1, warmupTextPos2;

    private RectPlacement? warmupRect1, warmupRect2;
    private float Now => (float)Clock.Time;

    /// <summary>NPCs of the current wave still to be killed.</summary>
    public int Remaining => NpcsToSpawn - killedNpcs;

    protected override void OnFirstFrame()
    {
        var cam = Scene.FindWithTag(Engine.Rendering.Camera.MainCameraTag);
        fpsPlayerComponent ??= cam?.GetComponent<CameraControl>()?.playerObj?.GetComponent<FPSPlayer>();
        asource ??= Object.AddComponent<AudioSource>();
        asource.SpatialBlend = 0f;
        var p = fpsPlayerComponent;
        WaveText ??= p?.waveUiObj?.GetComponent<WaveText>();
        WaveTextShadow ??= p?.waveUiObjShadow?.GetComponent<WaveText>();
        WarmupText ??= p?.warmupUiObj?.GetComponent<WarmupText>();
        WarmupTextShadow ??= p?.warmupUiObjShadow?.GetComponent<WarmupText>();
        ShowWave(waveNumber, Remaining);
        foreach (var t in (ReadOnlySpan<WaveText?>)[WaveText, WaveTextShadow])
        {
            if (t?.uiTextComponent is { } label)
                label.Enabled = true;
        }
        tempColor = WarmupText?.textColor ?? Color.White;
        tempColor2 = WarmupTextShadow?.textColor ?? Color.Black;
        WarmupUIText1 ??= WarmupText?.GetComponent<TextLabel>();
        WarmupUIText2 ??= WarmupTextShadow?.GetComponent<TextLabel>();
        ShowWarmup(countDown);
        warmupRect1 = WarmupText?.GetComponent<RectPlacement>();
        warmupRect2 = WarmupTextShadow?.GetComponent<RectPlacement>();
        warmupTextPos1Orig = warmupTextPos1 = warmupRect1?.AnchoredPosition ?? Vector2.Zero;
        warmupTextPos2Orig = warmupTextPos2 = warmupRect2?.AnchoredPosition ?? Vector2.Zero;
        StartWave();
    }

    protected override void OnPhysicsStep()
    {
        if (WaveText != null && WaveText.waveGui2 != Remaining)
            ShowWave(waveNumber, Remaining);
    }

    /// <summary>Sets up the next wave and runs its warm-up (stopping one that runs).</summary>
    public void StartWave()
    {
        StopSequence(StartWaveSequence);
        StartSequence(StartWaveSequence, WaveSteps());
    }

    /// <summary>A spawner's NPC of this wave died; the last one ends the wave.</summary>
    public void CountKill()
    {
        killedNpcs++;
        if (killedNpcs >= NpcsToSpawn)
            StartWave();
    }

    private IEnumerable<Wait> WaveSteps()
    {
        if (waves.Length == 0)
        {
            App.Log.Warning("Waves", $"Wave manager '{Name}' has no waves in its table; nothing spawns.");
            yield break;
        }
        while (true)
        {
            SetUpWave();
            while (true)
            {
                SetWarmupPositions(warmupTextPos1Orig, warmupTextPos2Orig);
                if (Now - startTime > CompleteHold)
                {
                    SetWaveComplete(false);
                    countDown -= Clock.DeltaTime;
                    ShowWarmup(countDown);
                }
                ShowWarmupTexts(tempColor, tempColor2);
                if (countDown <= 0f && !fxPlayed)
                    BeginSpawning();
                if (countDown <= FadeAt)
                    break;
                yield return Wait.Frame;
            }
            StartSequence(FadeSequence, FadeWarmupText());
            fxPlayed = false;
            // A row that spawns nobody has no last death to end it: the next follows a frame later.
            if (NpcsToSpawn > 0)
                yield break;
            yield return Wait.Frame;
        }
    }

    private void SetUpWave()
    {
        countDown = warmupTime;
        ShowWarmup(countDown);
        killedNpcs = 0;
        NpcsToSpawn = 0;
        // A wave killed off before its readouts faded ends that warm-up early: its start is spent,
        // and this wave's own start must still come.
        fxPlayed = false;

        if (waveNumber > waves.Length)
            waveNumber = 1;
        else if (waveNumber < waves.Length)
            waveNumber++;
        else
        {
            lastWave = true;
            waveNumber = 1;
        }
        ShowWave(waveNumber, Remaining);

        tempColor = tempColor.WithAlpha(1f);
        tempColor2 = tempColor2.WithAlpha(1f);
        if (WarmupText != null) WarmupText.waveBegins = false;
        if (WarmupTextShadow != null) WarmupTextShadow.waveBegins = false;

        if (waveNumber >= 2 || lastWave)
        {
            startTime = Now;
            SetWaveComplete(true);
            if (waveEndFx != null && !fxPlayed2)
            {
                asource?.PlayOneShot(waveEndFx, 1f);
                fpsPlayerComponent?.ActivateBulletTime(1f);
                fxPlayed2 = true;
            }
            lastWave = false;
        }

        var row = waves[waveNumber - 1];
        for (int i = 0; i < NpcSpawners.Count; i++)
        {
            var (type, count, load, delay) = row.For(i);
            NpcSpawners[i].PrepareWave(type, count, load, delay, this);
            NpcsToSpawn += count;
        }
        ShowWave(waveNumber, Remaining);
    }

    /// <summary>
    /// The countdown reached zero: the spawners go whether or not a wave-start sound is set; the
    /// sound plays when there is one.
    /// </summary>
    private void BeginSpawning()
    {
        foreach (var s in NpcSpawners)
            s.ReleaseWave();
        if (WarmupText != null) WarmupText.waveBegins = true;
        if (WarmupTextShadow != null) WarmupTextShadow.waveBegins = true;
        fxPlayed = true;
        fxPlayed2 = false;
        if (waveStartFx != null)
            asource?.PlayOneShot(waveStartFx, 1f);
    }

    /// <summary>Fades the warm-up readouts out as they sink, then hides them.</summary>
    public IEnumerable<Wait> FadeWarmupText()
    {
        while (true)
        {
            float dt = Clock.DeltaTime;
            tempColor = tempColor.WithAlpha(tempColor.A - dt);
            tempColor2 = tempColor2.WithAlpha(tempColor2.A - dt);
            if (WarmupUIText1 != null) WarmupUIText1.Color = tempColor;
            if (WarmupUIText2 != null) WarmupUIText2.Color = tempColor2;
            warmupTextPos1.Y -= 9f * dt;
            warmupTextPos2.Y -= 9f * dt;
            SetWarmupPositions(warmupTextPos1, warmupTextPos2);
            if (tempColor.A <= 0f && tempColor2.A <= 0f)
            {
                if (WarmupUIText1 != null) WarmupUIText1.Enabled = false;
                if (WarmupUIText2 != null) WarmupUIText2.Enabled = false;
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    private void SetWarmupPositions(Vector2 a, Vector2 b)
    {
        warmupTextPos1 = a;
        warmupTextPos2 = b;
        if (warmupRect1 != null) warmupRect1.AnchoredPosition = a;
        if (warmupRect2 != null) warmupRect2.AnchoredPosition = b;
    }

    private void ShowWarmupTexts(Color a, Color b)
    {
        // A fade of the last wave may still be running: this warm-up's readouts win.
        StopSequence(FadeSequence);
        if (WarmupUIText1 != null)
        {
            WarmupUIText1.Enabled = true;
            WarmupUIText1.Color = a;
        }
        if (WarmupUIText2 != null)
        {
            WarmupUIText2.Enabled = true;
            WarmupUIText2.Color = b;
        }
    }

    private void ShowWave(int wave, int remaining)
    {
        foreach (var t in (ReadOnlySpan<WaveText?>)[WaveText, WaveTextShadow])
        {
            if (t == null)
                continue;
            t.waveGui = wave;
            t.waveGui2 = remaining;
        }
    }

    private void ShowWarmup(float seconds)
    {
        if (WarmupText != null) WarmupText.warmupGui = seconds;
        if (WarmupTextShadow != null) WarmupTextShadow.warmupGui = seconds;
    }

    private void SetWaveComplete(bool on)
    {
        if (WarmupText != null) WarmupText.waveComplete = on;
        if (WarmupTextShadow != null) WarmupTextShadow.waveComplete = on;
    }
}
