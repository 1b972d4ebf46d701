/*
 * Runs one non-player character as a chain of named sequences. Enabling it starts the spawn
 * sequence, which puts the agent on the mesh and hands over to a guard loop, a patrol loop or, for
 * a hunter, the attack loop directly. Guard and patrol passes call CanSeeTarget and step into
 * AttackTarget when something is seen or heard, coming back when AttackPass reports the end. The
 * stages talk through shared fields: target with its companions, timeout for how long a chase
 * lasts, and attackFinished and attackTime, which hold back movement around a shot. Movement code
 * sets speedAmt first and then calls TravelToPoint, which reads it.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Weapons;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Enemies;

/// <summary>
/// The mind of a non-player character: it spawns onto the navigation mesh, stands watch or
/// patrols, looks and listens for a target, chases it, turns to it and attacks through its
/// <see cref="NPCAttack"/>. Perception and the target search run once per pass of the behaviour
/// loop (0.3 s apart), not every frame; only turning and footsteps run per frame.
/// </summary>
public class AI : Behaviour
{
    public const string SpawnSequence = "SpawnNPC";
    public const string WatchSequence = "StandWatch";
    public const string PatrolSequence = "Patrol";
    public const string AttackSequence = "AttackTarget";
    public const string StepsSequence = "PlayFootSteps";

    /// <summary>
    /// True for a character made by a spawner: OnEnable then starts no sequence, and it stays idle
    /// until BeginSpawned is called.
    /// </summary>
    public bool spawned;
    public Placement? objectWithAnims;
    /// <summary>
    /// Compared once, in OnFirstFrame, with a random draw; a draw above it destroys the object.
    /// </summary>
    public float randomSpawnChance = 1f;
    public float runSpeed = 6f, walkSpeed = 1f;
    /// <summary>
    /// The speed for the next move order. TravelToPoint copies it to the agent and picks the gait
    /// from it, so set it before the call.
    /// </summary>
    public float speedAmt = 1f;
    public float lastRunTime;

    /// <summary>1 the player's allies, 2 hostile to the player and factions 1 and 3, 3 hostile to all but 3.</summary>
    public int factionNum = 1;
    public bool ignoreFriendlyFire;
    public bool playerAttacked;
    /// <summary>
    /// Clock time of the last hit taken. The start value lies far enough back that the "within six
    /// seconds" tests fail even at clock 0, since -16 + 6 = -10.
    /// </summary>
    public float attackedTime = -16f;
    /// <summary>
    /// May be switched on while the character is on guard or patrol: both loops test it at the top
    /// of a pass and restart the spawn sequence, which leads to BeginHunt.
    /// </summary>
    public bool huntPlayer;
    public bool patrolOnce;
    public bool walkOnPatrol = true;
    public Placement? curWayPoint;
    public WaypointGroup? waypointGroup;
    /// <summary>
    /// Counted from 1, so 1 means index 0 of the group. A number outside the route makes the
    /// character stand watch instead.
    /// </summary>
    public int firstWaypoint = 1;
    public bool standWatch;
    public bool followPlayer, followOnUse, leadPlayer, orderedMove;
    /// <summary>
    /// While animInit is true, the guard and attack loops run a pass every frame instead of every
    /// 0.3 s. OnEnable resets neither flag, so enabling the character again does not bring the
    /// one-frame passes back.
    /// </summary>
    public bool animInit, animInitialized;
    public float commandedTime, talkedTime;
    public bool countBackwards;
    /// <summary>
    /// Arrival radius for waypoints and guard posts, measured without height; Follow also stops
    /// inside it and runs beyond twice its value.
    /// </summary>
    public float pickNextDestDist = 2.5f;
    /// <summary>
    /// The post a guard returns to. Besides OnEnable, it is rewritten by the start and end of a
    /// patrol, by the order to stay and by GoToPosition.
    /// </summary>
    public Vector3 startPosition;
    public float spawnTime;
    public float vocalVol = 0.7f, tauntVol = 0.7f, alertVol = 0.7f;
    public SoundClip? stayFx1, stayFx2, followFx1, followFx2, moveToFx1, moveToFx2, jokeFx, jokeFx2;
    public int jokeActivate = 33;
    public float jokePlaying;
    public int jokeCount;
    public SoundClip[] tauntSnds = [];
    public bool cancelAttackTaunt;
    public float lastTauntTime;
    public float tauntDelay = 2f, tauntChance = 0.5f;
    public SoundClip[] alertSnds = [];
    public bool alertTaunt;
    public AudioSource? vocalFx, footstepsFx;
    public SoundClip[] footSteps = [];
    public float footStepVol = 0.5f;
    public float walkStepTime = 1f, runStepTime = 1f;
    /// <summary>
    /// Seconds between footsteps, chosen by SetSpeed with the gait; -1 means silence.
    /// </summary>
    public float stepInterval = -1f;
    public float shootRange = 15f;
    public float attackRange = 30f;
    public float listenRange = 30f;
    public float shotDuration;
    /// <summary>
    /// The sight range in force, recomputed from attackRange on every guard or patrol pass. Change
    /// attackRange for a lasting effect, because a value written here is overwritten by LookAround.
    /// </summary>
    public float attackRangeAmt = 30f;
    /// <summary>Factor on the range at which a crouching player is noticed by the target search.</summary>
    public float sneakRangeMod = 0.4f;
    public float shootAngle = 3f;
    public float delayShootTime = 0.35f;
    public float eyeHeight = 0.4f;

    /// <summary>
    /// Must agree with targetAIComponent and targetEyeHeight. For the player the component is null;
    /// for another character it must be that character's enabled AI, or CanSeeTarget reports the
    /// target as not visible.
    /// </summary>
    public Placement? target;
    public AI? targetAIComponent;
    public bool targetVisible;
    public Vector3 targetPos;
    /// <summary>
    /// Distance along the target's up axis from its position to the point aimed at: PlayerEyeHeight
    /// for the player's body, 0 for the lean object, which is itself the aim point.
    /// </summary>
    public float targetEyeHeight;
    /// <summary>
    /// Two seconds past the last release. Until then the loops give no guard or patrol moves and
    /// the idle pose is withheld; other characters that target this one also read a future value as
    /// the noise of an attack.
    /// </summary>
    public float attackTime = -16f;
    /// <summary>
    /// False from the wind-up to the end of the recovery. Meanwhile TravelToPoint and SearchTarget
    /// do nothing, so a missed reset would pin the character to the spot.
    /// </summary>
    public bool attackFinished = true;
    public bool turning, cancelRotate;
    public float targetDistance;
    public Vector3 targetDirection;
    public bool sightBlocked;
    public bool playerIsBehind;
    /// <summary>
    /// True while the visible target is the player's lean object; aiming then uses that object's
    /// position instead of the body's.
    /// </summary>
    public bool pursueTarget;
    public Vector3 lastVisibleTargetPosition;
    /// <summary>
    /// Clock time until which an unseen target is still chased. Seeing or hearing it sets this to
    /// six seconds ahead; 0 ends the chase at the next pass without sight.
    /// </summary>
    public float timeout;
    public bool heardPlayer, heardTarget;
    public bool damaged;
    public LayerMask searchMask;
    public RayHit attackHit;
    /// <summary>Set and cleared by the escort volumes only.</summary>
    public bool followed;

    public SceneObject? playerObj;
    public Placement? playerTransform;
    public FPSRigidBodyWalker? fpsWalkerComponent;
    public FPSPlayer? fpsPlayerComponent;
    public PlayerWeapons? playerWeaponsComponent;
    public WeaponBehavior? weaponBehaviorComponent;
    public NPCAttack? npcAttackComponent;
    public CharacterDamage? characterDamageComponent;
    public NPCSpawner? npcSpawnerComponent;
    public NPCRegistry? npcRegistry;
    public PathAgent? agent;
    public readonly List<Collider> colliders = [];
    public Animator? animatorComponent;

    /// <summary>
    /// Whether the player's colliders have been told to pass through this character's since it was
    /// last enabled.
    /// </summary>
    private bool collisionState;
    private bool rotating, rotateAttacking;
    private Vector3 rotatePosition;
    private float rotateSpeed, rotateEnd;
    /// <summary>
    /// Keeps the mesh warning to one per object, as it is not reset when the character is enabled
    /// again.
    /// </summary>
    private bool warnedNoMesh;

    private float Now => (float)Clock.Time;

    /// <summary>The player's chest: the target height of a standing player above its position.</summary>
    public float PlayerEyeHeight => fpsWalkerComponent?.Capsule is { } c ? 0.25f * c.Height : 0.5f;

    protected override void OnEnable()
    {
        attackedTime = -16f;
        startPosition = Placement.Position;
        timeout = 0f;
        // Set so far back that CommandNPC does not take a joke to be playing at the start. With a
        // 3 s clip this is -6, and -6 + 3 is already past at clock 0.
        jokePlaying = jokeFx != null ? -2f * (float)jokeFx.Length : 0f;
        collisionState = false;
        // The sources are added on the first enable only; later enables find the fields filled and
        // reuse them.
        footstepsFx ??= MakeSource(footStepVol);
        vocalFx ??= MakeSource(vocalVol);
        searchMask = LayerMask.FromLayers(Layers.World, Layers.Obstacle, Layers.Player, Layers.Character, Layers.Lean);
        animatorComponent ??= (objectWithAnims?.Object ?? Object).GetComponent<Animator>();
        var cam = Scene.FindWithTag(Tags.MainCamera)?.GetComponent<CameraControl>();
        // A reference set beforehand wins, then the camera's player, then the tag search.
        // Everything about the player below derives from this object and stays null without it.
        playerObj ??= cam?.playerObj ?? Scene.FindWithTag(Tags.Player);
        playerTransform = playerObj?.Placement;
        fpsWalkerComponent ??= playerObj?.GetComponent<FPSRigidBodyWalker>();
        fpsPlayerComponent ??= playerObj?.GetComponent<FPSPlayer>();
        playerWeaponsComponent ??= fpsPlayerComponent?.playerWeaponsComponent;
        npcAttackComponent ??= GetComponent<NPCAttack>();
        characterDamageComponent ??= GetComponent<CharacterDamage>();
        agent ??= GetComponent<PathAgent>();
        // The list outlives a disable, so it is emptied first; otherwise each enable would add the
        // same colliders again.
        colliders.Clear();
        Object.GetComponentsInChildren(colliders, includeInactive: true);
        attackRangeAmt = attackRange;
        animatorComponent?.SetInteger(N.AnimState, 0);
        if (!spawned)
            SetOffAgain();
    }

    private AudioSource MakeSource(float volume)
    {
        var s = Object.AddComponent<AudioSource>();
        s.SpatialBlend = 1f;
        s.Pitch = 1f;
        s.MaxDistance = 10f;
        s.Volume = volume;
        return s;
    }

    protected override void OnFirstFrame()
    {
        // Without a registry the character still guards and fights a target it already has, but
        // the loops skip their search for new ones.
        npcRegistry ??= Scene.Find(NPCRegistry.ObjectName)?.GetComponent<NPCRegistry>();
        npcRegistry?.npcs.Add(this);
        agent ??= GetComponent<PathAgent>();
        // A placed character may be left out of this run; it stays in the registry's list, as a
        // gap that target searches skip.
        if (App.Random.Value() > randomSpawnChance)
            Scene.Destroy(Object);
    }

    /// <summary>Starts a spawned character once its spawner has configured it.</summary>
    public void BeginSpawned() => SetOffAgain();

    private void SetOffAgain()
    {
        // Ends any guard, patrol, attack or footstep sequence left from before, so that two loops
        // do not steer the same agent. SetOff starts the footsteps again.
        StopAllSequences();
        // A bite cut off between its wind-up and its release would otherwise keep every later one waiting.
        attackFinished = true;
        StartSequence(SpawnSequence, spawnSteps);
    }

    // ---- spawning and the behaviour loops ----

    /// <summary>The "SpawnNPC" sequence, kept: every character starts it when it sets off, again when it is started again.</summary>
    private sealed class SpawnSteps(AI ai) : SequenceSteps(ai)
    {
        /// <summary>
        /// 0 makes the first short wait, 1 places the agent, 2 checks the mesh a second time a
        /// frame later, 3 is a hunter waiting for play to begin.
        /// </summary>
        private int stage;

        /// <summary>
        /// The same object serves every start of the character. Left at 3, a second run would skip
        /// Arrive and SetOff.
        /// </summary>
        protected override void Begin() => stage = 0;

        protected override bool Next(out Wait wait)
        {
            wait = default;
            switch (stage)
            {
                case 0:
                    // Next is entered from the top after each wait, so the stage to resume at is
                    // stored before returning.
                    stage = 1;
                    wait = Wait.Seconds(0.1);
                    return true;
                case 1:
                    // Without an agent the sequence ends here, and no guard, patrol or attack loop
                    // follows.
                    if (!ai.Arrive())
                        return false;
                    // Just after being enabled the agent gets one more frame to reach the mesh
                    // before the character is given up.
                    if (!ai.agent!.IsOnNavMesh)
                    {
                        stage = 2;
                        wait = Wait.Frame;
                        return true;
                    }
                    break;
                case 2:
                    if (!ai.agent!.IsOnNavMesh)
                    {
                        ai.WarnOffMesh();
                        return false;
                    }
                    break;
            }
            // Passed once per run. Stage 3 then lets a waiting hunter poll below without resetting
            // spawnTime or starting the footsteps a second time.
            if (stage != 3)
            {
                stage = 3;
                ai.SetOff();
                if (!ai.huntPlayer)
                {
                    ai.BeginRounds();
                    return false;
                }
            }
            // Hunters hold here, asking every 0.1 s; with no registry the pattern does not match
            // and the hunt begins at once.
            if (ai.npcRegistry is { awaitingPlay: true })
            {
                wait = Wait.Seconds(0.1);
                return true;
            }
            ai.BeginHunt();
            return false;
        }
    }

    /// <summary>Placed on the navigation mesh again at its speeds; false without an agent.</summary>
    private bool Arrive()
    {
        if (agent == null)
            return false;
        agent.Enabled = false;
        agent.Enabled = true;
        agent.Speed = runSpeed;
        agent.Acceleration = 60f;
        return true;
    }

    private void WarnOffMesh()
    {
        if (!warnedNoMesh)
            App.Log.Warning("Enemies", $"'{Name}' is off the navigation mesh at {Placement.Position}; it stays where it is.");
        warnedNoMesh = true;
    }

    private void SetOff()
    {
        // Starts the one second in which CanSeeTarget returns without looking.
        spawnTime = Now;
        if (footSteps.Length > 0)
            StartSequence(StepsSequence, PlayFootSteps());
    }

    /// <summary>A hunter, once play has begun: the player is its target at any range.</summary>
    private void BeginHunt()
    {
        // Faction 1 ignores the player in CanSeeTarget unless playerAttacked is set, so a hunter
        // taken from the allies has to leave it.
        factionNum = 2;
        target = playerTransform;
        targetEyeHeight = PlayerEyeHeight;
        if (target != null)
            lastVisibleTargetPosition = target.Position + target.Up * targetEyeHeight;
        attackRange = 2048f;
        StartSequence(AttackSequence, attackSteps);
        speedAmt = runSpeed;
        if (playerTransform != null)
            TravelToPoint(playerTransform.Position);
    }

    /// <summary>Anyone else patrols its waypoints from the first one given, or stands watch.</summary>
    private void BeginRounds()
    {
        if (!standWatch && waypointGroup != null)
        {
            // If the group is still empty after collecting, no firstWaypoint passes the range test
            // below, and the character becomes a guard.
            if (waypointGroup.wayPoints.Count == 0)
                waypointGroup.Collect();
            if (firstWaypoint >= 1 && firstWaypoint <= waypointGroup.wayPoints.Count)
            {
                curWayPoint = waypointGroup.wayPoints[firstWaypoint - 1];
                speedAmt = runSpeed;
                startPosition = curWayPoint.Position;
                TravelToPoint(startPosition);
                StartSequence(PatrolSequence, Patrol());
                return;
            }
        }
        TravelToPoint(startPosition);
        StartSequence(WatchSequence, StandWatch());
    }

    private IEnumerable<Wait> StandWatch()
    {
        while (true)
        {
            if (huntPlayer)
            {
                StartSequence(SpawnSequence, spawnSteps);
                yield break;
            }
            LookAround();
            bool attacked = false;
            if ((target != null && targetVisible) || heardPlayer || heardTarget)
            {
                // The attack steps are passed through one by one, so the guard loop stands still
                // until the fight ends. The flag then skips the target search for this pass.
                foreach (var w in AttackTarget())
                    yield return w;
                attacked = true;
            }
            if (!attacked)
                npcRegistry?.FindClosestTarget(Object, this, Placement.Position, attackRangeAmt, factionNum);

            // For two seconds after a release the guard neither returns to its post nor follows.
            if (Now > attackTime)
            {
                // An ordered run outranks following here. Patrol decides the other way round:
                // there followPlayer wins over orderedMove.
                if (followPlayer && !orderedMove)
                    Follow(toggle: true);
                else if (HorizontalDistance(Placement.Position, startPosition) > pickNextDestDist)
                {
                    speedAmt = orderedMove ? runSpeed : walkSpeed;
                    InitializeAnim();
                    TravelToPoint(startPosition);
                }
                else
                    StopHere();
            }
            yield return animInit ? Wait.Frame : Wait.Seconds(0.3);
        }
    }

    private IEnumerable<Wait> Patrol()
    {
        while (true)
        {
            if (huntPlayer)
            {
                StartSequence(SpawnSequence, spawnSteps);
                yield break;
            }
            if (curWayPoint == null || waypointGroup == null || waypointGroup.wayPoints.Count == 0)
            {
                StartSequence(WatchSequence, StandWatch());
                yield break;
            }
            var points = waypointGroup.wayPoints;
            // The pass steers by the waypoint it began with. If a new one is picked below, the
            // character heads for it from the next pass on.
            var examined = curWayPoint;
            float waypointDist = HorizontalDistance(Placement.Position, examined.Position);
            // A waypoint no longer in the list gives -1, which is not taken for the last one;
            // PickNextWaypoint then rejoins the route at index 0 going forward, or at index 1 if
            // it was going back.
            int waypointNumber = points.IndexOf(examined);
            bool last = waypointNumber == points.Count - 1;
            // On the final point no next waypoint is picked: the character keeps approaching it
            // and, once within reach, makes it its guard post and ends the patrol.
            if ((patrolOnce && last) || points.Count == 1)
            {
                if (waypointDist < pickNextDestDist)
                {
                    speedAmt = 0f;
                    startPosition = examined.Position;
                    StartSequence(WatchSequence, StandWatch());
                    yield break;
                }
            }
            else if (waypointDist < pickNextDestDist)
            {
                curWayPoint = PickNextWaypoint(examined, waypointNumber);
                if (spawned)
                    walkOnPatrol = true;
            }

            LookAround();
            if ((target != null && targetVisible) || heardPlayer || heardTarget)
            {
                foreach (var w in AttackTarget())
                    yield return w;
                // A fight may have lasted long and moved the character, so the distances read
                // above are stale and the pass starts over.
                yield return Wait.Seconds(0.3);
                continue;
            }
            npcRegistry?.FindClosestTarget(Object, this, Placement.Position, attackRangeAmt, factionNum);

            if (Now > attackTime)
            {
                if (orderedMove && !followPlayer)
                {
                    // On arrival the patrol ends for good and the ordered point, already in
                    // startPosition, becomes the guard post.
                    if (HorizontalDistance(Placement.Position, startPosition) < pickNextDestDist)
                    {
                        StopHere();
                        StartSequence(WatchSequence, StandWatch());
                        yield break;
                    }
                    speedAmt = runSpeed;
                    TravelToPoint(startPosition);
                }
                else if (followPlayer)
                    Follow(toggle: false);
                else
                {
                    speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                    TravelToPoint(examined.Position);
                }
            }
            yield return Wait.Seconds(0.3);
        }
    }

    /// <summary>The shared start of a guard or patrol pass: sight range, the player's collisions, perception.</summary>
    private void LookAround()
    {
        // For six seconds after being hit the character sees six times as far, for example 180
        // instead of 30, so it can find a distant shooter. This comes before CanSeeTarget, which
        // reads the range.
        attackRangeAmt = Now < attackedTime + 6f ? 6f * attackRange : attackRange;
        if (!collisionState && playerObj is { ActiveInHierarchy: true })
        {
            // All of the player's colliders, not only the capsule: the limbs must not shove him.
            var own = playerObj.GetComponents<Collider>();
            foreach (var c in colliders)
            {
                foreach (var p in own)
                    Scene.Physics.IgnoreCollision(c, p);
            }
            collisionState = true;
        }
        CanSeeTarget();
    }

    private void StopHere()
    {
        speedAmt = 0f;
        if (agent != null)
            agent.IsStopped = true;
        SetSpeed(0f);
        if (attackFinished && Now > attackTime)
            animatorComponent?.SetInteger(N.AnimState, 0);
    }

    /// <summary>
    /// With the default 2.5 the character stops within 2.5 of the player, walks up to 5 and runs
    /// beyond. The toggle is passed by the guard loop, whose pace depends on animInit; the patrol
    /// loop waits 0.3 s regardless.
    /// </summary>
    private void Follow(bool toggle)
    {
        if (playerTransform == null)
            return;
        float d = HorizontalDistance(Placement.Position, playerTransform.Position);
        if (d <= pickNextDestDist)
        {
            StopHere();
            return;
        }
        if (d <= 2f * pickNextDestDist)
        {
            // For two seconds after running, the speed is left as it was, so that a player
            // hovering around the outer distance does not make the gait flicker.
            if (Now > lastRunTime + 2f)
                speedAmt = walkSpeed;
        }
        else
        {
            speedAmt = runSpeed;
            lastRunTime = Now;
        }
        if (toggle)
            InitializeAnim();
        TravelToPoint(playerTransform.Position);
    }

    /// <summary>The next waypoint of a ping-pong route: forward to the end, then back to the start.</summary>
    public Placement PickNextWaypoint(Placement currentWaypoint, int curWaypointNumber)
    {
        // The caller makes sure there is a group with at least one waypoint. With three points the
        // indices run 0, 1, 2, 1, 0, 1 and so on, with countBackwards holding the direction
        // between calls.
        var points = waypointGroup!.wayPoints;
        int n = curWaypointNumber;
        if (!countBackwards)
        {
            if (n >= points.Count - 1)
            {
                countBackwards = true;
                // The bound matters for a single-point route, where n - 1 would be -1; the same
                // point is returned.
                return points[Math.Max(0, n - 1)];
            }
            return points[n + 1];
        }
        if (n <= 0)
        {
            countBackwards = false;
            return points[Math.Min(1, points.Count - 1)];
        }
        return points[n - 1];
    }

    /// <summary>The "AttackTarget" sequence when an enemy is made to hunt; kept, so that starting it makes nothing.</summary>
    private readonly AttackSteps attackSteps;
    private readonly SpawnSteps spawnSteps;

    public AI()
    {
        // Made with the character (a spawner makes its characters ahead, behind the loading screen).
        attackSteps = new AttackSteps(this);
        // Built in the constructor because a field initializer cannot refer to the instance that
        // the steps need.
        spawnSteps = new SpawnSteps(this);
    }

    /// <summary>
    /// What a pass asks of its loop: Pause waits and repeats, Again repeats without waiting, Shoot
    /// means the wind-up has already begun and the release and EndShot must follow, End leaves the
    /// loop. AttackTarget and AttackSteps both have to honour all four.
    /// </summary>
    private enum AttackStep { Pause, Again, Shoot, End }

    /// <summary>
    /// The attack loop inside the watch and patrol loops. Its steps are those of <see cref="AttackSteps"/>:
    /// a second's wait at the start of a level, then a pass, and after each pass the pause (or a shot
    /// first: the wind-up's delay, the release, its recovery).
    /// </summary>
    private IEnumerable<Wait> AttackTarget()
    {
        if (Clock.TimeSinceSceneLoad < 1d)
            yield return Wait.Seconds(1);
        while (true)
        {
            var step = AttackPass();
            if (step == AttackStep.End)
                yield break;
            if (step == AttackStep.Again)
                continue;
            if (step == AttackStep.Shoot)
            {
                yield return Wait.Seconds(delayShootTime);
                yield return Wait.Seconds(ReleaseShot());
                EndShot();
            }
            yield return PassPause;
        }
    }

    /// <summary>
    /// The same loop as AttackTarget, written as a stage machine so that one object can be
    /// restarted without allocating. A change to the order or timing in one belongs in the other
    /// too.
    /// </summary>
    private sealed class AttackSteps(AI ai) : SequenceSteps(ai)
    {
        /// <summary>
        /// 0 is the start, 1 goes straight to the next pass, 2 resumes after the wind-up and 3
        /// after the recovery.
        /// </summary>
        private int stage;

        protected override void Begin() => stage = 0;

        protected override bool Next(out Wait wait)
        {
            switch (stage)
            {
                case 0:
                    stage = 1;
                    if (ai.Clock.TimeSinceSceneLoad < 1d)
                    {
                        wait = Wait.Seconds(1);
                        return true;
                    }
                    break;
                case 2:
                    stage = 3;
                    wait = Wait.Seconds(ai.ReleaseShot());
                    return true;
                case 3:
                    stage = 1;
                    ai.EndShot();
                    wait = ai.PassPause;
                    return true;
            }
            while (true)
            {
                switch (ai.AttackPass())
                {
                    case AttackStep.End:
                        wait = default;
                        return false;
                    case AttackStep.Again:
                        // Inside the switch this continues the while loop, so the next pass runs
                        // within the same call.
                        continue;
                    case AttackStep.Shoot:
                        stage = 2;
                        wait = Wait.Seconds(ai.delayShootTime);
                        return true;
                    default:
                        wait = ai.PassPause;
                        return true;
                }
            }
        }
    }

    private Wait PassPause => animInit ? Wait.Frame : Wait.Seconds(0.3);

    /// <summary>One pass of the attack loop: look, chase, turn, and say whether a shot begins, the loop goes on at once or ends.</summary>
    private AttackStep AttackPass()
    {
        if (target == null || (targetAIComponent != null && !targetAIComponent.IsActiveAndEnabled && !huntPlayer))
        {
            timeout = 0f;
            // Left set, the heard flags would send the guard and patrol loops back in here on
            // every pass, and they would not get to their search for a new target.
            heardPlayer = heardTarget = damaged = false;
            targetAIComponent = null;
            return AttackStep.End;
        }
        Taunt();
        // Measured between the two positions and used for every range test of this pass, unlike
        // targetDistance, which starts at the eye and ends at the aim point.
        float distance = Vector3.Distance(Placement.Position, target.Position);
        // A hunter is sent after the player on each pass and skips the range test below, so
        // distance does not make it lose its target.
        if (huntPlayer)
        {
            InitializeAnim();
            target = playerTransform;
            speedAmt = runSpeed;
            if (playerTransform != null)
                TravelToPoint(playerTransform.Position);
        }
        else
        {
            if (heardPlayer && IsPlayerTarget(target))
            {
                InitializeAnim();
                speedAmt = runSpeed;
                SearchTarget();
            }
            if (heardTarget)
            {
                InitializeAnim();
                speedAmt = runSpeed;
                SearchTarget();
            }
            if (distance > attackRangeAmt)
            {
                speedAmt = walkSpeed;
                target = null;
                return AttackStep.End;
            }
        }
        // Reached by a hunter when there is no player object to hunt.
        if (target == null)
            return AttackStep.End;

        var lean = fpsWalkerComponent?.leanObj?.Placement;
        lastVisibleTargetPosition = pursueTarget && lean != null ? lean.Position : target.Position + target.Up * targetEyeHeight;
        CanSeeTarget();
        // CanSeeTarget found the target gone. The immediate next pass sees the null, clears the
        // hearing state and ends the loop.
        if (target == null)
            return AttackStep.Again;

        if (targetVisible)
        {
            // Each sighting renews the chase: a target last seen at 100 s is followed until 106 s.
            timeout = Now + 6f;
            if (distance <= shootRange)
            {
                // A turn in progress is left alone because TurnStep already re-aims at the target
                // every frame.
                if (!turning)
                {
                    RotateTowards(lastVisibleTargetPosition, 20f, 2f, true);
                }
                speedAmt = 0f;
                SetSpeed(0f);
                if (agent != null)
                    agent.Speed = 0f;
            }
            else if (!huntPlayer)
                SearchTarget();
            InitializeAnim();
            speedAmt = runSpeed;
            // Height is dropped from both directions, so a target up a slope or stairs can still
            // be faced. The angle has no sign: a shootAngle of 3 allows 3 degrees to either side.
            var flat = lastVisibleTargetPosition - EyePoint;
            flat.Y = 0f;
            var fwd = Placement.Forward;
            fwd.Y = 0f;
            float angle = AngleBetween(fwd, flat);
            if (distance < shootRange && angle < shootAngle)
            {
                if (attackFinished)
                {
                    BeginShot();
                    return AttackStep.Shoot;
                }
                else
                {
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent != null)
                        agent.IsStopped = true;
                }
            }
        }
        else
        {
            if (!huntPlayer && attackFinished)
            {
                if (timeout > Now)
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SetSpeed(speedAmt);
                    SearchTarget();
                }
                else
                {
                    // The chase has run out. Clearing alertTaunt lets the alert call sound again
                    // at the next encounter, and clearing the heard flags keeps the calling loop
                    // from coming straight back.
                    heardPlayer = heardTarget = alertTaunt = false;
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent != null)
                        agent.IsStopped = true;
                    target = null;
                    return AttackStep.End;
                }
            }
        }
        return AttackStep.Pause;
    }

    private void EndShot()
    {
        attackFinished = true;
        animatorComponent?.SetInteger(N.AnimState, 0);
    }

    private void Taunt()
    {
        float now = Now;
        // Where alert clips exist, the alert below comes first and taunts wait until it has
        // sounded. It also stamps lastTauntTime, so the first taunt comes at least tauntDelay
        // later.
        if (now > lastTauntTime + tauntDelay && App.Random.Value() < tauntChance && (alertTaunt || alertSnds.Length == 0) && tauntSnds.Length > 0)
        {
            Voice(tauntSnds[App.Random.Range(0, tauntSnds.Length)], tauntVol);
            lastTauntTime = now;
        }
        if (!alertTaunt && alertSnds.Length > 0)
        {
            Voice(alertSnds[App.Random.Range(0, alertSnds.Length)], alertVol);
            lastTauntTime = now;
            alertTaunt = true;
        }
    }

    /// <summary>
    /// Alerts, taunts, replies and jokes share one source, so each call overwrites the clip,
    /// volume, pitch and blend of the one before.
    /// </summary>
    private void Voice(SoundClip clip, float volume, float spatialBlend = 1f)
    {
        if (vocalFx == null)
            return;
        vocalFx.Clip = clip;
        vocalFx.Volume = volume;
        vocalFx.Pitch = App.Random.Range(0.94f, 1f);
        vocalFx.SpatialBlend = spatialBlend;
        vocalFx.Play();
    }

    /// <summary>The wind-up of an attack: stand, attack pose, the "Attack" trigger.</summary>
    private void BeginShot()
    {
        // Cleared before SetSpeed(0), which would otherwise be free to put the idle pose in place;
        // TravelToPoint is shut off from here until EndShot.
        attackFinished = false;
        speedAmt = 0f;
        SetSpeed(0f);
        if (agent != null)
            agent.IsStopped = true;
        animatorComponent?.SetInteger(N.AnimState, 3);
        animatorComponent?.SetTrigger(N.Attack);
    }

    /// <summary>The attack lands; returns the pause before the next one may start.</summary>
    private float ReleaseShot()
    {
        npcAttackComponent?.Fire();
        if (cancelAttackTaunt)
            vocalFx?.Stop();
        attackTime = Now + 2f;
        // With the defaults 0.35 and 0 this gives 0.35 to 1.1 s. Together with the wind-up, a shot
        // takes about 0.7 to 1.45 s from BeginShot to EndShot.
        return delayShootTime + App.Random.Range(shotDuration, shotDuration + 0.75f);
    }

    /// <summary>
    /// Starts a turn toward a point for at most turnTimer seconds, replacing any turn in progress.
    /// When attacking, the aim follows the target's eye point. The turn runs in the per-frame call,
    /// so that an attacker re-aiming every pass makes no garbage.
    /// </summary>
    public void RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        rotatePosition = position;
        rotateSpeed = rotationSpeed;
        // Facing the point does not end the turn; it goes on tracking until this time unless it is
        // cancelled or replaced.
        rotateEnd = Now + turnTimer;
        rotateAttacking = attacking;
        rotating = true;
        SetSpeed(0f);
        if (agent != null)
            agent.IsStopped = true;
    }

    /// <summary>Stops a turn in progress.</summary>
    public void StopRotating()
    {
        rotating = false;
        turning = false;
    }

    protected override void OnFrame()
    {
        if (rotating)
            TurnStep();
    }

    private void TurnStep()
    {
        if (Now >= rotateEnd || cancelRotate)
        {
            EndTurn();
            return;
        }
        turning = true;
        Vector3 aim;
        // While attacking, the aim follows the live target and refreshes the shared last position.
        // For the lean object it uses the position AttackPass stored last, and otherwise the fixed
        // point the caller gave.
        if (rotateAttacking && target != null && !pursueTarget && (IsPlayerTarget(target) || targetAIComponent is { IsActiveAndEnabled: true }))
            aim = lastVisibleTargetPosition = target.Position + target.Up * targetEyeHeight;
        else if (pursueTarget)
            aim = lastVisibleTargetPosition;
        else
            aim = rotatePosition;
        var dir = aim - Placement.Position;
        dir.Y = 0f;
        if (dir.X == 0f || dir.Z == 0f)
        {
            EndTurn();
            return;
        }
        var wanted = GameMath.LookRotation(Vector3.Normalize(dir));
        // Each frame covers a share of the angle that is left: speed 20 at 0.02 s turns 40 percent
        // of it, and frames of 0.05 s or longer snap to the aim.
        var q = Quaternion.Slerp(Placement.Rotation, wanted, Math.Clamp(Clock.DeltaTime * rotateSpeed, 0f, 1f));
        // Only the heading is kept, so the character stays upright.
        Placement.Rotation = GameMath.Euler(0f, GameMath.ToEuler(q).Y, 0f);
    }

    private void EndTurn()
    {
        rotating = false;
        // Uses up the cancel request, so that it does not also end the next turn; StopRotating
        // leaves the request as it is.
        cancelRotate = false;
        turning = false;
    }

    private IEnumerable<Wait> PlayFootSteps()
    {
        while (true)
        {
            // The interval is read afresh for each step, so a change of gait is heard after the
            // current wait. The frame wait in the other branch keeps the silent loop from spinning
            // without yielding.
            if (footSteps.Length > 0 && stepInterval > 0f && footstepsFx != null)
            {
                footstepsFx.Pitch = 1f;
                footstepsFx.PlayOneShot(footSteps[App.Random.Range(0, footSteps.Length)], footStepVol);
                yield return Wait.Seconds(stepInterval);
            }
            else
                yield return Wait.Frame;
        }
    }

    // ---- moving ----

    /// <summary>Chooses the animation state and step interval for a travel speed.</summary>
    public void SetSpeed(float speed)
    {
        // A path still being computed counts too; otherwise a call right after a new destination
        // could fall back to standing still.
        bool hasPath = agent is { HasPath: true } || agent is { PathPending: true };
        // With walkSpeed 1 and a path, speed 6 gives state 2 and running steps, speed 1 gives
        // state 1 and walking steps, and 0 stops the steps.
        if (speed > walkSpeed && hasPath)
        {
            animatorComponent?.SetInteger(N.AnimState, 2);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && hasPath)
        {
            animatorComponent?.SetInteger(N.AnimState, 1);
            stepInterval = walkStepTime;
        }
        else
        {
            // The attack pose is not overwritten by the idle one during a shot or in the two
            // seconds after its release.
            if (attackFinished && Now > attackTime)
                animatorComponent?.SetInteger(N.AnimState, 0);
            stepInterval = -1f;
        }
    }

    /// <summary>Path-finds to a point at <see cref="speedAmt"/>; nothing while an attack is in progress.</summary>
    public void TravelToPoint(Vector3 position)
    {
        if (!attackFinished || agent == null || !agent.IsActiveAndEnabled)
            return;
        agent.SetDestination(position);
        agent.IsStopped = false;
        agent.Speed = speedAmt;
        // Comes after SetDestination, because SetSpeed picks a moving gait only if the agent has a
        // path or is computing one.
        SetSpeed(speedAmt);
    }

    /// <summary>Moves toward the current target, unless it is gone.</summary>
    public void SearchTarget()
    {
        if (!attackFinished || target == null)
            return;
        // A character whose AI is off is not worth chasing. Zeroing timeout makes AttackPass give
        // it up on the next pass in which it is not visible.
        if (!IsPlayerTarget(target) && target.Object.GetComponent<AI>() is not { IsActiveAndEnabled: true })
        {
            timeout = 0f;
            damaged = false;
            return;
        }
        if (huntPlayer)
            return;
        speedAmt = runSpeed;
        TravelToPoint(target.Position);
    }

    /// <summary>The one-frame toggle: the first call of a life turns one-frame passes on, the next turns them off for good.</summary>
    public void InitializeAnim()
    {
        if (!animInit && !animInitialized)
            animInit = animInitialized = true;
        else
            animInit = false;
    }

    // ---- perception ----

    public Vector3 EyePoint => Placement.Position + Vector3.UnitY * eyeHeight;

    /// <summary>
    /// The player can be targeted through two placements, the body and the lean object; code that
    /// asks "is it the player" has to accept both.
    /// </summary>
    private bool IsPlayerTarget(Placement t) => t == playerTransform || (fpsWalkerComponent?.leanObj != null && t == fpsWalkerComponent.leanObj.Placement);

    /// <summary>Hears, looks for and sees the target; updates the target fields.</summary>
    public void CanSeeTarget()
    {
        float now = Now;
        // Returns with the target fields untouched, so a target assigned during the first second
        // is kept.
        if (now < spawnTime + 1f)
            return;
        if ((targetAIComponent != null && !targetAIComponent.IsActiveAndEnabled) || (target != null && (target.Object.IsDestroyed || !target.Object.ActiveInHierarchy)))
        {
            target = null;
            targetAIComponent = null;
            targetVisible = heardTarget = false;
            return;
        }
        var lean = fpsWalkerComponent?.leanObj?.Placement;
        // Allies skip hearing and tracking the player unless playerAttacked is set.
        if ((factionNum != 1 || playerAttacked) && fpsWalkerComponent?.Capsule != null && playerTransform != null && playerObj is { ActiveInHierarchy: true })
        {
            float playerDist = Vector3.Distance(EyePoint, playerTransform.Position + Vector3.UnitY * PlayerEyeHeight);
            var weapon = playerWeaponsComponent?.currentWeaponBehaviorComponent;
            // A loud shot less than two seconds old gives the player away within listenRange,
            // unless the character is busy with another character. The method returns without a
            // sight test, since heardPlayer alone gets the loops into AttackTarget; once set, it
            // keeps this branch closed.
            if (!heardPlayer && !huntPlayer && playerDist < listenRange && (target == null || IsPlayerTarget(target))
                && weapon != null && weapon.shootStartTime + 2f > now && !weapon.silentShots)
            {
                if (lean != null && target == lean)
                {
                    targetEyeHeight = 0f;
                    pursueTarget = true;
                }
                else
                {
                    target = playerTransform;
                    targetEyeHeight = PlayerEyeHeight;
                }
                targetAIComponent = null;
                timeout = now + 6f;
                heardPlayer = true;
                return;
            }
            if (huntPlayer)
            {
                target = playerTransform;
                targetAIComponent = null;
                targetEyeHeight = PlayerEyeHeight;
            }
            if (playerDist < attackRangeAmt && lean != null)
            {
                float leanAmt = MathF.Abs(fpsWalkerComponent.State.leanAmt);
                // Leaning by more than 0.1 from over 2 away moves the target to the lean object,
                // but only when the character was hit lately or heard the player. Coming closer
                // than 2 or straightening up moves it back to the body.
                if (playerDist > 2f && leanAmt > 0.1f && target == playerTransform && (attackedTime + 6f > now || heardPlayer))
                {
                    target = lean;
                    targetEyeHeight = 0f;
                }
                else if ((playerDist < 2f || leanAmt < 0.1f) && target == lean)
                {
                    target = playerTransform;
                    targetEyeHeight = PlayerEyeHeight;
                }
            }
        }

        if (target == null || !(IsPlayerTarget(target) || targetAIComponent is { IsActiveAndEnabled: true }))
        {
            targetVisible = false;
            return;
        }
        var eye = EyePoint;
        targetPos = target.Position + target.Up * targetEyeHeight;
        var toTarget = targetPos - eye;
        targetDistance = toTarget.Length();
        // At almost no distance the division would blow up, so the character's own forward
        // direction stands in.
        targetDirection = targetDistance > 1e-5f ? toTarget / targetDistance : Placement.Forward;
        if (targetDistance > attackRangeAmt)
        {
            sightBlocked = true;
            targetVisible = false;
            return;
        }
        sightBlocked = false;

        // Only a calm character can be approached from behind: it is not hunting, chasing, freshly
        // hit or alerted by a shot, and the player is not sprinting.
        if (!huntPlayer && timeout < now && attackedTime + 6f < now && target == playerTransform && !heardPlayer && !(fpsWalkerComponent?.State.sprintActive ?? false))
        {
            var fwd = Placement.Forward;
            // The product of two unit directions is the cosine of the angle between them, so -0.45
            // means more than about 117 degrees away from straight ahead.
            if (Vector3.Dot(targetDirection, fwd) < -0.45f)
            {
                sightBlocked = true;
                playerIsBehind = true;
                targetVisible = false;
                return;
            }
        }
        playerIsBehind = false;

        // The nearest thing past its own limbs: the target is seen, anything else blocks the view.
        if (Scene.Physics.RayCast(eye, targetDirection, out var h, targetDistance, searchMask, Placement, TriggerQuery.Ignore))
        {
            // A hit on a limb counts as the target through its parents. If the ray meets nothing
            // at all, sightBlocked stays false and the target also counts as seen.
            if (IsPartOf(h.Placement, target))
                attackHit = h;
            else
                sightBlocked = true;
        }
        if (!sightBlocked)
        {
            targetVisible = true;
            pursueTarget = lean != null && target == lean;
            return;
        }
        // An unseen character gives itself away while its attackTime lies ahead, which is for two
        // seconds after its release, and the chase is extended by six seconds.
        if (targetAIComponent is { } other && other.attackTime > now && !huntPlayer && targetDistance < listenRange)
        {
            timeout = now + 6f;
            heardTarget = true;
        }
        targetVisible = false;
    }

    private static bool IsPartOf(Placement p, Placement root)
    {
        // Climbs from the hit placement, itself included, to the top of its hierarchy. When the
        // target is the lean object, a hit on the player's body above it does not count.
        for (var x = p; x != null; x = x.Parent)
        {
            if (x == root)
                return true;
        }
        return false;
    }

    // ---- allies ----

    /// <summary>The player used this character: an ally starts or stops following.</summary>
    public void CommandNPC()
    {
        float now = Now;
        // Uses within half a second of the last accepted one are ignored here, so a double press
        // does not start and stop following at once.
        if (factionNum == 1 && followOnUse && now > commandedTime + 0.5f)
        {
            orderedMove = false;
            cancelRotate = false;
            commandedTime = now;
            if (attackFinished && !turning && playerTransform != null)
            {
                RotateTowards(playerTransform.Position, 10f, 2f, false);
            }
            // A joke still playing suppresses the spoken reply, but the order itself is carried
            // out.
            bool joking = jokeFx != null && now <= jokePlaying + (float)jokeFx.Length;
            if (!followPlayer)
            {
                if ((followFx1 != null || followFx2 != null) && !joking)
                    VoiceEither(followFx1, followFx2);
                followPlayer = true;
            }
            else
            {
                if ((stayFx1 != null || stayFx2 != null) && !joking)
                    VoiceEither(stayFx1, stayFx2);
                // The spot where it is told to stay becomes its guard post.
                startPosition = Placement.Position;
                followPlayer = false;
            }
        }
        if (factionNum == 1 && followOnUse && jokeFx != null)
        {
            if (jokeCount == 0)
                talkedTime = now;
            // Counts uses less than half a second apart; a slower one resets the count to 0. With
            // jokeActivate at 33, the 34th quick use in a row plays the joke.
            if (now < talkedTime + 0.5f)
            {
                talkedTime = now;
                jokeCount++;
                if (jokeCount > jokeActivate)
                {
                    var clip = App.Random.Value() <= 0.5f && jokeFx2 != null ? jokeFx2 : jokeFx;
                    Voice(clip, vocalVol);
                    jokePlaying = now;
                    jokeCount = 0;
                }
            }
            else
                jokeCount = 0;
        }
    }

    /// <summary>Voices the second clip on a coin toss, else the first; a missing clip plays nothing.</summary>
    internal void VoiceEither(SoundClip? first, SoundClip? second, float spatialBlend = 1f)
    {
        // If only one of the two clips is set, about half of the calls stay silent.
        var clip = App.Random.Value() <= 0.5f ? second : first;
        if (clip != null)
            Voice(clip, vocalVol, spatialBlend);
    }

    /// <summary>An ordered move: go to a point (running when asked), then stand watch there.</summary>
    public void GoToPosition(Vector3 position, bool runToPos)
    {
        startPosition = position;
        // Nothing moves yet; the loops act on these fields in a later pass. This flag makes
        // StandWatch run instead of walk and makes Patrol leave its route.
        orderedMove = runToPos;
        cancelRotate = true;
    }

    public void ChangeFaction(int factionChange)
    {
        // The old target may be a friend under the new faction, so it is dropped and the next
        // search chooses by the new number.
        target = null;
        factionNum = factionChange;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        var d = a - b;
        // Ignoring height lets a waypoint placed above or below the character's own position still
        // count as reached.
        d.Y = 0f;
        return d.Length();
    }

    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        // A vector with no length has no direction, so it counts as aligned: a target straight
        // overhead gives 0 degrees.
        if (la < 1e-6f || lb < 1e-6f)
            return 0f;
        // Rounding can push the cosine of parallel vectors just past 1, for which Acos returns
        // NaN.
        float c = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(c) * 180f / MathF.PI;
    }
}
