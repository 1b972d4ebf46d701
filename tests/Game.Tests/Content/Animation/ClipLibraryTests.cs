/*
 * Plays the game's animator controllers on small test rigs and checks parameters, state changes
 * and the poses or values the clips write. Make turns a name into a controller, BuildRig puts it
 * on an object with the components or bones its clips need, and the tests set parameters, step the
 * host and read the result. Time passes only through the host's Step and StepSeconds, so each wait
 * is chosen to land inside or after a particular clip or blend. View rigs use the game's own
 * behaviour when its assembly has one of the right name and a nested stub otherwise, so tests must
 * not assume which they got.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Content.Animation;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;
using P = GrimQuarter.Engine.Animation.HumanoidRigBuilder.Paths;

namespace GrimQuarter.Game.Tests.Content.Animation;

public sealed class ClipLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no scene or log entry
    /// carries over from one case to the next.
    /// </summary>
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    // Stand-ins with the members the clips write, used while the game's own behaviours of these
    // names are not in the game assembly; once they are, the real ones are used.
    private sealed class CameraControl : Behaviour
    {
        public Vector3 CameraAnglesAnim = Vector3.Zero;
    }

    private sealed class CamAndWeapAnims : Behaviour
    {
        public Vector3 camPosAnim = Vector3.Zero, camAngleAnim = Vector3.Zero, weapPosAnim = Vector3.Zero, weapAngleAnim = Vector3.Zero;
    }

    private sealed class WeaponPivot : Behaviour
    {
        public Vector3 animOffsetTarg = Vector3.Zero;
    }

    /// <summary>
    /// Records the bob height at each footstep. The test never calls FootstepSfx itself, so entries
    /// come only from the playing animation. With anims null it records NaN, which keeps the number
    /// of steps right but says nothing about height.
    /// </summary>
    private sealed class Footsteps : Behaviour
    {
        public readonly List<float> stepHeights = [];
        public CamAndWeapAnims? anims;
        public void FootstepSfx() => stepHeights.Add(anims?.camPosAnim.Y ?? float.NaN);
    }

    /// <summary>
    /// Looks in the game assembly for a component with the stub's simple name and creates that, or
    /// the stub if there is none. The chosen type needs a parameterless constructor, and the result
    /// is returned as Component because its static type is not known here.
    /// </summary>
    private static Component Add(SceneObject obj, Type stub)
    {
        var real = typeof(AnimationLibrary).Assembly.GetTypes().FirstOrDefault(t => t.Name == stub.Name && typeof(Component).IsAssignableFrom(t));
        var type = real ?? stub;
        return obj.AddComponent((Component)Activator.CreateInstance(type)!);
    }

    public enum RigKind { Humanoid, Camera, Bob, Pivot, Weapon }

    /// <summary>
    /// Pairs each controller name with the rig it needs. Weapon rows come from the WeaponKind enum
    /// as "Weapon:" plus the kind, so a new kind is tested without an edit here.
    /// </summary>
    public static TheoryData<string, RigKind> Controllers()
    {
        var data = new TheoryData<string, RigKind>
        {
            { "Zombie", RigKind.Humanoid }, { "Criminal", RigKind.Humanoid }, { "Ally", RigKind.Humanoid },
            { "PlayerBody", RigKind.Humanoid }, { "Camera", RigKind.Camera }, { "Bob", RigKind.Bob }, { "Pivot", RigKind.Pivot },
        };
        foreach (var k in Enum.GetValues<WeaponKind>())
            data.Add("Weapon:" + k, RigKind.Weapon);
        return data;
    }

    /// <summary>
    /// The last arm cuts the prefix, so "Weapon:Rifle" becomes "Rifle" and is parsed as a
    /// WeaponKind. A new name that is not a weapon needs its own arm here and in NamesUsed, or it
    /// falls through to the weapon case.
    /// </summary>
    private static AnimatorController Make(string name) => name switch
    {
        "Zombie" => CharacterControllers.Create(CharacterKind.Zombie),
        "Criminal" => CharacterControllers.Create(CharacterKind.Criminal),
        "Ally" => CharacterControllers.Create(CharacterKind.Ally),
        "PlayerBody" => PlayerBodyController.Create(),
        "Camera" => ViewControllers.Camera(),
        "Bob" => ViewControllers.Bob(),
        "Pivot" => ViewControllers.Pivot(),
        _ => WeaponControllers.Create(Enum.Parse<WeaponKind>(name["Weapon:".Length..])),
    };

    /// <summary>
    /// Lists the parameters a controller must have and the kind of each. It is a minimum: extra
    /// parameters on the controller are not an error.
    /// </summary>
    private static IEnumerable<(string Name, ParameterKind Kind)> NamesUsed(string controller) => controller switch
    {
        "Zombie" or "Criminal" or "Ally" => [(N.AnimState, ParameterKind.Int), (N.Attack, ParameterKind.Trigger)],
        "PlayerBody" => N.BodyFloats.Select(n => (n, ParameterKind.Float))
            .Concat(N.BodyInts.Select(n => (n, ParameterKind.Int)))
            .Concat(N.BodyBools.Select(n => (n, ParameterKind.Bool)))
            .Concat(N.BodyTriggers.Select(n => (n, ParameterKind.Trigger))),
        "Camera" => N.CameraTriggers.Select(n => (n, ParameterKind.Trigger)),
        "Bob" => [(N.Walking, ParameterKind.Bool), (N.SprintingBob, ParameterKind.Bool), (N.Idle, ParameterKind.Bool)],
        "Pivot" => [(N.WeaponJump, ParameterKind.Trigger), (N.WeaponLand, ParameterKind.Trigger)],
        _ => N.WeaponTriggers.Select(n => (n, ParameterKind.Trigger)),
    };

    /// <summary>
    /// Loads a scene with one rig and returns its Animator. Only the humanoid has a RigDescription;
    /// the other rigs leave it null.
    /// </summary>
    private Animator BuildRig(RigKind rig, AnimatorController controller, Action<SceneObject>? extra = null)
    {
        Animator anim = null!;
        host.Load(s =>
        {
            var root = s.CreateObject("Rig");
            RigDescription? desc = null;
            switch (rig)
            {
                case RigKind.Humanoid:
                    desc = HumanoidRigBuilder.Build(root);
                    break;
                case RigKind.Camera:
                    Add(root, typeof(CameraControl));
                    break;
                case RigKind.Bob:
                    Add(root, typeof(CamAndWeapAnims));
                    break;
                case RigKind.Pivot:
                    Add(root, typeof(WeaponPivot));
                    break;
                default:
                    WeaponViewRig.Build(root);
                    break;
            }
            // Runs after the rig's own components are added and before the Animator, so the
            // callback can look up those components and add more beside them.
            extra?.Invoke(root);
            anim = root.AddComponent(new Animator { Controller = controller, Rig = desc });
        });
        return anim;
    }

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Every_controller_builds_has_the_names_the_game_uses_and_binds_all_its_tracks(string name, RigKind rig)
    {
        var controller = Make(name);
        controller.Freeze();
        foreach (var (param, kind) in NamesUsed(name))
        {
            var p = controller.FindParameter(param);
            Assert.True(p != null, $"{name} lacks parameter '{param}'");
            Assert.Equal(kind, p.Kind);
        }
        Assert.NotEmpty(controller.Clips());

        var anim = BuildRig(rig, controller);
        host.Step(2);
        // Every trigger leads somewhere and is consumed; every state plays without a fault.
        foreach (var p in controller.Parameters.Where(p => p.Kind == ParameterKind.Trigger))
        {
            // Each trigger is set in whatever state the one before it left behind. It must be
            // consumed within 3 frames, and the 20 frames that follow let the new state play
            // before the next trigger.
            anim.SetTrigger(p.Name);
            host.Step(3);
            Assert.False(anim.GetTrigger(p.Name), $"{name}: trigger '{p.Name}' was never taken");
            host.Step(20);
        }
        foreach (var p in controller.Parameters.Where(p => p.Kind == ParameterKind.Int))
        {
            // Plays the values 0 to 7 for 5 frames each, then goes back to 0 so that the next
            // integer is not tested on top of a leftover value.
            for (int v = 0; v <= 7; v++)
            {
                anim.SetInteger(p.Name, v);
                host.Step(5);
            }
            anim.SetInteger(p.Name, 0);
        }
        // Bindings are not inspected directly: a clip that fails to bind or play has to show up as
        // a logged warning or a counted exception, so both must be empty after the whole run.
        var warnings = host.LogSink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Empty(warnings);
        Assert.Equal(0, host.Scene.TotalExceptionCount);
    }

    [Fact]
    public void Footsteps_fire_twice_per_walk_loop_at_the_low_point_of_the_bob()
    {
        Footsteps steps = null!;
        var anim = BuildRig(RigKind.Bob, ViewControllers.Bob(), root =>
        {
            steps = root.AddComponent<Footsteps>();
            // Asks for the nested stub by type. If Add picked the game's own class instead, this
            // is null, and the height check at the end is skipped while the step count still
            // holds.
            steps.anims = root.GetComponent<CamAndWeapAnims>();
        });
        host.Step(30);
        Assert.Empty(steps.stepHeights); // standing: no steps
        anim.SetBool(N.Idle, false);
        anim.SetBool(N.Walking, true);
        host.StepSeconds(0.3); // through the blend
        // Drops steps taken during the blend from idle, where the bob is still a mix of two clips.
        steps.stepHeights.Clear();
        host.StepSeconds(1.8); // two loops of the 0.9 s walk
        // Two loops with two steps each give 4; a fifth is accepted because the window need not
        // start on a loop boundary.
        Assert.InRange(steps.stepHeights.Count, 4, 5);
        if (steps.anims != null)
            Assert.All(steps.stepHeights, y => Assert.True(y < -0.025f, $"step at bob height {y}"));
    }

    [Fact]
    public void Zombie_walk_swings_its_legs_and_stays_walking()
    {
        var anim = BuildRig(RigKind.Humanoid, CharacterControllers.Create(CharacterKind.Zombie));
        anim.SetInteger(N.AnimState, N.StateWalk);
        host.StepSeconds(0.5);
        Assert.Equal("Walk", anim.CurrentStateName());
        var leg = anim.GetBone(BoneRole.LeftUpperLeg)!;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            // SignedAngle keeps a swing through zero continuous: 350 degrees reads as -10, so a
            // leg moving between 350 and 20 measures 30 and not 330.
            float pitch = GameMath.SignedAngle(leg.LocalEulerAngles.X);
            min = MathF.Min(min, pitch);
            max = MathF.Max(max, pitch);
        }
        Assert.True(max - min > 25f, $"leg swing {min}..{max}");
        // Arms reach ahead of the body while shambling.
        var hand = anim.GetBone(BoneRole.RightHand)!;
        // The body faces +Z, so the hand must be at least 0.3 further along Z than the chest.
        Assert.True(hand.Position.Z > anim.GetBone(BoneRole.Chest)!.Position.Z + 0.3f);
    }

    [Fact]
    public void Criminal_shoots_from_the_aim_and_returns_to_it()
    {
        var anim = BuildRig(RigKind.Humanoid, CharacterControllers.Create(CharacterKind.Criminal));
        host.Step(5);
        anim.SetInteger(N.AnimState, N.StateAttack);
        anim.SetTrigger(N.Attack);
        host.Step(2);
        // Two frames in, Attack may still be blending in, when it is the next state and not yet
        // the current one. NextStateName is null outside a transition, and then the current state
        // is checked.
        Assert.Equal("Attack", anim.NextStateName() ?? anim.CurrentStateName());
        host.StepSeconds(0.6);
        // AnimState still says attack but the trigger is spent, so the shot must end in the aiming
        // pose and not fire again.
        Assert.Equal("AttackReady", anim.CurrentStateName());
        var shoulder = anim.GetBone(BoneRole.RightUpperArm)!;
        var hand = anim.GetBone(BoneRole.RightHand)!;
        Assert.True(hand.Position.Z - shoulder.Position.Z > 0.45f, "the gun arm points ahead");
        Assert.InRange(hand.Position.Y - shoulder.Position.Y, -0.15f, 0.15f);
    }

    [Fact]
    public void Weapon_comes_up_when_drawn_kicks_when_fired_and_lowers_for_a_sprint()
    {
        var anim = BuildRig(RigKind.Weapon, WeaponControllers.Create(WeaponKind.Rifle));
        var gun = anim.Placement.Find(WeaponViewRig.AnimatedPath)!;
        anim.SetTrigger(N.Ready);
        host.Step(5);
        Assert.True(gun.LocalPosition.Y < -0.04f, $"drawn from below ({gun.LocalPosition.Y})");
        host.StepSeconds(1);
        // Rest is a zero offset, so the length of LocalPosition is the distance from the rest
        // pose. The same measure is used after the shot.
        Assert.True(gun.LocalPosition.Length() < 1e-3f, "raised to rest");

        anim.SetTrigger(N.Fire);
        host.Step(3);
        Assert.True(gun.LocalPosition.Z < -0.01f, "kicks back");
        host.StepSeconds(0.6);
        Assert.True(gun.LocalPosition.Length() < 1e-3f);

        anim.SetTrigger(N.Sprinting);
        host.StepSeconds(1);
        var tilted = GameMath.Angle(Quaternion.Identity, gun.LocalRotation);
        Assert.True(tilted > 30f, $"turned aside for the sprint ({tilted})");
        Assert.Equal(N.Sprinting, anim.CurrentStateName()); // held while sprinting
        // The sprint pose does not end by itself; this second trigger brings the weapon back to
        // Idle.
        anim.SetTrigger(N.SprintingReverse);
        host.StepSeconds(1);
        Assert.Equal("Idle", anim.CurrentStateName());
        Assert.True(GameMath.Angle(Quaternion.Identity, gun.LocalRotation) < 0.5f);
    }

    [Fact]
    public void Camera_landing_dips_the_view_then_settles()
    {
        var anim = BuildRig(RigKind.Camera, ViewControllers.Camera());
        var cam = anim.Object.Components.First(c => c.GetType().Name == N.CameraControl);
        // Tries a field first and then a property, because the component may be the stub or the
        // game's own class, and cam is known only by its type name.
        Vector3 Angles() => (Vector3)(cam.GetType().GetField(N.CameraAnglesAnim)?.GetValue(cam) ?? cam.GetType().GetProperty(N.CameraAnglesAnim)!.GetValue(cam)!);
        anim.SetTrigger(N.CamLand);
        host.Step(5);
        Assert.True(Angles().X > 0.1f);
        host.StepSeconds(1);
        Assert.Equal(N.CamIdle, anim.CurrentStateName());
        Assert.Equal(0f, Angles().X, 4);
    }

    [Fact]
    public void Body_upper_layers_leave_the_legs_to_locomotion()
    {
        var anim = BuildRig(RigKind.Humanoid, PlayerBodyController.Create());
        // The upper layers get full weight so that they would override the legs if their clips or
        // masks reached that far.
        anim.SetLayerWeight(PlayerBodyController.TorsoLayer, 1f);
        anim.SetLayerWeight(PlayerBodyController.ActionLayer, 1f);
        anim.SetInteger(N.MoveState, 1); // sprint
        anim.SetInteger(N.ArmsState, 3); // reloading
        anim.SetTrigger(N.Reload);
        host.StepSeconds(0.5);
        Assert.Equal("Sprint", anim.CurrentStateName(0));
        Assert.Equal("Reload", anim.CurrentStateName(1));
        var leg = anim.Placement.Find(P.LeftUpperLeg)!;
        // Samples the thigh in mid-sprint and again 0.15 s later. Equal angles would mean that
        // something had frozen the legs.
        float first = leg.LocalEulerAngles.X;
        host.StepSeconds(0.15);
        Assert.NotEqual(first, leg.LocalEulerAngles.X); // legs still run under the reloading arms
    }

    [Theory]
    [InlineData(CharacterKind.Zombie)]
    [InlineData(CharacterKind.Criminal)]
    [InlineData(CharacterKind.Ally)]
    public void Character_bodies_have_a_part_per_bone_and_animate(CharacterKind kind)
    {
        Animator anim = null!;
        host.Load(s => anim = CharacterRig.Build(s.CreateObject("Body"), kind));
        var renderers = anim.Object.GetComponentsInChildren<Engine.Rendering.MeshRenderer>();
        // Exactly one renderer per bone role leaves no room for extras such as a carried weapon.
        Assert.Equal(Enum.GetValues<BoneRole>().Length, renderers.Count);
        // Each mesh hangs under an object named after its BoneRole, and that object must be the
        // very bone the Animator resolves for the role. A parent with another name makes
        // Enum.Parse throw.
        Assert.All(renderers, r => Assert.Same(anim.GetBone(Enum.Parse<BoneRole>(r.Placement.Parent!.Object.Name)), r.Placement.Parent));
        anim.SetInteger(N.AnimState, N.StateRun);
        host.StepSeconds(0.5);
        Assert.Equal("Run", anim.CurrentStateName());
        Assert.Same(AnimationLibrary.Character(kind), anim.Controller);
    }
}
