using GrimQuarter.Engine.Input;
using GrimQuarter.Engine.Storage;

namespace GrimQuarter.Engine;

/// <summary>What the desktop (or a test) does in the frame's device steps.</summary>
public interface IFrameDevices
{
    /// <summary>Step 1: sample keyboard, mouse, gamepad and touch into the touch controls.</summary>
    void SampleInput(AppHost app);

    /// <summary>Step 8: draw the scene's cameras and interfaces.</summary>
    void Present(AppHost app, Scene scene);
}

/// <summary>
/// Watches or replaces what the game reads each frame (input recording and replay): called once
/// the devices have been sampled, and once more when the frame is over.
/// </summary>
public interface IFrameTap
{
    /// <summary>Step 1, after the devices fed the controls and the pointer, before anything reads them.</summary>
    void InputSampled(AppHost app);

    /// <summary>After step 9: the frame, and any scene load it asked for, is done.</summary>
    void FrameEnded(AppHost app);

    /// <summary>A scene is about to be built (the old one is gone): a run that begins with this scene can reset the app's clocks and random source here.</summary>
    void SceneLoading(AppHost app, string sceneName)
    {
    }
}

/// <summary>The parts of a frame, for whoever measures where its time goes.</summary>
public enum FramePart
{
    Input,
    Physics,
    Update,
    Audio,
    Render,
    EndOfFrame,
}

/// <summary>
/// Told as each part of the frame ends (the timedemo's clock; the engine itself keeps no wall
/// time). A part can end more than once in a frame (first-frame calls and per-frame calls are both
/// update); the times add up.
/// </summary>
public interface IFrameProfiler
{
    void BeginFrame();

    void PartEnded(FramePart part);
}

/// <summary>
/// The app: services that outlive scene loads (clock, store, random source, touch controls, log,
/// application services), the list of loadable scenes, the current scene and the frame.
/// </summary>
public sealed partial class AppHost
{
    private readonly List<SceneDefinition> sceneList = [];
    private SceneDefinition? pendingLoad;

    public AppHost(IKeyValueStore store, GameRandom random, Log log)
    {
        Store = store;
        Random = random;
        Log = log;
        Services = new AppServices(log);
        InitPlatformComponents();
    }

    public GameClock Clock { get; } = new();
    public IKeyValueStore Store { get; }
    public GameRandom Random { get; }
    public Log Log { get; }
    public AppServices Services { get; }
    public TouchControls Controls { get; } = new();
    public PointerState Pointer { get; } = new();
    public IFrameDevices? Devices { get; set; }
    public IFrameTap? FrameTap { get; set; }
    public IFrameProfiler? Profiler { get; set; }
    public Scene? CurrentScene { get; private set; }
    public IReadOnlyList<SceneDefinition> Scenes => sceneList;

    /// <summary>Registers a loadable scene; its build index must be unique.</summary>
    public void AddScene(SceneDefinition definition)
    {
        if (sceneList.Exists(s => s.BuildIndex == definition.BuildIndex || s.Name == definition.Name))
            throw new InvalidOperationException($"A scene with index {definition.BuildIndex} or name '{definition.Name}' is already registered.");
        sceneList.Add(definition);
    }

    /// <summary>Asks for a scene change; it happens at the end of the current frame (or at once before the first).</summary>
    public void LoadScene(int buildIndex)
    {
        var def = sceneList.Find(s => s.BuildIndex == buildIndex);
        if (def == null)
        {
            Log.Error("Scenes", $"No scene has build index {buildIndex}; staying in '{CurrentScene?.Name}'.");
            return;
        }
        RequestLoad(def);
    }

    public void LoadScene(string name)
    {
        var def = sceneList.Find(s => s.Name == name);
        if (def == null)
        {
            Log.Error("Scenes", $"No scene is named '{name}'; staying in '{CurrentScene?.Name}'.");
            return;
        }
        RequestLoad(def);
    }

