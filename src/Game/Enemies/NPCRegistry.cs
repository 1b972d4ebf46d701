using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.Enemies;

/// <summary>
/// The living characters of the scene, on the object named "NPC Manager". It finds targets for
/// them and sends following allies where the player points. It reports every death through
/// <see cref="Killed"/>; whoever counts kills listens.
/// </summary>
public class NPCRegistry : Behaviour
{
    public const string ObjectName = ObjectNames.NpcManager;

    public FPSRigidBodyWalker? FPSWalker;

    /// <summary>Every registered character, in the order they registered.</summary>
    public List<AI> Npcs = [];
    public SceneObject? playerObj;
    public Placement? playerTransform;
    public float nearestNpcDist, NpcDist, playerDist, playerDistMod;

    /// <summary>A registered character died (raised once per character).</summary>
    public event Action<AI>? Killed;

    protected override void OnFirstFrame() => BindPlayer();

    private void BindPlayer()
    {
        if (playerObj != null)
            return;
        playerObj = Scene.FindWithTag(Tags.MainCamera)?.GetComponent<CameraControl>()?.playerObj ?? Scene.FindWithTag(Tags.Player);
        playerTransform = playerObj?.Placement;
        FPSWalker = playerObj?.GetComponent<FPSRigidBodyWalker>();
    }

    /// <summary>Called once by each dying character: removes it and reports the kill.</summary>
    public void UnregisterNPC(AI NpcAI)
    {
        for (int i = 0; i < Npcs.Count; i++)
        {
            if (Npcs[i] == NpcAI)
            {
                Npcs.RemoveAt(i);
                Killed?.Invoke(NpcAI);
                i--;
            }
        }
    }

    /// <summary>Whether a seeker of one faction goes for a character of another.</summary>
    public static bool Hostile(int seekerFaction, int otherFaction) => seekerFaction switch
    {
        1 => otherFaction is 2 or 3,
        2 => otherFaction is 1 or 3,
        3 => otherFaction != 3,
        _ => false,
    };

    /// <summary>
    /// Picks the seeker's target: the nearest hostile character within range, or the player when
    /// nearer still (a crouching or prone player is noticed only within the seeker's sneak range,
    /// unless it has heard him). Allies never pick the player; hunters never pick a character.
    /// </summary>
    public void FindClosestTarget(SceneObject NPC, AI NpcAIcomponent, Vector3 myPos, float distance, int myFaction)
    {
        BindPlayer();
        nearestNpcDist = distance;
        playerDist = playerTransform != null && playerObj is { ActiveInHierarchy: true } ? Vector3.Distance(myPos, playerTransform.Position) : float.PositiveInfinity;
        playerDistMod = distance;
        if (!NpcAIcomponent.heardPlayer && FPSWalker != null)
        {
            if (FPSWalker.crouched)
                playerDistMod = distance * NpcAIcomponent.sneakRangeMod;
            else if (FPSWalker.prone)
                playerDistMod = distance * NpcAIcomponent.sneakRangeMod * 0.75f;
        }
        AI? candidate = null;
        for (int i = 0; i < Npcs.Count; i++)
        {
            var other = Npcs[i];
            if (other == NpcAIcomponent || other.IsDestroyed || other.Object.IsDestroyed || !other.Object.ActiveInHierarchy)
                continue;
            NpcDist = Vector3.Distance(myPos, other.Placement.Position);
            if (NpcDist < distance && NpcDist < nearestNpcDist && Hostile(myFaction, other.factionNum))
            {
                candidate = other;
                nearestNpcDist = NpcDist;
            }
        }
        if (myFaction != 1 && playerDist < playerDistMod && playerDist < nearestNpcDist)
        {
            NpcAIcomponent.target = playerTransform;
            NpcAIcomponent.targetEyeHeight = NpcAIcomponent.PlayerEyeHeight;
            NpcAIcomponent.TargetAIComponent = null;
            return;
        }
        if (!NpcAIcomponent.huntPlayer && candidate != null)
        {
            NpcAIcomponent.TargetAIComponent = candidate;
            NpcAIcomponent.targetEyeHeight = candidate.eyeHeight;
            NpcAIcomponent.target = candidate.Placement;
            NpcAIcomponent.lastVisibleTargetPosition = candidate.Placement.Position + candidate.Placement.Up * candidate.eyeHeight;
        }
    }

    /// <summary>Sends every following ally (not a leader) to a point; the first that has a line for it says it.</summary>
    public void MoveFolowingNpcs(Vector3 position)
    {
        bool spoken = false;
        for (int i = 0; i < Npcs.Count; i++)
        {
            var npc = Npcs[i];
            if (npc.IsDestroyed || npc.factionNum != 1 || npc.leadPlayer || !(npc.followPlayer || npc.orderedMove))
                continue;
            npc.GoToPosition(position, true);
            npc.followPlayer = false;
            if (!spoken && (npc.moveToFx1 != null || npc.moveToFx2 != null))
            {
                npc.VoiceEither(npc.moveToFx1, npc.moveToFx2, spatialBlend: 0f);
                spoken = true;
            }
        }
    }
}
