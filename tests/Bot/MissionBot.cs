using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Bot;

/// <summary>How one mission went for the bot.</summary>
public sealed record BotResult(int Mission, string Skill, bool Won, float TimeLeft, float HealthLeft, int Kills, int ShotsFired, int Frames, string Ending)
{
    /// <summary>Metres walked (flat), summed frame by frame.</summary>
    public float Travelled { get; init; }
}

/// <summary>
/// A player made of code: it starts a mission in a headless host, reads the briefing and presses
/// its ok button, then plays through the same named controls a player's devices feed (move, look,
/// fire, reload, switch, jump). What it knows is what a player can know: its own view and readouts
/// (health, rounds, kills, countdown, the panels), the characters it can see from its eye (inside
/// the view's field and with nothing in the way), the direction of sounds it hears, and the layout
/// of the streets around it, as the minimap shows them, to find its way.
/// </summary>
public sealed class MissionBot
{
    private const float SightRange = 120f;
    private const float HearingRange = 40f;
    private const float ChestHeight = 1.2f;

    private readonly TestHost host;
    private readonly BotSkill skill;
    private readonly GameRandom random;
    private readonly NavigationPath path = new();
    private readonly List<Vector3> visited = [];

    private LevelManager controller = null!;
    private Placement body = null!;
    private Placement view = null!;
    private Camera camera = null!;
    private FPSPlayer player = null!;
    private SmoothMouseLook look = null!;
    private NPCRegistry registry = null!;
    private LayerMask sightMask;

    private float commandYaw, commandPitch;
    private bool commandTaken;
    private AI? target;
    private float seenFor;
    private Vector2 aimOffset;
    private float aimOffsetAge;
    private Vector3? lastSeen;
    private Vector3? goal;
    private float goalAge;
    private Vector3 progressMark;
    private float progressAge;
    private int lastRounds = -1;
    private int frame;
    private float travelled;
    private float heading;
    private int cornerIndex;
    private float lastHealth = -1f;
    private float lookBackFor;
    private float lookBackYaw;
    private float pathAge;
    private bool wantForward, wantBack, wantLeft, wantRight, wantFire, wantSprint;
    private bool headedOut;
    private float strafeTime;
    private int strafeSide = 1;
    private Vector3? pathTo;

    public MissionBot(TestHost host, BotSkill skill, int seed)
    {
        this.host = host;
        this.skill = skill;
        random = new GameRandom((ulong)seed * 7919UL + 17UL); // its own, so that the game's draws stay the game's
    }

    public int ShotsFired { get; private set; }

    /// <summary>When set, a line a second: where the bot is, where it heads, what it sees.</summary>
    public static TextWriter? Trace { get; set; }

    /// <summary>Plays a mission from the menu's choice to the completion panel, the fail panel, death or the frame limit.</summary>
    /// <summary>The store's guns (store item 0..3) and the weapon slots they fill.</summary>
    private static readonly int[] StoreGunSlots = [4, 3, 6, 7];

    /// <summary>
    /// Plays one mission in a fresh app. <paramref name="storeGun"/> (store item 0..3) stands for
    /// the saved progress of a player who bought that gun and carries it in: owned and equipped.
    /// <paramref name="setUp"/> runs before the mission loads, <paramref name="before"/> after its
    /// first frame, <paramref name="after"/> once the run has ended, while the app still stands.
    /// </summary>
    public static BotResult Play(int mission, BotSkill skill, int seed = 1, int? maxFrames = null, Action<TestHost>? before = null, int? storeGun = null,
        Action<TestHost>? setUp = null, Action<TestHost, BotResult>? after = null)
    {
        using var host = new TestHost(seed);
        host.Store.SetInt(SaveKeys.Levels, mission);
        if (storeGun is int gun)
            host.Store.SetInts((SaveKeys.Gun(gun), 1), (SaveKeys.EquipeItem, StoreGunSlots[gun]));
        GameScenes.Register(host.App);
        setUp?.Invoke(host);
        host.App.LoadScene(GameScenes.GameplayIndex);
        host.Step();
        before?.Invoke(host);
        var bot = new MissionBot(host, skill, seed);
        var result = bot.Run(mission, maxFrames ?? (int)((Missions.Get(mission).Countdown + 30f) * 60f));
        after?.Invoke(host, result);
        return result;
    }

