using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;

namespace GrimQuarter.Game.Enemies;

/// <summary>
/// Makes characters from a template at its own place over time: at once, then every
/// <see cref="spawnDelay"/> seconds while fewer than <see cref="maxActiveNpcs"/> of its own live,
/// up to <see cref="npcsToSpawn"/> unless spawning is unlimited. The characters are made ahead,
/// at the spawner's first frame (behind the mission's briefing), and kept switched off under it
/// until their turn: making one mid-fight cost a frame's worth of garbage and time.
/// </summary>
public partial class NPCSpawner : Behaviour
{
    public float damage = 3.5f;
    public float shootRange = 15f;
    public float attackRange = 30f;
    public float listenRange = 30f;
    public bool walkOnPatrol = true;
    public bool standWatch;
    public Template? npcPrefab;
    public float spawnDelay = 30f;
    public float spawnTime = -1024f;
    public SceneObject? npcInstance;
    public List<AI> npcs = [];
    public WaypointGroup? waypointGroup;
    public int firstWaypoint = 1;
    public bool unlimitedSpawning = true;
    public bool huntPlayer;
    public int maxActiveNpcs = 3;
    public int npcsToSpawn = 5;
    public int spawnedNpcAmt;
    public bool pauseSpawning;

    /// <summary>Where spawned characters are parented (the mission's group, so they go with it).</summary>
    public Placement? spawnParent;

    /// <summary>At most this many are made ahead; a larger count makes the rest when their turn comes.</summary>
    public const int MostPrepared = 16;

    private readonly Queue<SceneObject> prepared = new();
    private Template? preparedFrom;
    private SceneObject? preparedRoot;

    private float Now => (float)Clock.Time;

    /// <summary>How many are waiting, made ahead and switched off.</summary>
    public int PreparedCount => prepared.Count;

    protected override void OnFirstFrame()
    {
        spawnTime = -1024f;
        Prepare();
    }

    /// <summary>
    /// Makes ahead, switched off, what this spawner will send: its whole count when limited, as
    /// many as may live at once when not.
    /// </summary>
    public void Prepare()
    {
        var template = npcPrefab;
        if (template == null)
            return;
        if (preparedFrom != template)
            DropPrepared();
        int wanted = Math.Min(MostPrepared, unlimitedSpawning ? maxActiveNpcs : npcsToSpawn - spawnedNpcAmt);
        if (prepared.Count >= wanted)
            return;
        if (preparedRoot == null || preparedRoot.IsDestroyed)
        {
            preparedRoot = Scene.CreateObject("Prepared", Placement);
            preparedRoot.SetActive(false);
        }
        preparedFrom = template;
        while (prepared.Count < wanted)
        {
            var obj = Scene.Instantiate(template, Placement.Position, Placement.Rotation, preparedRoot.Placement);
            foreach (var animator in obj.GetComponentsInChildren<Animator>(includeInactive: true))
                animator.Prepare();
            Scene.Physics.Prepare(obj);
            prepared.Enqueue(obj);
        }
        // On and off once: their creation calls, the lists and sources their first switch-on makes,
        // and their places in the scene's call lists are had now. Nothing of it outlives the switch-off
        // (the first-frame calls wait for the real one; a sequence begun is stopped).
        preparedRoot.SetActive(true);
        preparedRoot.SetActive(false);
        npcs.EnsureCapacity(Math.Min(maxActiveNpcs, MostPrepared));
        // The registry's list takes them in as they come without growing then.
        Scene.Find(NPCRegistry.ObjectName)?.GetComponent<NPCRegistry>()?.npcs.EnsureCapacity(Scene.ComponentsOfType<AI>().Count);
    }

    private void DropPrepared()
    {
        while (prepared.TryDequeue(out var obj))
            Scene.Destroy(obj);
        preparedFrom = null;
    }

    /// <summary>The next one made ahead from this template, placed at the spawner and switched on; null when none waits.</summary>
    private SceneObject? TakePrepared(Template template)
    {
        if (preparedFrom != template)
            return null;
        while (prepared.TryDequeue(out var obj))
        {
            if (obj.IsDestroyed)
                continue;
            obj.Placement.SetPositionAndRotation(Placement.Position, Placement.Rotation);
            // Joining the live parent switches it on: its first calls come now, as a new one's would.
            obj.Placement.SetParent(spawnParent, keepWorld: true);
            return obj;
        }
        return null;
    }

    protected override void OnFrame()
    {
        if (pauseSpawning || npcs.Count >= maxActiveNpcs || (!unlimitedSpawning && spawnedNpcAmt >= npcsToSpawn) || Now < spawnTime + spawnDelay)
            return;
        Spawn(npcPrefab);
    }

    public void Spawn(Template? template)
    {
        if (template == null)
            return;
        npcInstance = TakePrepared(template) ?? Scene.Instantiate(template, Placement.Position, Placement.Rotation, spawnParent);
        var ai = npcInstance.GetComponent<AI>();
        if (ai == null)
        {
            App.Log.Warning("Enemies", $"Spawner '{Name}' made '{template.Name}', which has no mind; it is not counted.");
            spawnTime = Now;
            spawnedNpcAmt++;
            return;
        }
        npcs.Add(ai);
        if ((ai.npcAttackComponent ?? ai.GetComponent<NPCAttack>()) is { } attack)
            attack.damage = damage;
        ai.npcSpawnerComponent = this;
        if (huntPlayer)
            ai.huntPlayer = true;
        ai.spawned = true;
        ai.shootRange = shootRange;
        ai.attackRange = attackRange;
        ai.attackRangeAmt = attackRange;
        ai.listenRange = listenRange;
        ai.waypointGroup = waypointGroup;
        ai.firstWaypoint = firstWaypoint;
        ai.standWatch = false;
        ai.walkOnPatrol = walkOnPatrol;
        spawnTime = Now;
        if (huntPlayer && ai.playerTransform != null)
            ai.GoToPosition(ai.playerTransform.Position, true);
        else if (waypointGroup != null)
        {
            if (waypointGroup.wayPoints.Count == 0)
                waypointGroup.Collect();
            if (firstWaypoint >= 1 && firstWaypoint <= waypointGroup.wayPoints.Count)
                ai.GoToPosition(waypointGroup.wayPoints[firstWaypoint - 1].Position, true);
        }
        spawnedNpcAmt++;
    }

    public void UnregisterSpawnedNPC(AI npcAI)
    {
        if (npcs.Remove(npcAI))
            CountForWave();
    }
}
