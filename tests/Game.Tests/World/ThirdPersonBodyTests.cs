/*
 * Drives the player rig with scripted input and reads back what the third-person body shows: held
 * models, animator codes and states, bone directions, and where shots, casings, smoke and grenades
 * start. Many tests begin with ThirdPersonView.Start; those that need targets, the first-person
 * body or a change of view build a WeaponFixture and, where needed, set thirdPersonActive
 * themselves. Input is followed by some frames before the checks, because switches, blends and the
 * camera take time to play out. Durations turn into frame counts at 60 frames a second.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes.Templates;
using GrimQuarter.Game.Weapons;
using GrimQuarter.Game.Tests.WeaponSystem;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Tests.World;

public sealed class ThirdPersonBodyTests
{
    /// <summary>The entries whose models show in the body's hands.</summary>
    private static int[] Shown(PlayerCharacter body) =>
        [.. body.weaponModels!.thirdPersonWeaponModels.Select((e, i) => (e, i))
            .Where(x => x.e.weaponObject is { ActiveInHierarchy: true } || x.e.weaponObject2 is { ActiveInHierarchy: true }).Select(x => x.i)];

    [Fact]
    public void Switching_weapons_switches_the_model_the_body_holds_and_how_it_holds_it()
    {
        using var f = ThirdPersonView.Start(7);
        var body = ThirdPersonView.Body(f);
        // One entry per weapon slot, so the indexes that Shown returns can be read as slot
        // numbers.
        Assert.Equal(PlayerRig.Slots, body.weaponModels!.thirdPersonWeaponModels.Count);
        // Shown counts an entry when either hand piece is active in the hierarchy; the piece on
        // the back is not looked at.
        Assert.Equal([7], Shown(body));
        Assert.Equal(PlayerBodyController.WeaponRifle, body.anim!.GetInteger(N.WeaponType));

        (int Slot, int Type)[] cases =
        [
            (1, PlayerBodyController.WeaponPistol),
            (3, PlayerBodyController.WeaponRifle),
            (2, PlayerBodyController.WeaponMelee),
            (8, PlayerBodyController.WeaponThrown),
            (9, PlayerBodyController.WeaponBow),
        ];
        // Each case starts from the weapon of the one before, so the single-element comparison
        // also proves that the previous model was put away.
        foreach (var (slot, type) in cases)
        {
            f.Select(slot);
            Assert.Equal([slot], Shown(body));
            Assert.Equal(type, body.anim.GetInteger(N.WeaponType));
        }
        // The grenade is held to be thrown, not as a gun: only the hand's second piece shows.
        var grenade = body.weaponModels.Entry(8)!;
        Assert.Null(grenade.weaponObject);
        // The loop ended on the bow, so the grenade has to be taken up again before its piece can
        // be active.
        f.Select(8);
        Assert.True(grenade.weaponObject2!.ActiveInHierarchy);

        // Empty hands hold nothing.
        var hands = body.weaponModels.Entry(0)!;
        // Checks the back piece by hand as well, since Shown would not notice it.
        Assert.True(hands.weaponObject == null && hands.weaponObject2 == null && hands.weaponObjectBack == null);
    }

    [Fact]
    public void The_held_model_changes_only_when_the_switch_is_over_and_goes_when_the_player_dies()
    {
        using var f = ThirdPersonView.Start(7);
        var body = ThirdPersonView.Body(f);
        // A tap and two frames stop in the middle of the switch, which is the moment this test is
        // about.
        f.Tap(ControlNames.SelectWeapon[1]).Frames(2);
        // While the arms are still lowering the old weapon, the body keeps holding it.
        Assert.Equal(4, body.anim!.GetInteger(N.ArmsState));
        Assert.Equal([7], Shown(body));
        // Long enough for the old weapon to go down and the new one to come up.
        f.Seconds(1.0);
        Assert.Equal([1], Shown(body));

        f.Player.Vitals.ApplyDamage(500f);
        f.Seconds(0.2);
        Assert.Empty(Shown(body));
        // A dead body reads 7 here, while its hands are already empty.
        Assert.Equal(7, body.anim.GetInteger(N.MoveState));
    }

    [Fact]
    public void The_view_model_is_shrunk_away_in_third_person_even_on_a_switch_and_back_in_first()
    {
        using var f = new WeaponFixture(7);
        var cc = f.Player.Rig.CameraControl;
        // Finds the animated node below the slot's own object, so the scale of one weapon can be
        // read without the others.
        Placement Mesh(int slot) => f.Slot(slot).Placement.Find(WeaponViewRig.AnimatedPath)!;
        Assert.Equal(1f, Mesh(7).LocalScale.X, 3);

        cc.thirdPersonActive = true;
        f.Frames(2);
        // The view model is hidden by scale and not by deactivation, so the check has to read the
        // scale.
        Assert.True(Mesh(7).LocalScale.X < 0.01f);

        // The weapon taken up in third person is never drawn at full size, not even on its first frame.
        f.Tap(ControlNames.SelectWeapon[1]);
        bool seenWhole = false;
        // Looks at each of 60 frames, because one full-size frame during the switch would be gone
        // by the time a check at the end ran.
        for (int i = 0; i < 60; i++)
        {
            f.Frames();
            if (f.Slot(1).Object.ActiveInHierarchy && Mesh(1).LocalScale.X > 0.01f)
                seenWhole = true;
        }
        // Without this, a switch that never happened would leave seenWhole false and the test
        // would pass for nothing.
        Assert.True(f.Slot(1).Object.ActiveInHierarchy);
        Assert.False(seenWhole);

        cc.thirdPersonActive = false;
        f.Frames(2);
        Assert.Equal(1f, Mesh(1).LocalScale.X, 3);
    }

    /// <summary>The chest's forward direction above level, in degrees.</summary>
    private static float ChestElevation(PlayerCharacter body) =>
        MathF.Asin(Math.Clamp(body.chestBone!.Forward.Y, -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void Looking_up_and_down_bends_the_spine_and_chest_within_the_stance_limits()
    {
        using var f = ThirdPersonView.Start(7);
        var body = ThirdPersonView.Body(f);
        var look = f.Player.Rig.MouseLook;
        float At(float pitch)
        {
            // Sets the pitch directly instead of through the mouse axis, so the angle is exact.
            look.rotationY = pitch;
            // Whole loops of the idle clips, so their sway is at the same point each time.
            f.Seconds(6.0);
            return ChestElevation(body);
        }
        // The idle pose may hold the chest off level, so later readings are taken as differences
        // from this one.
        float level = At(0f);
        // Spine and chest take 0.45 of the pitch each: 30 up lifts the chest by 27.
        Assert.Equal(27f, At(30f) - level, 2f);
        // Standing with a gun the bend follows the view no further than 60 up or down.
        float limitUp = At(60f) - level;
        // 60 times 0.9 gives 54.
        Assert.Equal(54f, limitUp, 2f);
        // Without the limit 85 would give 76.5 degrees; the same reading as at 60 shows that the
        // bend has stopped.
        Assert.Equal(limitUp, At(85f) - level, 1f);
        Assert.Equal(-54f, At(-85f) - level, 2f);
    }

    [Fact]
    public void Lying_down_the_spine_follows_the_view_less_far()
    {
        using var f = ThirdPersonView.Start(7);
        var body = ThirdPersonView.Body(f);
        f.Host.Hold(ControlNames.Prone);
        f.Seconds(2.0);
        // Makes sure the stance was reached, since the standing limits would give quite different
        // angles below.
        Assert.True(f.Player.Walker.State.prone);
        var look = f.Player.Rig.MouseLook;
        look.rotationY = 0f;
        f.Seconds(1.5);
        float level = ChestElevation(body);
        // Far beyond the 35 degree limit: the expected bend is 19.25 degrees, where an unlimited
        // one would be 44.
        look.rotationY = 80f;
        f.Seconds(1.5);
        // Prone with a gun: spine 0.2 and chest 0.35 of at most 35 up.
        Assert.Equal(35f * 0.55f, ChestElevation(body) - level, 2f);
    }

    [Fact]
    public void Standing_still_while_the_view_circles_the_head_turns_toward_where_the_camera_looks()
    {
        using var f = ThirdPersonView.Start(7);
        var body = ThirdPersonView.Body(f);
        var look = f.Player.Rig.MouseLook;
        float Yaw()
        {
            var head = body.headBone!.Forward;
            // The head is measured against the torso and not the world, so a turn of the whole
            // body would not count as a turn of the head.
            var torso = body.model!.Placement.Forward;
            // Both directions are flattened first, so nodding does not add to the angle. The angle
            // has no sign; the cross product supplies it: torso along +Z and head toward +X gives
            // a positive Y and so a positive turn.
            float a = GameMath.Angle(new Vector3(torso.X, 0f, torso.Z), new Vector3(head.X, 0f, head.Z));
            return Vector3.Cross(torso, head).Y < 0f ? -a : a;
        }
        // The head's turn: its heading against the animator's pose of the next frame without the turn.
        float HeadTurn(float turn)
        {
            // Turns add up across calls: after 0, 40, -80 and -100 the view stands at 0, 40, -40
            // and -140 degrees from the start.
            look.rotationX += turn;
            f.Seconds(3.0);
            float turned = Yaw();
            // Switched off for one frame to read the bare animation pose, then on again with
            // another frame, so the next call starts with the turn in force.
            body.rotateHead = false;
            f.Frames();
            float posed = Yaw();
            body.rotateHead = true;
            f.Frames();
            return turned - posed;
        }
        float bodyYaw = body.model!.Placement.EulerAngles.Y;
        // With no turn of the view the difference has to vanish, which shows that the measuring
        // itself adds nothing.
        Assert.Equal(0f, HeadTurn(0f), 1f);
        // The head takes 0.7 of the turn, toward the side the camera turned to.
        Assert.Equal(28f, HeadTurn(40f), 1f);
        // The body does not turn while the player stands idle.
        Assert.Equal(bodyYaw, body.model.Placement.EulerAngles.Y, 1f);
        // The view is now 40 degrees to the other side: -40 times 0.7 is -28. The next call takes
        // it to -140, which is held at -90 and gives -63.
        Assert.Equal(-28f, HeadTurn(-80f), 1f);
        // Past 90 degrees the turn stops at 0.7 of 90.
        Assert.Equal(-63f, HeadTurn(-100f), 1f);
    }

    [Fact]
    public void Going_prone_plays_the_move_down_before_lying_and_getting_up_the_move_up_before_standing()
    {
        using var f = new WeaponFixture(7);
        var body = ThirdPersonView.Body(f);
        var anim = body.fpBodyAnim!;
        var states = new List<string>();
        var codes = new List<(int Transition, int MoveState)>();
        int downFrames = 0;
        void Run(double seconds)
        {
            int n = (int)Math.Round(seconds * 60);
            for (int i = 0; i < n; i++)
            {
                f.Frames();
                string s = anim.CurrentStateName();
                // Stores a state only when it differs from the last one, so the list holds the
                // order of states and not their length.
                if (states.Count == 0 || states[^1] != s)
                    states.Add(s);
                // The two codes are stored as a pair, so a stance that changed before its
                // transition ended would show up as an extra entry.
                var c = (anim.GetInteger(N.ProneTransition), anim.GetInteger(N.MoveState));
                if (codes.Count == 0 || codes[^1] != c)
                    codes.Add(c);
                if (c.Item1 == PlayerBodyController.ProneDown)
                    downFrames++;
            }
        }
        // A short run before any input records the standing state as the first entry.
        Run(0.2);
        f.Host.Hold(ControlNames.Prone);
        Run(1.5);
        // Lying down, the arms hold the gun out ahead along the ground.
        Assert.Equal("HoldProne", anim.CurrentStateName(PlayerBodyController.TorsoLayer));
        f.Host.Release(ControlNames.Prone);
        Run(0.5);
        // Letting go of the key did not end the stance; this second press is what starts the way
        // up.
        f.Host.Hold(ControlNames.Prone);
        Run(1.5);
        f.Host.Release(ControlNames.Prone);
        Run(0.5);

        Assert.Equal(["Stand", "ProneDown", "Prone", "ProneUp", "Stand"], states);
        // The stance code waits for the move to play out.
        Assert.Equal([(0, 0), (1, 0), (0, 6), (2, 6), (0, 0)], codes);
        // 0.7 s is 42 frames, with one to spare on either side.
        Assert.InRange(downFrames, 41, 43); // 0.7 s
    }

    [Fact]
    public void A_third_person_shot_leaves_the_player_so_nothing_between_camera_and_player_is_hit()
    {
        // One target stands behind the player and one in front, both on the line of the view.
        DummyCharacter? behind = null, ahead = null;
        using var f = new WeaponFixture(1, world: s =>
        {
            behind = WeaponFixture.Target(s, -3f).AddComponent<DummyCharacter>();
            ahead = WeaponFixture.Target(s, 10f).AddComponent<DummyCharacter>();
        });
        f.Player.Rig.CameraControl.thirdPersonActive = true;
        // Gives the camera time to move out behind the player, past the near target.
        f.Seconds(1.5);
        // The orbit camera stands beyond the near target.
        Assert.True(f.Player.Rig.MainCamera.Placement.Position.Z < -3.5f, $"camera at {f.Player.Rig.MainCamera.Placement.Position}");
        f.HoldFire(1);
        Assert.Equal(0, behind!.hits);
        Assert.Equal(1, ahead!.hits);

        // A weapon that may not fire from behind keeps its round.
        var w = f.Slot(1);
        w.disableFiring = true;
        int loaded = w.bulletsLeft;
        // The wait lets the earlier shot run out first, so a round that stays loaded can be put
        // down to disableFiring.
        f.Seconds(0.5).HoldFire(1);
        Assert.Equal((1, loaded), (ahead.hits, w.bulletsLeft));
    }

    [Fact]
    public void In_third_person_casings_and_tracers_leave_the_gun_in_the_body_s_hand()
    {
        using var f = new WeaponFixture(1);
        var body = f.Player.Rig.Player.GetComponent<PlayerCharacter>()!;
        f.Player.Rig.CameraControl.thirdPersonActive = true;
        f.Seconds(1.5);
        var w = f.Slot(1);
        var port = body.weaponModels!.Entry(1)!.shellEjectPos!;
        // The weapon must use the very transform of the held model, so the port moves along with
        // the body's hand.
        Assert.Same(port, w.shellEjectPositionTP);
        f.HoldFire(1);
        // Where the port was when the shot went, a frame or two of fall and throw at most.
        Assert.True(Vector3.Distance(w.shell!.Placement.Position, port.Position) < 0.3f, $"casing at {w.shell.Placement.Position}, port at {port.Position}");
        var muzzle = body.weaponModels.Entry(1)!.muzzleSmokePos!.Position;
        // Counts active tracers only, because an inactive one in the scene does not belong to this
        // shot.
        var tracer = f.Scene.ComponentsOfType<Weapons.Tracer>().Where(t => t.Object.ActiveInHierarchy).ToList();
        Assert.Single(tracer);
        // It starts on the shot's line out of the body's gun, not beside the camera 6.5 m back.
        var fromMuzzle = tracer[0].Placement.Position - muzzle;
        // The 2.5 on top of tracerDist leaves room for the way the tracer has already flown.
        Assert.True(fromMuzzle.Length() < w.tracerDist + 2.5f, $"tracer {fromMuzzle.Length()} from the muzzle");
        // A dot product above 0.98 keeps the tracer within about 11 degrees of the shot's
        // direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(fromMuzzle), w.weaponLookDirection) > 0.98f);
    }

    [Theory]
    [InlineData(1, "FirePistol")]
    [InlineData(7, "Fire")]
    [InlineData(3, "Fire")]
    public void A_shot_plays_the_arms_kick_of_the_weapon_kind(int slot, string action)
    {
        using var f = ThirdPersonView.Start(slot);
        var anim = ThirdPersonView.Body(f).anim!;
        Assert.Equal("None", anim.CurrentStateName(PlayerBodyController.ActionLayer));
        f.HoldFire(1);
        // During a blend the current state is still the old one, so the state being entered is
        // preferred and the current one serves when no blend is running.
        Assert.Equal(action, anim.NextStateName(PlayerBodyController.ActionLayer) ?? anim.CurrentStateName(PlayerBodyController.ActionLayer));
        f.Seconds(1.0);
        // The kick has to end by itself, or the arms would stay in it after a single shot.
        Assert.Equal("None", anim.CurrentStateName(PlayerBodyController.ActionLayer));
    }

    [Fact]
    public void A_knife_swings_alternate_sides_and_a_bow_pulls_then_releases()
    {
        using var f = ThirdPersonView.Start(2);
        var anim = ThirdPersonView.Body(f).anim!;
        string Action() => anim.NextStateName(PlayerBodyController.ActionLayer) ?? anim.CurrentStateName(PlayerBodyController.ActionLayer);
        var swings = new List<string>();
        // Three swings are needed: the third shows that the side returns to the left and does not
        // stay on the right.
        for (int i = 0; i < 3; i++)
        {
            f.HoldFire(1).Frames();
            swings.Add(Action());
            // Lets the swing finish, so each shot begins a new one.
            f.Seconds(1.0);
        }
        Assert.Equal(["SwingLeft", "SwingRight", "SwingLeft"], swings);

        f.Select(9);
        f.Host.Hold(ControlNames.Fire);
        // Fire stays down, so the pull must last until the release below.
        f.Seconds(0.6);
        Assert.Equal("BowPull", Action());
        f.Host.Release(ControlNames.Fire);
        f.Frames(2);
        Assert.Equal("Release", Action());
    }

    /// <summary>
    /// In frames the two durations are 60 and 135, each checked to within two.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(7, 2.25)]
    public void The_arms_show_a_reload_for_as_long_as_the_weapon_kind_takes(int slot, double seconds)
    {
        using var f = ThirdPersonView.Start(slot);
        var body = ThirdPersonView.Body(f);
        // Fires one round first, so the magazine has something to reload.
        f.HoldFire(1).Seconds(0.5);
        f.Tap(ControlNames.Reload);
        int frames = 0;
        bool torsoReloads = false;
        // 200 frames outlast the longer reload of 135, so the count covers the whole of it.
        for (int i = 0; i < 200; i++)
        {
            if (body.anim!.GetInteger(N.ArmsState) == 3)
                frames++;
            // Latches, because the torso layer has left the reload again by the end of the loop.
            torsoReloads |= body.anim.CurrentStateName(PlayerBodyController.TorsoLayer) == "Reload";
            f.Frames();
        }
        Assert.InRange(frames, (int)(seconds * 60) - 2, (int)(seconds * 60) + 2);
        Assert.True(torsoReloads);
    }

    [Fact]
    public void Turning_the_view_over_standing_feet_steps_them_round_but_not_just_after_walking()
    {
        using var f = new WeaponFixture(7);
        var anim = ThirdPersonView.Body(f).fpBodyAnim!;
        f.Host.SetAxis("Mouse X", 0.5f);
        f.Seconds(1.0);
        // MoveDir reads 3 for a turn with positive mouse movement, 2 for a negative one and 0 once
        // the mouse rests.
        Assert.Equal(3, anim.GetInteger(N.MoveDir));
        Assert.True(anim.GetFloat(N.StrafeAmt) > 0.5f);
        f.Host.SetAxis("Mouse X", -0.5f);
        f.Seconds(0.5);
        Assert.Equal(2, anim.GetInteger(N.MoveDir));
        f.Host.SetAxis("Mouse X", 0f);
        f.Seconds(0.5);
        Assert.Equal(0, anim.GetInteger(N.MoveDir));

        // Straight after walking the feet stand for 0.35 s before a turn moves them.
        f.Host.Hold(ControlNames.Forward);
        f.Seconds(0.5);
        f.Host.Release(ControlNames.Forward);
        f.Host.SetAxis("Mouse X", 0.5f);
        // Six frames are 0.1 s, well inside the 0.35 s during which the feet stand still.
        f.Frames(6);
        Assert.Equal(0, anim.GetInteger(N.MoveDir));
        // The mouse has kept turning all along, so only the passing time can bring the step on.
        f.Seconds(1.0);
        Assert.Equal(3, anim.GetInteger(N.MoveDir));
    }

    [Fact]
    public void In_third_person_barrel_smoke_rises_from_the_gun_in_the_body_s_hand()
    {
        using var f = ThirdPersonView.Start(4);
        var w = f.Slot(4);
        Assert.NotNull(w.barrelSmokeParticles);
        // The hold grows with barrelSmokeShots, so a weapon that needs more shots before it smokes
        // is also fired for longer.
        f.HoldFire(w.barrelSmokeShots * 8 + 4).Seconds(0.55);
        // Read after the wait, so the smoke is compared with where the gun is now and not with
        // where it was fired.
        var muzzle = ThirdPersonView.Body(f).weaponModels!.Entry(4)!.muzzleSmokePos!.Position;
        Assert.True(Vector3.Distance(w.barrelSmokeParticles!.Placement.Position, muzzle) < 0.3f,
            $"smoke at {w.barrelSmokeParticles.Placement.Position}, muzzle at {muzzle}");
    }

    [Fact]
    public void A_grenade_thrown_in_third_person_leaves_beside_the_player_along_the_view()
    {
        using var f = ThirdPersonView.Start(WeaponSet.GrenadeSlot);
        var grenades = ZelObjectPool.For(f.Scene)!.objRegistry[PoolIndexes.Grenades].pooledObjs;
        var cam = f.Player.Rig.MainCamera.Placement;
        float camBehind = Vector3.Distance(cam.Position, f.Player.Position);
        // Guards the distance check below, which is measured as a share of this distance and needs
        // a camera well away from the player.
        Assert.True(camBehind > 4f);
        f.HoldFire(30);
        // Stops on the first frame with a live grenade, before it has flown far; if none appears
        // within 60 frames, Single throws and the test fails.
        for (int i = 0; i < 60 && !grenades.Any(o => o.ActiveSelf); i++)
            f.Frames(1);
        var grenade = grenades.Single(o => o.ActiveSelf);
        // 0.9 of the way from the camera to the player, so a little behind the player, not at the camera.
        Assert.True(Vector3.Distance(grenade.Placement.Position, f.Player.Position) < 0.25f * camBehind, $"grenade at {grenade.Placement.Position}");
        f.Frames(1);
        var v = grenade.GetComponent<Engine.Physics.PhysicsBody>()!.Velocity;
        // Above 0.9 means within about 26 degrees of the camera's forward direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), cam.Forward) > 0.9f, $"{v} {cam.Forward}");
    }

    [Fact]
    public void A_blade_in_third_person_strikes_what_is_in_front_of_the_player_when_the_body_s_swing_lands()
    {
        DummyCharacter? ahead = null;
        using var f = new WeaponFixture(2, world: s => ahead = WeaponFixture.Target(s, 1.2f).AddComponent<DummyCharacter>());
        f.Player.Rig.CameraControl.thirdPersonActive = true;
        f.Seconds(1.5);
        var knife = f.Slot(2);
        f.HoldFire(1);
        // Checks on both sides of the delay: 0.1 s before it nothing may be hit yet, and 0.1 s
        // after it exactly one hit must have landed.
        f.Seconds(knife.tpMeleeSwingDelay - 0.1);
        Assert.Equal(0, ahead!.hits);
        f.Seconds(0.2);
        Assert.Equal(1, ahead.hits);
    }
}
