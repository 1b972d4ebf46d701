using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Platform;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes;
using GrimQuarter.Game.Scenes.Districts;
using GrimQuarter.Game.Scenes.Gameplay;
using GrimQuarter.Game.Weapons;
using GrimQuarter.Game.World;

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

    /// <summary>Where on a body it looks for a clear line: chest, then head and hips (one behind a low wall shows its head).</summary>
    private static readonly float[] SightHeights = [ChestHeight, 1.55f, 0.8f];

    private readonly TestHost host;
    private readonly BotSkill skill;
    private readonly GameRandom random;
    private readonly NavigationPath path = new();
    private readonly List<Vector3> visited = [];
    private readonly List<Vector3> contacts = [];
    private readonly Dictionary<AI, float> seenHeights = [];
    private readonly List<Vector3> minesSeen = [];
    private readonly List<AI> inSight = [];
    // Dots inside the map's frame, read back into the streets (the edge ones give no distance).
    private readonly List<Vector3> dotsNear = [];
    private float glanceFor, glanceRest, glanceYaw;
    private readonly List<int> stuckAt = [];
    private float mapAsideFor;
    private readonly List<Vector3> trail = [];
    private readonly Queue<(int Frame, float Health)> healthLog = new();
    private float fallBackFor, fallBackRest;
    // Water and fire, as flat boxes (min x, min z, max x, max z) with the height of their top.
    private readonly List<(Vector4 Area, float Bottom, float Top)> keepOut = [];
    private Vector3 lastDry;
    // The streets it has had in view (5 m cells), and spots it noticed but has not seen into yet.
    private readonly Dictionary<(int, int), int> lookedAt = [];
    private readonly HashSet<(int, int)> contactCells = [];
    /// <summary>After this long a street where enemies were is worth another look (more come there).</summary>
    private const int LookAgainFrames = 40 * 60;
    private readonly Dictionary<(int, int), Vector3> notLookedAt = [];

    private LevelManager controller = null!;
    private Placement body = null!;
    private Placement view = null!;
    private Camera camera = null!;
    private FPSPlayer player = null!;
    private SmoothMouseLook look = null!;
    private FPSRigidBodyWalker? walker;
    private NPCRegistry registry = null!;
    private MiniMapMarkers? mapMarkers;
    private MiniMap? map;
    // The nearest red dot on the minimap, read back into the street it stands for (edge dots: a direction only).
    private Vector3? onMap;
    private bool onMapEdge;
    private LayerMask sightMask;

    private float pendingYaw, pendingPitch;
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
    private WeaponBehavior? countedWeapon;
    private int frame;
    private float travelled;
    private float heading;
    private int cornerIndex;
    private float lastHealth = -1f;
    private float lookBackFor;
    private float lookBackYaw;
    private float pathAge;
    private bool wantForward, wantBack, wantLeft, wantRight, wantFire, wantSprint, wantZoom, wantJump;
    private bool headedOut;
    private float strafeTime;
    private int strafeSide = 1;
    private Vector3? pathTo;
    private float lookRoundIn = 2f, lookRoundLeft, lookRoundAt;
    private const int SidearmSlot = 1;
    private int mainSlot = -1;
    private float unseenFor;
    private bool jumpHeld;
    private float inWaterFor;
    private float strictFor;
    private int stuckOnGoal;
    private PathStatus pathStatus;
    private float sidestepFor;
    private int sidestepSide = 1;

    public MissionBot(TestHost host, BotSkill skill, int seed)
    {
        this.host = host;
        this.skill = skill;
        random = new GameRandom((ulong)seed * 7919UL + 17UL); // its own, so that the game's draws stay the game's
    }

    public int ShotsFired { get; private set; }

    /// <summary>When set, a line a second: where the bot is, where it heads, what it sees.</summary>
    public static TextWriter? Trace { get; set; }

    /// <summary>
    /// Plays one mission in a fresh app, from the menu's choice to the completion panel, the fail
    /// panel, death or the frame limit. <paramref name="storeGun"/> (store item 0..3) stands for
    /// the saved progress of a player who bought that gun and carries it in: owned and equipped;
    /// <paramref name="store"/> for a whole store state (gun and first-aid kits).
    /// <paramref name="setUp"/> runs before the mission loads, <paramref name="before"/> after its
    /// first frame, <paramref name="after"/> once the run has ended, while the app still stands.
    /// </summary>
    public static BotResult Play(int mission, BotSkill skill, int seed = 1, int? maxFrames = null, Action<TestHost>? before = null, int? storeGun = null,
        StorePlan? store = null, Action<TestHost>? setUp = null, Action<TestHost, BotResult>? after = null)
    {
        using var host = new TestHost(seed);
        host.Store.SetInt(SaveKeys.Levels, mission);
        if (storeGun is int gun)
            host.Store.SetInts((SaveKeys.Gun(gun), 1), (SaveKeys.EquipeItem, StorePlan.GunSlots[gun]));
        store?.WriteTo(host.Store);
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
        walker = controller.player!.GetComponent<FPSRigidBodyWalker>();
        registry = scene.Find(NPCRegistry.ObjectName)!.GetComponent<NPCRegistry>()!;
        mapMarkers = scene.FindComponent<MiniMapMarkers>(includeInactive: true);
        map = mapMarkers?.GetComponent<MiniMap>();
        sightMask = LayerMask.Everything.Without(Layers.Player).Without(Layers.Weapon).Without(Layers.IgnoreWeapon)
            .Without(Layers.Debris).Without(Layers.Lean).Without(Layers.Water);
        // The kill count's panel, and a goal site's own when walking into it ends the mission.
        var completePanels = new List<SceneObject> { controller.GetComponent<CompleteCondition>()!.completePanel! };
        foreach (var goalSite in scene.ComponentsOfType<LevelComplete>())
        {
            if (goalSite.completePanel != null)
                completePanels.Add(goalSite.completePanel);
        }

        ReadBriefing(scene);
        // Water and fires show on screen from afar; the bot keeps its feet out of both.
        foreach (var box in scene.ComponentsOfType<BoxCollider>())
        {
            var name = box.Object.Name;
            // The shaft under a lift platform too: it comes down on whoever stands there.
            bool shaft = box.GetComponent<ElevatorCrushCollider>() != null;
            if (!box.IsTrigger || !(shaft || name.StartsWith(DistrictObjectNames.WaterZone, StringComparison.Ordinal) || name.StartsWith(DistrictObjectNames.Fire, StringComparison.Ordinal)))
                continue;
            var (min, max) = box.Bounds;
            if (max.X - min.X < 0.1f || max.Z - min.Z < 0.1f)
                continue;
            keepOut.Add((new Vector4(min.X, min.Z, max.X, max.Z), shaft ? -1000f : min.Y, shaft ? 1000f : max.Y));
        }
        lastDry = body.Position;
        if (Trace != null)
            foreach (var k in keepOut)
                Trace.WriteLine(FormattableString.Invariant($"      keep out {k.Area:F1} from {k.Bottom:F1} to {k.Top:F1}"));
        string ending = "out of frames";
        for (frame = 0; frame < maxFrames; frame++)
        {
            if (completePanels.Exists(p => p.ActiveInHierarchy))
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
                Trace.WriteLine(FormattableString.Invariant($"{frame / 60,4}s at {body.Position:F0} goal {goal:F0} path {pathTo != null} target {target?.Object.Name} last {lastSeen:F0} map {onMap:F0}{(onMapEdge ? "e" : "")} view {ViewYaw():F0} heading {heading:F0} corner {(pathTo != null ? NextCorner(body.Position) : default):F0} {(walker is { } wk ? (wk.inWater ? " water" : "") + (wk.swimming ? " swim" : "") + (wk.State.grounded ? "" : " air") : "")} ts {host.Clock.TimeScale}{string.Concat(new[] { "Pause Panel", "Pause", "Menu", "Bullet Time", "Death", "Expired", "Complete" }.Where(host.Clock.HasTimeScaleRequest).Select(n => "[" + n + "]"))} hp {player.HitPoints:F0} keys {(wantForward ? "F" : "")}{(wantBack ? "B" : "")}{(wantLeft ? "L" : "")}{(wantRight ? "R" : "")}{(wantFire ? "*" : "")}"));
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
        wantForward = wantBack = wantLeft = wantRight = wantFire = wantSprint = wantZoom = wantJump = false;
        host.SetAxis(ControlNames.MouseX, 0f).SetAxis(ControlNames.MouseY, 0f);
        var eye = view.Position;
        if (frame % 10 == 0)
            LookForMines(eye);
        if (frame % 15 == 0)
            MapWhatIsInView(eye);
        if (frame % 10 == 0)
            ReadMap();
        inSight.Clear();
        inSight.AddRange(VisibleEnemies(eye));
        var seen = Nearest(inSight);
        if (frame % 30 == 0 && fallBackFor <= 0f && (trail.Count == 0 || Flat(trail[^1] - body.Position).Length() > 2f))
        {
            // The way it came, to fall back along: known ground, and round the corners it turned.
            trail.Add(body.Position);
            if (trail.Count > 40)
                trail.RemoveAt(0);
        }
        healthLog.Enqueue((frame, player.HitPoints));
        while (healthLog.Count > 0 && healthLog.Peek().Frame < frame - 180)
            healthLog.Dequeue();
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
            if (frame % 30 == 0)
                NoteContact(lastSeen.Value);
        }
        else if (HeardFrom() is { } heard)
        {
            lastSeen ??= body.Position + heard * 15f;
        }

        // Hurt by something it cannot see: a look the way the map's nearest dot is (else behind),
        // then up as well (a gunman on a roof), as a player does, still walking.
        float health = player.HitPoints;
        if (lastHealth >= 0f && health < lastHealth - 0.5f && target == null && lookBackFor <= 0f)
        {
            lookBackFor = 1.2f;
            lookBackYaw = onMap is { } dot && !onMapEdge ? Angles(dot - body.Position).Yaw : ViewYaw() + 180f;
        }
        lastHealth = health;

        // In a fight with one far off, the map shows another close by that it cannot see
        // (coming up behind or round a corner): a glance that way, where the nearer one shows.
        glanceRest -= dt;
        if (target != null && glanceFor <= 0f && glanceRest <= 0f && skill.LookRound > 0f && UnseenDotNear(Vector3.Distance(target.Placement.Position, body.Position)) is { } near)
        {
            glanceFor = 0.5f;
            glanceYaw = Angles(near - body.Position).Yaw;
        }
        if (glanceFor > 0f)
        {
            glanceFor -= dt;
            if (glanceFor <= 0f)
                glanceRest = 1.5f;
            TurnTowards(glanceYaw, 0f, dt);
            wantLeft = strafeSide < 0;
            wantRight = strafeSide > 0;
        }
        else if (target != null && seenFor >= skill.ReactionTime)
        {
            lookBackFor = 0f;
            Engage(eye, dt);
        }
        else
        {
            lookBackFor -= dt;
            Travel(dt);
        }
        KeepWeaponReady();
        UseKitWhenLow();
        if (walker is { inWater: true })
        {
            OutOfWater();
        }
        else
        {
            inWaterFor = 0f;
            if (walker is { State.grounded: true } && !InKeepOut(body.Position, 0.5f))
                lastDry = body.Position;
        }
        Unstick(dt);
        // Set once per frame: letting go and pressing again between two frames would read as a release.
        var c = host.App.Controls;
        c.SetButton(ControlNames.Forward, wantForward);
        c.SetButton(ControlNames.Back, wantBack);
        c.SetButton(ControlNames.Left, wantLeft);
        c.SetButton(ControlNames.Right, wantRight);
        c.SetButton(ControlNames.Fire, wantFire);
        c.SetButton(ControlNames.Sprint, wantSprint);
        c.SetButton(ControlNames.Zoom, wantZoom);
        if (wantJump || jumpHeld)
            c.SetButton(ControlNames.Jump, wantJump);
        jumpHeld = wantJump;
    }

    private void Engage(Vector3 eye, float dt)
    {
        var aimAt = target!.Placement.Position + new Vector3(0f, seenHeights.GetValueOrDefault(target, ChestHeight), 0f);
        aimOffsetAge += dt;
        if (aimOffsetAge > 0.6f)
            NewAimOffset();
        var (yaw, pitch) = Angles(aimAt - eye);
        TurnTowards(yaw + aimOffset.X, pitch + aimOffset.Y, dt);
        float distance = Vector3.Distance(eye, aimAt);
        // Biters come on by themselves: rounds are spent on them only once they are near enough
        // for most to land (a zombie mission's magazines run out otherwise).
        float reach = IsBiter(target) ? MathF.Min(Reach(), 25f) : Reach();
        // Movement: back the way it came, or toward it out of reach, or side-steps within.
        if (skill.TakesCover && FallBack(distance, reach, dt))
        {
        }
        else if (distance > reach)
        {
            Approach(target.Placement.Position, dt);
        }
        else
        {
            Skirmish(distance, reach, dt);
        }
        var toAim = Vector3.Normalize(aimAt - eye);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(view.Forward, toAim), -1f, 1f)) * GameMath.Rad2Deg;
        // What it takes for a hit on the aim point; the skill's error is in the aim point itself.
        float tolerance = MathF.Max(0.6f, MathF.Atan2(0.25f, distance) * GameMath.Rad2Deg);
        // Automatic guns are held; single shots and bursts want the trigger let go between pulls.
        bool automatic = player.weaponBehaviorComponent is { semiAuto: false, burstFire: false };
        wantFire = off < tolerance && distance < reach && (automatic || frame % 2 == 0);
        wantZoom = skill.Aims && distance < reach;
        if (Trace != null && frame % 20 == 0)
            Trace.WriteLine(FormattableString.Invariant($"      engage {target.Object.Name} d {distance:F1} off {off:F2} tol {tolerance:F2} rounds {player.weaponBehaviorComponent?.bulletsLeft}+{player.weaponBehaviorComponent?.ammo} slot {player.playerWeaponsComponent?.currentWeapon} zoomed {player.zoomed} its hp {target.GetComponent<CharacterDamage>()?.hitPoints:F0} hp {player.HitPoints:F0} seen at {seenHeights.GetValueOrDefault(target, ChestHeight)} m, the gun points at {(player.weaponBehaviorComponent is { } gun && host.Scene.Physics.RayCast(eye, gun.Placement.Forward, out var gh, 200f, gun.bulletMask) ? gh.Object.Name + " " + Vector3.Distance(eye, gh.Point).ToString("F1", null) + " m" : "nothing")}"));
    }

    /// <summary>
    /// Under fire from gunmen with the magazine empty, or hurt fast by several at once: back the
    /// way it came (round the last corner) while it reloads or they come on one at a time, eyes
    /// and gun still on the nearest. Biters are kept off by side-steps instead.
    /// </summary>
    private bool FallBack(float distance, float reach, float dt)
    {
        fallBackRest -= dt;
        if (IsBiter(target!) || distance > reach)
            return false;
        var weapon = player.weaponBehaviorComponent;
        bool dry = weapon is { bulletsLeft: 0, ammo: > 0 };
        float lost = healthLog.Count > 0 ? healthLog.Peek().Health - player.HitPoints : 0f;
        bool pressed = (lost >= 25f && inSight.Count >= 2) || (player.HitPoints < 50f && inSight.Count >= 2) || lost >= 40f;
        if (fallBackFor <= 0f && fallBackRest <= 0f && (dry || pressed))
            fallBackFor = dry ? 2.5f : 3f;
        if (fallBackFor <= 0f)
            return false;
        fallBackFor -= dt;
        if (fallBackFor <= 0f)
            fallBackRest = 2f; // then back at it for a while before giving ground again
        var at = body.Position;
        while (trail.Count > 0 && Flat(trail[^1] - at).Length() < 1.2f)
            trail.RemoveAt(trail.Count - 1);
        if (trail.Count == 0)
        {
            fallBackFor = 0f;
            return false;
        }
        var (yaw, _) = Angles(trail[^1] - at);
        WalkToward(yaw);
        if (Trace != null && frame % 20 == 0)
            Trace.WriteLine(FormattableString.Invariant($"      falling back to {trail[^1]:F0} dry {dry} lost {lost:F0} seen {inSight.Count}"));
        return true;
    }

    /// <summary>Out of reach: along the streets toward it (not over a roof's edge), eyes kept on it.</summary>
    private void Approach(Vector3 to, float dt)
    {
        pathAge += dt;
        if (goal is not { } g || Flat(g - to).Length() > 4f || pathAge > 3f || pathTo == null)
            SetGoal(to);
        var at = body.Position;
        var (yaw, _) = Angles(AroundMines(at, AroundKeepOut(at, NextCorner(at))) - at);
        WalkToward(yaw);
    }

    /// <summary>Within reach: close in a little on far ones, back off from ones at arm's length, side-step.</summary>
    private void Skirmish(float distance, float reach, float dt)
    {
        // Zombies bite: keep them at a distance while shooting.
        bool biter = IsBiter(target!);
        wantForward = distance > MathF.Min(30f, reach * 0.8f);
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
        // Not off a pier or a roof while looking at the enemy: a step that leaves the street is not taken.
        var flatRight = Flat(view.Right);
        var flatForward = Flat(view.Forward);
        if (wantLeft && !GroundAhead(-flatRight))
            (wantLeft, strafeSide) = (false, 1);
        if (wantRight && !GroundAhead(flatRight))
            (wantRight, strafeSide) = (false, -1);
        if (wantBack && !GroundAhead(-flatForward))
            wantBack = false;
        if (wantForward && !GroundAhead(flatForward))
            wantForward = false;
    }

    /// <summary>
    /// How far the gun in hand hits a body reliably: where its spread (aimed, when the skill aims)
    /// still lands within a chest's width, and inside its range. A player learns this by shooting.
    /// </summary>
    private float Reach()
    {
        if (player.weaponBehaviorComponent is not { } w)
            return 30f;
        float spread = skill.Aims ? w.shotSpread / 3f : w.shotSpread;
        float reach = spread > 1e-4f ? 0.35f / spread : w.range;
        return Math.Clamp(MathF.Min(reach, w.range * 0.9f), 2f, 100f);
    }

    /// <summary>To the last place an enemy was seen or heard, else to the least visited street nearby.</summary>
    private void Travel(float dt)
    {
        var at = body.Position;
        if (lastSeen is { } spot)
        {
            if (Flat(spot - at).Length() < 2f)
                lastSeen = null;
            else if (goal is { } g0 && Vector3.Distance(g0, spot) <= 3f && pathTo == null)
                lastSeen = null; // no way there: given up for the search
            else if (goal == null || Vector3.Distance(goal.Value, spot) > 3f)
                SetGoal(spot);
        }
        else if (onMap is { } dot && mapAsideFor <= 0f && (goal == null || Flat(goal.Value - dot).Length() > 5f))
        {
            SetGoal(dot);
        }
        goalAge += dt;
        mapAsideFor -= dt;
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

        var corner = AroundMines(at, AroundKeepOut(at, NextCorner(at)));
        var (yaw, _) = Angles(corner - at);
        // Look around while walking: the keys follow the path whatever way the view points. With
        // nothing known, a full look round now and then, for enemies standing still off the way.
        float scan = MathF.Sin(frame * (float)host.FrameStep * 1.3f) * 30f;
        lookRoundIn -= dt;
        if (lookRoundIn <= 0f && lastSeen == null && onMap == null && skill.LookRound > 0f)
        {
            lookRoundIn = skill.LookRound;
            lookRoundLeft = 360f;
        }
        if (lookBackFor > 0f)
        {
            TurnTowards(lookBackYaw, lookBackFor < 0.6f ? 30f : 0f, dt);
        }
        else if (lookRoundLeft > 0f)
        {
            float step = skill.TurnSpeed * 0.8f * dt;
            lookRoundLeft -= step;
            lookRoundAt = ViewYaw() + step * 1.5f;
            TurnTowards(lookRoundAt, 0f, dt);
        }
        else if (lastSeen == null && onMap is { } near && !onMapEdge)
        {
            // Eyes the way the map says the enemy is, the keys along the street; near it and still
            // not in sight, up and down as well (on a roof, a balcony, a stair).
            bool close = Flat(near - at).Length() < 16f;
            float pitch = close ? 18f + MathF.Sin(frame * (float)host.FrameStep * 2.1f) * 18f : 0f;
            TurnTowards(Angles(near - at).Yaw + scan * 0.5f, pitch, dt);
        }
        else
        {
            TurnTowards(yaw + scan, 0f, dt);
        }
        WalkToward(yaw);
        wantSprint = wantForward && lastSeen == null; // covering ground; a known enemy is approached at a walk
    }

    /// <summary>
    /// The movement keys that take the body along a heading, relative to where the view points;
    /// none when the ground ends a stride ahead in a drop (a pontoon that has moved off the quay).
    /// </summary>
    private void WalkToward(float yaw)
    {
        heading = yaw;
        float a = GameMath.DeltaAngle(ViewYaw(), yaw);
        bool go = walker is not { State.grounded: true } || SolidGroundAhead(yaw);
        wantForward = go && MathF.Abs(a) < 67.5f;
        wantBack = go && MathF.Abs(a) > 112.5f;
        wantRight = go && a > 22.5f && a < 157.5f;
        wantLeft = go && a < -22.5f && a > -157.5f;
    }

    /// <summary>Whether there is something to stand on a stride that way, no more than a jump down.</summary>
    private bool SolidGroundAhead(float yaw)
    {
        var dir = new Vector3(MathF.Sin(yaw * GameMath.Deg2Rad), 0f, MathF.Cos(yaw * GameMath.Deg2Rad));
        var from = body.Position + dir * 1.2f;
        // From the body's height down to well below the feet; water's surface is no floor.
        return host.Scene.Physics.Linecast(from, from - new Vector3(0f, 3.5f, 0f), out _, sightMask, TriggerQuery.Ignore);
    }

    /// <summary>
    /// The path's next corner: corners are passed in order, each once it is reached, or early
    /// when the way to the one after it is open (a player cuts corners, but not a gate's post).
    /// </summary>
    private Vector3 NextCorner(Vector3 at)
    {
        if (pathTo == null)
            return goal ?? at + body.Forward;
        var corners = path.Corners;
        // Up on a car or a crate the streets are out of the path's reach: straight for the goal, off the edge.
        if (pathStatus == PathStatus.Partial && goal is { } g && Flat(corners[^1] - at).Length() < 1f && Flat(g - at).Length() > 2f)
            return g;
        while (cornerIndex < corners.Length - 1)
        {
            float d = Flat(corners[cornerIndex] - at).Length();
            if (d < 0.5f || (d < 2f && strictFor <= 0f && WayOpen(at, corners[cornerIndex + 1])))
                cornerIndex++;
            else
                break;
        }
        return corners[Math.Min(cornerIndex, corners.Length - 1)];
    }

    /// <summary>Whether there is street a stride or two that way (a player sees an edge coming).</summary>
    private bool GroundAhead(Vector3 direction)
    {
        float length = direction.Length();
        if (length < 0.01f)
            return true;
        var at = body.Position + direction / length * 1.6f;
        if (InKeepOut(at, 0.3f))
            return false;
        foreach (var mine in minesSeen)
        {
            if (Flat(mine - at).Length() < MineClearance)
                return false;
        }
        var mesh = host.Scene.Navigation.Mesh;
        return mesh.IsEmpty || (mesh.FindNearest(at, 2f, out var near) && Flat(near.Position - at).Length() < 0.6f && MathF.Abs(near.Position.Y - at.Y) < 2.5f);
    }

    /// <summary>Whether a body's width can walk straight from here to there (knee height, both shoulders).</summary>
    private bool WayOpen(Vector3 start, Vector3 to)
    {
        var physics = host.Scene.Physics;
        var flat = Flat(to - start);
        float length = flat.Length();
        if (length < 0.01f)
            return true;
        // Nor over water or fire: a corner cut on a pier's end goes into the harbour.
        float feet = start.Y - 1f;
        foreach (var (a, bottom, top) in keepOut)
        {
            if (feet < top + 1f && feet > bottom - 1.5f && Crosses(start, to, new Vector4(a.X - 0.6f, a.Y - 0.6f, a.Z + 0.6f, a.W + 0.6f)))
                return false;
        }
        var side = Vector3.Normalize(new Vector3(flat.Z, 0f, -flat.X)) * 0.45f;
        // Shin and waist height: a low wall stops a body as well as a post does.
        foreach (float drop in (ReadOnlySpan<float>)[0.3f])
        {
            var a = start with { Y = start.Y - drop };
            var b = a + flat;
            if (physics.Linecast(a + side, b + side, out _, sightMask, TriggerQuery.Ignore)
                || physics.Linecast(a - side, b - side, out _, sightMask, TriggerQuery.Ignore))
                return false;
        }
        return true;
    }

    private void SetGoal(Vector3 to)
    {
        if (goal is not { } was || Flat(was - to).Length() > 3f)
            stuckOnGoal = 0;
        goal = to;
        goalAge = 0f;
        pathAge = 0f;
        cornerIndex = 0;
        var mesh = host.Scene.Navigation.Mesh;
        pathTo = null;
        pathStatus = mesh.IsEmpty ? PathStatus.Invalid : mesh.FindPath(body.Position, to, path);
        // A spot on a roof or in a yard the streets do not reach: the nearest street to it.
        if (pathStatus is PathStatus.Invalid && !mesh.IsEmpty && mesh.FindNearest(to, 10f, out var near))
            pathStatus = mesh.FindPath(body.Position, near.Position, path);
        if (pathStatus is not PathStatus.Invalid && path.Count > 0)
            pathTo = to;
    }

    /// <summary>Where an enemy was (seen, or a dot on the map): the rest are looked for round there.</summary>
    private void NoteContact(Vector3 at)
    {
        if (contacts.Exists(c => Flat(c - at).LengthSquared() < 16f))
            return;
        contacts.Add(at);
        var (cx, cz) = Cell(at);
        for (int dx = -2; dx <= 2; dx++)
            for (int dz = -2; dz <= 2; dz++)
                contactCells.Add((cx + dx, cz + dz));
    }

    private static (int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / 5f), (int)MathF.Floor(p.Z / 5f));

    /// <summary>
    /// Marks the streets around that it can see from here (in view, nothing in the way) and keeps
    /// the ones it cannot as places still to look at, as a player remembers where they have been.
    /// </summary>
    private void MapWhatIsInView(Vector3 eye)
    {
        var mesh = host.Scene.Navigation.Mesh;
        if (mesh.IsEmpty)
            return;
        var physics = host.Scene.Physics;
        for (int i = 0; i < 16; i++)
        {
            if (!mesh.RandomPointNear(body.Position, 60f, random, out var p))
                continue;
            var cell = Cell(p.Position);
            if (lookedAt.TryGetValue(cell, out int when) && (frame - when < LookAgainFrames || !contactCells.Contains(cell)))
                continue;
            var point = p.Position + new Vector3(0f, ChestHeight, 0f);
            bool seen = InView(point - eye) && !physics.Linecast(eye, point, out _, sightMask, TriggerQuery.Ignore);
            if (seen)
            {
                lookedAt[cell] = frame;
                notLookedAt.Remove(cell);
            }
            else
            {
                notLookedAt.TryAdd(cell, p.Position);
            }
        }
        lookedAt[Cell(body.Position)] = frame;
        notLookedAt.Remove(Cell(body.Position));
    }

    private Vector3 ExploreTarget(Vector3 at)
    {
        // Nothing on the map but kills still to make: the rest are hiding or yet to come, most
        // likely about where the others were. Walks the streets of that area it has not walked.
        if (onMap == null && contacts.Count >= 2 && AreaSearch(at) is { } inArea)
            return inArea;
        // The nearest place not yet seen into, rather near where enemies were seen.
        if (notLookedAt.Count > 0)
        {
            Vector3? pick = null;
            float pickScore = float.PositiveInfinity;
            foreach (var spot in notLookedAt.Values)
            {
                float score = Flat(spot - at).Length() + random.Range(0f, 6f);
                if (contacts.Count > 0)
                {
                    float nearestContact = float.PositiveInfinity;
                    foreach (var c in contacts)
                        nearestContact = MathF.Min(nearestContact, Flat(c - spot).Length());
                    score += nearestContact * 1.5f;
                }
                if (score < pickScore)
                    (pick, pickScore) = (spot, score);
            }
            if (pick is { } chosen && Flat(chosen - at).Length() > 3f)
                return chosen;
        }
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
            // Enemies keep together: once some were seen, the rest are looked for around there.
            float nearestContact = 0f;
            if (contacts.Count > 0)
            {
                nearestContact = float.PositiveInfinity;
                foreach (var c in contacts)
                    nearestContact = MathF.Min(nearestContact, Flat(c - p.Position).Length());
            }
            float score = nearestVisit + length * 0.2f + ahead * 8f - nearestContact * 0.6f;
            if (score > bestScore)
                (best, bestScore) = (p.Position, score);
        }
        return best;
    }

    private Vector3? AreaSearch(Vector3 at)
    {
        var centre = Vector3.Zero;
        foreach (var c in contacts)
            centre += c;
        centre /= contacts.Count;
        float spread = 0f;
        foreach (var c in contacts)
            spread += Flat(c - centre).LengthSquared();
        float radius = Math.Clamp(MathF.Sqrt(spread / contacts.Count) * 1.2f, 12f, 45f);
        var mesh = host.Scene.Navigation.Mesh;
        Vector3? best = null;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < 16; i++)
        {
            if (!mesh.RandomPointNear(centre, radius, random, out var p))
                continue;
            float nearestVisit = 25f;
            foreach (var v in visited)
                nearestVisit = MathF.Min(nearestVisit, Flat(v - p.Position).Length());
            float length = Flat(p.Position - at).Length();
            if (length < 4f)
                continue;
            float score = nearestVisit - length * 0.25f - Flat(p.Position - centre).Length() * 0.2f;
            if (score > bestScore)
                (best, bestScore) = (p.Position, score);
        }
        return best;
    }

    private void KeepWeaponReady()
    {
        if (player.weaponBehaviorComponent is not { } weapon || player.playerWeaponsComponent is not { } weapons)
            return;
        unseenFor = target == null ? unseenFor + (float)host.FrameStep : 0f;
        int current = weapons.currentWeapon;
        if (mainSlot < 0 && current > 1)
            mainSlot = current; // the gun carried in from the store
        var main = mainSlot > 1 ? weapons.Behaviour(mainSlot) : null;
        var sidearm = weapons.Behaviour(SidearmSlot);
        if (frame % 20 != 0)
            return;
        bool mainLoaded = main is { bulletsLeft: > 0 } || main is { ammo: > 0 };
        // Dry in a fight at close quarters: the sidearm is out faster than a magazine goes in.
        if (skill.SwitchToSidearm && current == mainSlot && weapon.bulletsLeft == 0 && target != null
            && Vector3.Distance(target.Placement.Position, body.Position) < 20f && sidearm is { haveWeapon: true, bulletsLeft: > 0 })
        {
            host.Tap(ControlNames.SelectWeapon[SidearmSlot]);
            return;
        }
        // Back to the main gun once the fight is over or the sidearm is dry.
        if (current == SidearmSlot && mainSlot > 1 && mainLoaded && (unseenFor > 1f || weapon.bulletsLeft == 0))
        {
            host.Tap(ControlNames.SelectWeapon[mainSlot]);
            return;
        }
        // Empty, or under two thirds with nothing in view for a moment: a fresh magazine before the next fight.
        if (weapon.ammo > 0 && (weapon.bulletsLeft == 0 || (unseenFor > 0.6f && weapon.bulletsLeft * 3 < weapon.bulletsPerClip * 2)))
            host.Tap(ControlNames.Reload);
        else if (weapon.bulletsLeft == 0 && weapon.ammo == 0 && frame % 60 == 0)
            host.Tap(ControlNames.SelectNextWeapon);
    }

    /// <summary>The kit button, as the readout shows kits left and the health has fallen low.</summary>
    private void UseKitWhenLow()
    {
        if (player.HitPoints <= skill.KitHealth && SavedCounts.Read(host.Store, SaveKeys.Health) > 0 && frame % 15 == 0)
            host.Tap(ControlNames.HealthKit);
    }

    /// <summary>Walking into something for a second and a half: jump, and pick another way.</summary>
    private void Unstick(float dt)
    {
        strictFor -= dt;
        if (sidestepFor > 0f)
        {
            sidestepFor -= dt;
            // Never off an edge or into water to get unstuck.
            var side = Flat(view.Right) * sidestepSide;
            if (GroundAhead(side) && !InKeepOut(body.Position + side, 0.3f))
            {
                wantLeft = sidestepSide < 0;
                wantRight = sidestepSide > 0;
            }
        }
        progressAge += dt;
        if (progressAge < 1.5f)
            return;
        bool trying = wantForward || wantBack || wantLeft || wantRight;
        if (trying && Flat(body.Position - progressMark).Length() < 0.6f)
        {
            if (Trace != null)
            {
                var c = NextCorner(body.Position);
                var from = body.Position + new Vector3(0f, 0.5f, 0f);
                bool blocked = host.Scene.Physics.Linecast(from, new Vector3(c.X, from.Y, c.Z), out var h, sightMask, TriggerQuery.Ignore);
                Trace.WriteLine(FormattableString.Invariant($"      stuck at {body.Position:F1} toward {c:F1}: {(blocked ? h.Object.Name + "/" + h.Object.Placement.Parent?.Object.Name + "/" + h.Object.Placement.Parent?.Parent?.Object.Name + " at " + h.Point.ToString("F1", null) : "nothing")}"));
            }
            host.Tap(ControlNames.Jump);
            stuckAt.Add(frame);
            stuckAt.RemoveAll(f => f < frame - 12 * 60);
            // The same way again, more carefully, before giving it up for another. Stuck again
            // and again on the way the map points: another street for a while, whatever it says.
            if (stuckAt.Count >= 3 && onMap != null && mapAsideFor <= 0f)
            {
                stuckAt.Clear();
                mapAsideFor = 10f;
                onMap = null;
                SetGoal(ExploreTarget(body.Position));
            }
            else if (++stuckOnGoal < 3 && goal is { } same)
            {
                SetGoal(same);
            }
            else
            {
                stuckOnGoal = 0;
                SetGoal(ExploreTarget(body.Position));
            }
            strictFor = 4f; // the shortcut did not go: corner by corner for a while
            // And a side-step, first one way then the other, to slide off a post or a corner.
            sidestepSide = -sidestepSide;
            sidestepFor = 0.8f;
        }
        progressMark = body.Position;
        progressAge = 0f;
    }

    // ---- what it perceives ------------------------------------------------------------------

    /// <summary>
    /// The minimap's red dots as a player reads them: the map turns with the player (up is ahead),
    /// so a dot's place in the frame is a direction, and inside the frame a distance at the map's
    /// scale; a dot on the frame's edge is an enemy further off that way. Keeps the nearest, and
    /// rather the one it was already heading for, so that two alike do not pull it to and fro.
    /// </summary>
    /// <summary>A dot within a few strides that none of the enemies in view stands at, nearer than the one fought.</summary>
    private Vector3? UnseenDotNear(float fighting)
    {
        Vector3? best = null;
        float bestDistance = MathF.Min(25f, fighting * 0.6f);
        foreach (var dot in dotsNear)
        {
            float d = Flat(dot - body.Position).Length();
            if (d >= bestDistance || inSight.Exists(npc => Flat(npc.Placement.Position - dot).Length() < 3f))
                continue;
            (best, bestDistance) = (dot, d);
        }
        return best;
    }

    private void ReadMap()
    {
        var was = onMap;
        onMap = null;
        dotsNear.Clear();
        if (mapMarkers is not { Object.ActiveInHierarchy: true } || map?.MapCamera is not { } mapCamera || mapMarkers.GetComponent<RectPlacement>() is not { } frameRect)
            return;
        var size = frameRect.SizeDelta;
        var rim = size * 0.5f - new Vector2(6f);
        // From the map's height down to the ground under the player's feet.
        float depth = mapCamera.Placement.Position.Y - (body.Position.Y - 1f);
        float best = float.PositiveInfinity;
        foreach (var dot in mapMarkers.Shown)
        {
            bool edge = MathF.Abs(dot.X) >= rim.X || MathF.Abs(dot.Y) >= rim.Y;
            var at = mapCamera.ViewportToWorldPoint(new Vector3(dot.X / size.X + 0.5f, dot.Y / size.Y + 0.5f, depth));
            float score = Flat(at - body.Position).Length() + (edge ? 100f : 0f);
            if (was is { } w && Flat(w - at).Length() < 8f)
                score *= 0.7f;
            if (score < best)
                (best, onMap, onMapEdge) = (score, at, edge);
            if (!edge)
            {
                NoteContact(at);
                dotsNear.Add(at);
            }
        }
    }

    /// <summary>Mines lying in view within a street's length; remembered once seen.</summary>
    private void LookForMines(Vector3 eye)
    {
        var physics = host.Scene.Physics;
        foreach (var mine in host.Scene.ComponentsOfType<MineExplosion>())
        {
            if (mine.isRadiusCollider || mine.detonated || mine.IsDestroyed || !mine.Object.ActiveInHierarchy)
                continue;
            var at = mine.Placement.Position;
            if (Vector3.Distance(at, eye) > 30f || minesSeen.Exists(m => Vector3.DistanceSquared(m, at) < 0.25f))
                continue;
            var top = at + new Vector3(0f, 0.15f, 0f);
            if (!InView(top - eye))
                continue;
            if (physics.Linecast(eye, top, out var hit, sightMask, TriggerQuery.Ignore) && !IsPartOf(hit.Object, mine.Object))
                continue;
            minesSeen.Add(at);
            Trace?.WriteLine(FormattableString.Invariant($"      mine seen at {at:F1}"));
        }
    }

    /// <summary>Where the feet may go near a mine: its trigger, the body's width and a margin.</summary>
    private const float MineClearance = 2.4f;

    /// <summary>The point to walk for: the corner, or a step to the side of a known mine in the way.</summary>
    private Vector3 AroundMines(Vector3 at, Vector3 corner)
    {
        var way = Flat(corner - at);
        float length = way.Length();
        if (length < 0.01f)
            return corner;
        var dir = way / length;
        foreach (var mine in minesSeen)
        {
            var rel = Flat(mine - at);
            float along = Vector3.Dot(rel, dir);
            if (along < -0.5f || along > length + MineClearance)
                continue;
            var side = rel - dir * along;
            float off = side.Length();
            if (off >= MineClearance)
                continue;
            // Pass it on the side the body already is, well clear.
            var away = off > 0.05f ? -side / off : new Vector3(dir.Z, 0f, -dir.X);
            var detour = mine + away * (MineClearance + 0.6f);
            var mesh = host.Scene.Navigation.Mesh;
            if (!mesh.IsEmpty && (!mesh.FindNearest(detour, 1f, out var near) || Flat(near.Position - detour).Length() > 0.4f))
                detour = mine - away * (MineClearance + 0.6f);
            return detour with { Y = at.Y };
        }
        return corner;
    }

    /// <summary>Whether a body standing there would have its feet in water or fire (margin in metres round each).</summary>
    private bool InKeepOut(Vector3 bodyAt, float margin)
    {
        float feet = bodyAt.Y - 1f;
        foreach (var (a, bottom, top) in keepOut)
        {
            if (bodyAt.X > a.X - margin && bodyAt.X < a.Z + margin && bodyAt.Z > a.Y - margin && bodyAt.Z < a.W + margin
                && feet < top + 1f && feet > bottom - 1.5f)
                return true;
        }
        return false;
    }

    /// <summary>The point to walk for: the corner, or round the nearer end of water or fire in the way.</summary>
    private Vector3 AroundKeepOut(Vector3 at, Vector3 corner)
    {
        const float Margin = 0.6f, Round = 1.4f;
        float feet = at.Y - 1f;
        foreach (var (a, bottom, top) in keepOut)
        {
            if (feet > top + 1f || feet < bottom - 1.5f)
                continue;
            var area = new Vector4(a.X - Margin, a.Y - Margin, a.Z + Margin, a.W + Margin);
            if (Inside(at, area) && !Inside(at, a))
                return NearestOutside(at, area, 1f); // on the rim: a step back from the edge first
            if (Inside(at, area) || !Crosses(at, corner, area))
                continue;
            Vector3? best = null;
            float bestLength = float.PositiveInfinity;
            Span<Vector2> ends = [new(a.X - Round, a.Y - Round), new(a.Z + Round, a.Y - Round), new(a.X - Round, a.W + Round), new(a.Z + Round, a.W + Round)];
            foreach (var e in ends)
            {
                var c = new Vector3(e.X, at.Y, e.Y);
                if (Crosses(at, c, area))
                    continue;
                float length = Flat(c - at).Length() + Flat(corner - c).Length();
                if (length < bestLength)
                    (best, bestLength) = (c, length);
            }
            if (best is { } way)
                return way;
        }
        return corner;

        static bool Inside(Vector3 p, Vector4 r) => p.X > r.X && p.X < r.Z && p.Z > r.Y && p.Z < r.W;
    }

    /// <summary>The nearest point a given distance outside a flat rectangle (min x, min z, max x, max z).</summary>
    private static Vector3 NearestOutside(Vector3 at, Vector4 r, float beyond, int skip = 0)
    {
        Span<(float D, Vector3 P)> sides =
        [
            (at.X - r.X, new Vector3(r.X - beyond, at.Y, at.Z)), (r.Z - at.X, new Vector3(r.Z + beyond, at.Y, at.Z)),
            (at.Z - r.Y, new Vector3(at.X, at.Y, r.Y - beyond)), (r.W - at.Z, new Vector3(at.X, at.Y, r.W + beyond)),
        ];
        sides.Sort((p, q) => p.D.CompareTo(q.D));
        return sides[skip % 4].P;
    }

    /// <summary>Whether the flat segment from p to q passes through the rectangle (min x, min z, max x, max z).</summary>
    private static bool Crosses(Vector3 p, Vector3 q, Vector4 r)
    {
        float t0 = 0f, t1 = 1f;
        float dx = q.X - p.X, dz = q.Z - p.Z;
        return Clip(-dx, p.X - r.X) && Clip(dx, r.Z - p.X) && Clip(-dz, p.Z - r.Y) && Clip(dz, r.W - p.Z) && t0 < t1;

        bool Clip(float den, float num)
        {
            if (MathF.Abs(den) < 1e-6f)
                return num >= 0f;
            float t = num / den;
            if (den < 0f)
            {
                if (t > t1)
                    return false;
                if (t > t0)
                    t0 = t;
            }
            else
            {
                if (t < t0)
                    return false;
                if (t < t1)
                    t1 = t;
            }
            return true;
        }
    }

    /// <summary>Fallen in: to the nearest rim (or back where it last stood dry), jumping at it, as a swimmer climbs out.</summary>
    private void OutOfWater()
    {
        var at = body.Position;
        var to = lastDry;
        inWaterFor += (float)host.FrameStep;
        foreach (var (a, _, _) in keepOut)
        {
            // The nearest side of the pool, a stride beyond it; another side when that rim will not let it out.
            if (at.X >= a.X && at.X <= a.Z && at.Z >= a.Y && at.Z <= a.W)
                to = NearestOutside(at, a, 1f, (int)(inWaterFor / 4f));
        }
        var (yaw, _) = Angles(to - at);
        WalkToward(yaw);
        wantSprint = false;
        // Held it rises to the surface; let go and pressed again at the top it jumps out.
        wantJump = frame % 20 < 15;
    }

    private bool InView(Vector3 to)
    {
        float halfV = camera.FieldOfView * 0.5f * GameMath.Deg2Rad;
        float aspect = host.App.Services.ScreenWidth / (float)Math.Max(1, host.App.Services.ScreenHeight);
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        float distance = to.Length();
        if (distance < 0.01f)
            return false;
        var local = Vector3.Transform(to / distance, Quaternion.Inverse(view.Rotation));
        return local.Z > 0f && MathF.Abs(MathF.Atan2(local.X, local.Z)) <= halfH && MathF.Abs(MathF.Atan2(local.Y, local.Z)) <= halfV;
    }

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
            float? seenAt = null;
            foreach (float h in SightHeights)
            {
                var part = npc.Placement.Position + new Vector3(0f, h, 0f);
                if (!physics.Linecast(eye, part, out var hit, sightMask, TriggerQuery.Ignore) || IsPartOf(hit.Object, npc.Object))
                {
                    seenAt = h;
                    break;
                }
            }
            if (seenAt is not float height)
                continue;
            seenHeights[npc] = height;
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
            // Only as far as it carries, and only a sound placed in the world has a direction.
            if (d >= bestDistance || d >= source.MaxDistance || source.SpatialBlend < 0.5f || d < 3f || !NearAnEnemy(at))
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

    /// <summary>One that bites rather than shoots (no gun in its hands, as anyone can see).</summary>
    private static bool IsBiter(AI npc) => (npc.npcAttackComponent ?? npc.GetComponent<NPCAttack>()) is { isMeleeAttack: true };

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
        // Closed on what the screen shows (kick, sway and recoil included), less what is still
        // on its way: the look eases toward where the mouse has put it.
        float ease = Math.Clamp(look.smoothSpeed * dt * 60f, 0.05f, 1f);
        pendingYaw *= 1f - ease;
        pendingPitch *= 1f - ease;
        float maxTurn = skill.TurnSpeed * dt;
        float dYaw = Math.Clamp(GameMath.DeltaAngle(ViewYaw(), yaw) - pendingYaw, -maxTurn, maxTurn);
        float dPitch = Math.Clamp(Math.Clamp(pitch, -60f, 60f) - ViewPitch() - pendingPitch, -maxTurn, maxTurn);
        pendingYaw += dYaw;
        pendingPitch += dPitch;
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
        // Rounds that left the magazine of the gun in hand; a switch starts counting afresh.
        if (weapon == countedWeapon && lastRounds >= 0 && rounds >= 0 && rounds < lastRounds)
            ShotsFired += lastRounds - rounds;
        lastRounds = rounds;
        countedWeapon = weapon;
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
        c.SetButton(ControlNames.Zoom, false);
        host.SetAxis(ControlNames.MouseX, 0f).SetAxis(ControlNames.MouseY, 0f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