    private BotResult Run(int mission, int maxFrames)
    {
        var scene = host.Scene;
        controller = scene.FindWithTag(Tags.LevelManager)!.GetComponent<LevelManager>()!;
        player = controller.player!.GetComponent<FPSPlayer>()!;
        body = controller.player!.Placement;
        camera = scene.FindWithTag(Camera.MainCameraTag)!.GetComponent<Camera>()!;
        view = camera.Placement;
        look = scene.FindComponent<SmoothMouseLook>(includeInactive: true)!;
        registry = scene.Find(NPCRegistry.ObjectName)!.GetComponent<NPCRegistry>()!;
        sightMask = LayerMask.Everything.Without(Layers.Player).Without(Layers.Weapon).Without(Layers.IgnoreWeapon)
            .Without(Layers.Debris).Without(Layers.Lean).Without(Layers.Water);
        var complete = controller.GetComponent<CompleteCondition>()!.completePanel!;

        ReadBriefing(scene);
        string ending = "out of frames";
        for (frame = 0; frame < maxFrames; frame++)
        {
            if (complete.ActiveInHierarchy)
            {
                ending = "won";
                break;
            }
            if (player.IsDead)
            {
                ending = "died";
                break;
            }
            if (controller.failPanel is { ActiveInHierarchy: true })
            {
                ending = "time ran out";
                break;
            }
            Think((float)host.FrameStep);
            if (Trace != null && frame % 60 == 0)
                Trace.WriteLine(FormattableString.Invariant($"{frame / 60,4}s at {body.Position:F0} goal {goal:F0} path {pathTo != null} target {target?.Object.Name} last {lastSeen:F0} view {ViewYaw():F0} heading {heading:F0} corner {(pathTo != null ? NextCorner(body.Position) : default):F0} keys {(wantForward ? "F" : "")}{(wantBack ? "B" : "")}{(wantLeft ? "L" : "")}{(wantRight ? "R" : "")}{(wantFire ? "*" : "")}"));
            var was = body.Position;
            host.Step();
            travelled += Flat(body.Position - was).Length();
            CountShots();
        }
        ReleaseAll();
        var run = RunState.Of(host.App);
        var result = new BotResult(mission, skill.Name, ending == "won", MathF.Max(0f, controller.time), player.HitPoints, run.Kills, ShotsFired, frame, ending);
        return result with { Travelled = travelled };
    }

    /// <summary>Waits for the ok button as a reader would, then clicks it.</summary>
    private void ReadBriefing(Scene scene)
    {
        var briefing = scene.FindComponent<ObjectiveScript>();
        if (briefing?.ok == null)
            return;
        host.StepUntil(() => briefing.ok.Interactable && briefing.ok.Object.ActiveInHierarchy, 60 * 60);
        host.Click(briefing.ok);
        host.Step(5);
    }

    // ---- one frame of decisions -----------------------------------------------------------

    private void Think(float dt)
    {
        wantForward = wantBack = wantLeft = wantRight = wantFire = wantSprint = false;
        host.SetAxis(ControlNames.MouseX, 0f).SetAxis(ControlNames.MouseY, 0f);
        var eye = view.Position;
        var seen = Nearest(VisibleEnemies(eye));
        if (seen != target)
        {
            target = seen;
            seenFor = 0f;
            NewAimOffset();
        }
        if (target != null)
        {
            seenFor += dt;
            lastSeen = target.Placement.Position;
        }
        else if (HeardFrom() is { } heard)
        {
            lastSeen ??= body.Position + heard * 15f;
        }

        // Hurt by something it cannot see: turn round to find it, as a player does.
        float health = player.HitPoints;
        if (lastHealth >= 0f && health < lastHealth - 0.5f && target == null && lookBackFor <= 0f)
        {
            lookBackFor = 1.2f;
            lookBackYaw = ViewYaw() + 180f;
        }
        lastHealth = health;

        if (target != null && seenFor >= skill.ReactionTime)
        {
            lookBackFor = 0f;
            Engage(eye, dt);
        }
        else if (lookBackFor > 0f)
        {
            lookBackFor -= dt;
            TurnTowards(lookBackYaw, 0f, dt);
        }
        else
        {
            Travel(dt);
        }
        KeepWeaponReady();
        Unstick(dt);
        // Set once per frame: letting go and pressing again between two frames would read as a release.
        var c = host.App.Controls;
        c.SetButton(ControlNames.Forward, wantForward);
        c.SetButton(ControlNames.Back, wantBack);
        c.SetButton(ControlNames.Left, wantLeft);
        c.SetButton(ControlNames.Right, wantRight);
        c.SetButton(ControlNames.Fire, wantFire);
        c.SetButton(ControlNames.Sprint, wantSprint);
    }

