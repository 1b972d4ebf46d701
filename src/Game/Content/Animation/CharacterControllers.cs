/*
 * Builds the state machine for one kind of non-player character. Create declares the parameters,
 * adds the states, links the four AnimState poses with each other, lets the one-shot states return
 * to them, and finally adds the transitions that interrupt any state. AnimationLibrary keeps one
 * result per kind and shares it between animators.
 */
using GrimQuarter.Engine.Animation;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Content.Animation;

public enum CharacterKind { Zombie, Criminal, Ally }

/// <summary>
/// Controllers for non-player characters, keyed by "AnimState" (0 idle, 1 walk, 2 run, 3 attack)
/// and the "Attack" trigger: the trigger plays one strike or shot, after which the character goes
/// to whatever "AnimState" asks for (the attack-ready pose while it stays 3).
/// </summary>
public static class CharacterControllers
{
    public static AnimatorController Create(CharacterKind kind)
    {
        var c = new AnimatorController(kind + "Character");
        c.AddInt(N.AnimState).AddTrigger(N.Attack).AddTrigger(N.Hit).AddBool(N.Dead);
        var layer = c.BaseLayer;
        bool zombie = kind == CharacterKind.Zombie;
        var idle = layer.AddState("Idle", zombie ? HumanoidClips.ZombieIdle() : HumanoidClips.Idle());
        var walk = layer.AddState("Walk", zombie ? HumanoidClips.ZombieWalk() : HumanoidClips.Walk());
        var run = layer.AddState("Run", zombie ? HumanoidClips.ZombieRun() : HumanoidClips.Run());
        var ready = layer.AddState("AttackReady", zombie ? HumanoidClips.ZombieAttackReady() : HumanoidClips.AimHold());
        var attack = layer.AddState("Attack", zombie ? HumanoidClips.ZombieAttack() : HumanoidClips.AimShoot());
        var hit = layer.AddState("Hit", HumanoidClips.HitReaction());
        var death = layer.AddState("Death", HumanoidClips.Death());

        // Position in this array is the AnimState value tested below, so the order must match
        // StateIdle to StateAttack.
        AnimatorState[] byValue = [idle, walk, run, ready];
        for (int from = 0; from < byValue.Length; from++)
        {
            for (int to = 0; to < byValue.Length; to++)
            {
                // Changes to or from the ready pose use 0.15, the others 0.25: walk to run takes
                // 0.25, run to ready 0.15.
                if (from != to)
                    byValue[from].AddTransition(byValue[to], to == 3 || from == 3 ? 0.15f : 0.25f).Equal(N.AnimState, to);
            }
        }
        foreach (var once in new[] { attack, hit })
        {
            for (int to = 0; to < byValue.Length; to++)
                once.AddTransition(byValue[to], 0.15f, exitTime: 1f).Equal(N.AnimState, to);
            // Carries no condition, so an AnimState of 7, which matches none of the four above,
            // still leads back to idle.
            once.AddTransition(idle, 0.2f, exitTime: 1f); // any other value
        }
        // Death gets no outgoing transition, and the two below require Dead to be false, so the
        // fall holds while Dead is set.
        layer.AddAnyStateTransition(death, 0.2f).If(N.Dead);
        layer.AddAnyStateTransition(attack, zombie ? 0.12f : 0.05f).If(N.Attack).IfNot(N.Dead).ToSelf();
        layer.AddAnyStateTransition(hit, 0.05f).If(N.Hit).IfNot(N.Dead).ToSelf();
        return c;
    }
}