    private void RequestLoad(SceneDefinition def)
    {
        pendingLoad = def;
        if (CurrentScene == null)
            PerformPendingLoad();
    }

    /// <summary>Builds a scene from code without registering it (tests, tools) and makes it current now.</summary>
    public Scene LoadNow(string name, Action<Scene> build, int buildIndex = -1)
    {
        pendingLoad = new SceneDefinition(name, buildIndex, build);
        PerformPendingLoad();
        return CurrentScene!;
    }

    public bool IsLoadPending => pendingLoad != null;

    private void PerformPendingLoad()
    {
        var def = pendingLoad!;
        pendingLoad = null;
        CurrentScene?.Unload();
        Controls.ReleaseAll();
        Clock.ReleaseAllTimeScales();
        // A pointer lock belongs to the scene that asked for it: every scene starts with it free.
        Pointer.Unlock();
        FrameTap?.SceneLoading(this, def.Name);
        var scene = new Scene(this, def.Name, def.BuildIndex);
        CurrentScene = scene;
        Clock.SceneLoadTime = Clock.Time;
        scene.BeginConstruction();
        try
        {
            def.Build(scene);
        }
        catch (Exception e)
        {
            Log.Error("Scenes", $"Building scene '{def.Name}' failed: {e}");
        }
        finally
        {
            scene.EndConstruction();
        }
        scene.JoinLists();
        Log.Info("Scenes", $"Loaded '{def.Name}' ({scene.Objects.Count} objects).");
    }

    /// <summary>
    /// One whole frame, in this order:
    /// 1. devices are sampled into the touch controls; widget clicks are dispatched;
    /// 2. behaviours enabled since the last frame get OnFirstFrame;
    /// 3. physics: for each due step, OnPhysicsStep for all, the world steps, reports are delivered;
    /// 4. OnFrame for every enabled behaviour, by run order, then creation order;
    /// 5. timed sequences that are due resume;
    /// 6. animators pose their objects; OnLateFrame runs;
    /// 7. audio: listener and sources update, the mixer advances the audio clock;
    /// 8. the desktop draws cameras and interfaces; OnInterface runs;
    /// 9. destroyed objects are removed, new behaviours join the lists; a requested scene load happens.
    /// </summary>
    public void RunFrame(double unscaledDeltaTime)
    {
        var scene = CurrentScene ?? throw new InvalidOperationException("No scene is loaded.");
        var profiler = Profiler;
        profiler?.BeginFrame();
        Clock.BeginFrame(unscaledDeltaTime);

        Devices?.SampleInput(this);
        Controls.Update(Clock.UnscaledDeltaTime);
        FrameTap?.InputSampled(this);
        DispatchWidgetInput(scene);
        profiler?.PartEnded(FramePart.Input);

        scene.RunFirstFrames();
        profiler?.PartEnded(FramePart.Update);
        scene.RunPhysics();
        profiler?.PartEnded(FramePart.Physics);
        scene.RunFrameCalls();
        scene.ResumeSequences();
        scene.RunLateFrame();
        profiler?.PartEnded(FramePart.Update);
        scene.RunAudio();
        profiler?.PartEnded(FramePart.Audio);

        Devices?.Present(this, scene);
        scene.RunInterface();
        profiler?.PartEnded(FramePart.Render);

        scene.EndFrame();
        UpdatePlatformComponents();
        if (pendingLoad != null)
            PerformPendingLoad();
        profiler?.PartEnded(FramePart.EndOfFrame);
        FrameTap?.FrameEnded(this);
    }

    /// <summary>Unloads the current scene (end of the program or of a test).</summary>
    public void Shutdown()
    {
        CurrentScene?.Unload();
        CurrentScene = null;
        DisposePlatformComponents();
    }

    partial void InitPlatformComponents();
    partial void DispatchWidgetInput(Scene scene);
    partial void UpdatePlatformComponents();
    partial void DisposePlatformComponents();
}