    private void Engage(Vector3 eye, float dt)
    {
        var aimAt = target!.Placement.Position + new Vector3(0f, ChestHeight, 0f);
        aimOffsetAge += dt;
        if (aimOffsetAge > 0.6f)
            NewAimOffset();
        var (yaw, pitch) = Angles(aimAt - eye);
        TurnTowards(yaw + aimOffset.X, pitch + aimOffset.Y, dt);
        float distance = Vector3.Distance(eye, aimAt);
        // Close in on far targets, back off from ones at arm's length.
        // Zombies bite: keep them at a distance while shooting.
        bool biter = target.factionNum == 3;
        wantForward = distance > 30f;
        wantBack = distance < (biter ? 6f : 4f);
        // Side-step while shooting, changing side now and then, so that return fire misses more.
        strafeTime -= dt;
        if (strafeTime <= 0f)
        {
            strafeSide = -strafeSide;
            strafeTime = random.Range(0.8f, 1.6f);
        }
        wantLeft = strafeSide < 0;
        wantRight = strafeSide > 0;
        var toAim = Vector3.Normalize(aimAt - eye);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(view.Forward, toAim), -1f, 1f)) * GameMath.Rad2Deg;
        // What it takes for a hit on the aim point; the skill's error is in the aim point itself.
        float tolerance = MathF.Max(0.6f, MathF.Atan2(0.25f, distance) * GameMath.Rad2Deg);
        wantFire = off < tolerance && frame % 2 == 0; // every other frame, so single-shot guns fire too
    }

    /// <summary>To the last place an enemy was seen or heard, else to the least visited street nearby.</summary>
    private void Travel(float dt)
    {
        var at = body.Position;
        if (lastSeen is { } spot)
        {
            if (Flat(spot - at).Length() < 2f)
                lastSeen = null;
            else if (goal == null || Vector3.Distance(goal.Value, spot) > 3f)
                SetGoal(spot);
        }
        goalAge += dt;
        if (!headedOut)
        {
            // First the way the mission start faces, as a player sets off.
            headedOut = true;
            if (host.Scene.Navigation.Mesh.FindNearest(at + Flat(view.Forward) * 60f, 30f, out var ahead))
                SetGoal(ahead.Position);
        }
        if (goal == null || goalAge > 25f || Flat(goal.Value - at).Length() < 1.5f || pathTo == null)
            SetGoal(ExploreTarget(at));
        pathAge += dt;
        if (pathAge > 3f && goal is { } g)
        {
            // Afresh from where it stands now and then (pushed aside, side-stepping, a jump).
            float age = goalAge;
            SetGoal(g);
            goalAge = age;
        }
        if (frame % 60 == 0)
            visited.Add(at);

        var corner = NextCorner(at);
        var (yaw, _) = Angles(corner - at);
        // Look around while walking: the keys follow the path whatever way the view points.
        float scan = MathF.Sin(frame * (float)host.FrameStep * 1.3f) * 30f;
        TurnTowards(yaw + scan, 0f, dt);
        WalkToward(yaw);
        wantSprint = wantForward && lastSeen == null; // covering ground; a known enemy is approached at a walk
    }

    /// <summary>The movement keys that take the body along a heading, relative to where the view points.</summary>
    private void WalkToward(float yaw)
    {
        heading = yaw;
        float a = GameMath.DeltaAngle(ViewYaw(), yaw);
        wantForward = MathF.Abs(a) < 67.5f;
        wantBack = MathF.Abs(a) > 112.5f;
        wantRight = a > 22.5f && a < 157.5f;
        wantLeft = a < -22.5f && a > -157.5f;
    }

    /// <summary>The path's next corner: corners are passed in order, each once it is within reach.</summary>
    private Vector3 NextCorner(Vector3 at)
    {
        if (pathTo == null)
            return goal ?? at + body.Forward;
        var corners = path.Corners;
        while (cornerIndex < corners.Length - 1 && Flat(corners[cornerIndex] - at).Length() < 1.5f)
            cornerIndex++;
        return corners[Math.Min(cornerIndex, corners.Length - 1)];
    }

    private void SetGoal(Vector3 to)
    {
        goal = to;
        goalAge = 0f;
        pathAge = 0f;
        cornerIndex = 0;
        var mesh = host.Scene.Navigation.Mesh;
        pathTo = null;
        if (!mesh.IsEmpty && mesh.FindPath(body.Position, to, path) is not PathStatus.Invalid && path.Count > 0)
            pathTo = to;
    }

    private Vector3 ExploreTarget(Vector3 at)
    {
        var mesh = host.Scene.Navigation.Mesh;
        Vector3 best = at + body.Forward * 10f;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < 12; i++)
        {
            if (!mesh.RandomPointNear(at, 70f, random, out var p))
                continue;
            float nearestVisit = 60f;
            foreach (var v in visited)
                nearestVisit = MathF.Min(nearestVisit, Flat(v - p.Position).Length());
            var away = Flat(p.Position - at);
            float length = away.Length();
            // Far from where it has been, a good way off, and rather ahead than behind.
            float ahead = length > 0.1f ? Vector3.Dot(away / length, Vector3.Normalize(Flat(view.Forward) + new Vector3(0f, 0f, 1e-4f))) : 0f;
            float score = nearestVisit + length * 0.2f + ahead * 8f;
            if (score > bestScore)
                (best, bestScore) = (p.Position, score);
        }
        return best;
    }

    private void KeepWeaponReady()
    {
        if (player.weaponBehaviorComponent is not { } weapon)
            return;
        bool quiet = target == null && lastSeen == null;
        // Empty, or half empty with nothing in sight: a fresh magazine before the next fight.
        if (weapon.ammo > 0 && (weapon.bulletsLeft == 0 || (quiet && weapon.bulletsLeft * 2 < weapon.bulletsPerClip)) && frame % 30 == 0)
            host.Tap(ControlNames.Reload);
        else if (weapon.bulletsLeft == 0 && weapon.ammo == 0 && frame % 60 == 0)
            host.Tap(ControlNames.SelectNextWeapon);
    }

    /// <summary>Walking into something for a second and a half: jump, and pick another way.</summary>
    private void Unstick(float dt)
    {
        progressAge += dt;
        if (progressAge < 1.5f)
            return;
        bool trying = wantForward || wantBack || wantLeft || wantRight;
        if (trying && Flat(body.Position - progressMark).Length() < 0.6f)
        {
            host.Tap(ControlNames.Jump);
            SetGoal(ExploreTarget(body.Position));
        }
        progressMark = body.Position;
        progressAge = 0f;
    }

    // ---- what it perceives ------------------------------------------------------------------

    private IEnumerable<AI> VisibleEnemies(Vector3 eye)
    {
        float halfV = camera.FieldOfView * 0.5f * GameMath.Deg2Rad;
        float aspect = host.App.Services.ScreenWidth / (float)Math.Max(1, host.App.Services.ScreenHeight);
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        var physics = host.Scene.Physics;
        foreach (var npc in registry.npcs)
        {
            if (npc.IsDestroyed || !npc.Object.ActiveInHierarchy || npc.factionNum == 1)
                continue;
            var chest = npc.Placement.Position + new Vector3(0f, ChestHeight, 0f);
            var to = chest - eye;
            float distance = to.Length();
            if (distance > SightRange || distance < 0.01f)
                continue;
            var local = Vector3.Transform(to / distance, Quaternion.Inverse(view.Rotation));
            if (local.Z <= 0f || MathF.Abs(MathF.Atan2(local.X, local.Z)) > halfH || MathF.Abs(MathF.Atan2(local.Y, local.Z)) > halfV)
                continue;
            if (physics.Linecast(eye, chest, out var hit, sightMask, TriggerQuery.Ignore) && !IsPartOf(hit.Object, npc.Object))
                continue;
            yield return npc;
        }
    }

    private AI? Nearest(IEnumerable<AI> seen)
    {
        AI? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var npc in seen)
        {
            float d = Vector3.DistanceSquared(npc.Placement.Position, body.Position);
            if (npc == target)
                d *= 0.5f; // stay on the one already aimed at
            if (d < bestDistance)
                (best, bestDistance) = (npc, d);
        }
        return best;
    }

    /// <summary>The direction (flat) of the nearest playing sound an enemy makes within hearing, if any.</summary>
    private Vector3? HeardFrom()
    {
        Vector3? best = null;
        float bestDistance = HearingRange;
        // Any sound playing where an enemy stands (its voice, its steps, its gunfire); the bot's own are near itself.
        foreach (var source in host.Scene.ComponentsOfType<AudioSource>())
        {
            if (source.IsDestroyed || !source.IsPlaying)
                continue;
            var at = source.Placement.Position;
            var to = Flat(at - body.Position);
            float d = to.Length();
            if (d >= bestDistance || d < 3f || !NearAnEnemy(at))
                continue;
            (best, bestDistance) = (to / d, d);
        }
        return best;
    }

    private bool NearAnEnemy(Vector3 point)
    {
        foreach (var npc in registry.npcs)
        {
            if (!npc.IsDestroyed && npc.Object.ActiveInHierarchy && npc.factionNum != 1 && Vector3.DistanceSquared(npc.Placement.Position, point) < 9f)
                return true;
        }
        return false;
    }

    private static bool IsPartOf(SceneObject hit, SceneObject character)
    {
        for (var p = hit.Placement; p != null; p = p.Parent)
        {
            if (p.Object == character)
                return true;
        }
        return false;
    }

    // ---- turning through the look controls ---------------------------------------------------

    /// <summary>
    /// Turns the view toward a heading and pitch at no more than the skill's turn speed, by the
    /// mouse-look controls; the bot knows its own mouse sensitivity as a player knows theirs.
    /// </summary>
    private void TurnTowards(float yaw, float pitch, float dt)
    {
        if (!commandTaken || MathF.Abs(GameMath.DeltaAngle(ViewYaw(), commandYaw)) > 25f)
        {
            commandYaw = ViewYaw();
            commandPitch = ViewPitch();
            commandTaken = true;
        }
        float maxTurn = skill.TurnSpeed * dt;
        float dYaw = Math.Clamp(GameMath.DeltaAngle(commandYaw, yaw), -maxTurn, maxTurn);
        float dPitch = Math.Clamp(Math.Clamp(pitch, -60f, 60f) - commandPitch, -maxTurn, maxTurn);
        commandYaw += dYaw;
        commandPitch += dPitch;
        float sensitivity = MathF.Max(0.01f, look.sensitivityAmt);
        host.SetAxis(ControlNames.MouseX, dYaw / sensitivity);
        host.SetAxis(ControlNames.MouseY, dPitch / sensitivity);
    }

    private float ViewYaw() => Angles(view.Forward).Yaw;

    private float ViewPitch() => Angles(view.Forward).Pitch;

    /// <summary>Heading (positive turns right, 0 along +Z) and pitch (positive up) of a direction, in degrees.</summary>
    private static (float Yaw, float Pitch) Angles(Vector3 d)
    {
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return (MathF.Atan2(d.X, d.Z) * GameMath.Rad2Deg, MathF.Atan2(d.Y, flat) * GameMath.Rad2Deg);
    }

    private void NewAimOffset()
    {
        aimOffsetAge = 0f;
        var v = random.InsideUnitCircle();
        aimOffset = v * skill.AimError;
    }

    private void CountShots()
    {
        var weapon = player.weaponBehaviorComponent;
        int rounds = weapon?.bulletsLeft ?? -1;
        if (lastRounds >= 0 && rounds >= 0 && rounds < lastRounds)
            ShotsFired += lastRounds - rounds;
        lastRounds = rounds;
    }

    private void ReleaseAll()
    {
        var c = host.App.Controls;
        c.SetButton(ControlNames.Forward, false);
        c.SetButton(ControlNames.Back, false);
        c.SetButton(ControlNames.Fire, false);
        c.SetButton(ControlNames.Sprint, false);
        c.SetButton(ControlNames.Left, false);
        c.SetButton(ControlNames.Right, false);
        host.SetAxis(ControlNames.MouseX, 0f).SetAxis(ControlNames.MouseY, 0f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
