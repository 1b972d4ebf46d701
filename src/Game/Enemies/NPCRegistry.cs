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

    public FPSRigidBodyWalker? fpsWalkerComponent;

    /// <summary>Every registered character, in the order they registered.</summary>
    public List<AI> npcs = [];
    public SceneObject? playerObj;
    public Placement? playerTransform;
    public float nearestNpcDist, npcDist, playerDist, playerDistMod;

    /// <summary>
    /// Set while the player cannot act yet (the briefing is up): nobody picks him as a target and
    /// hunters wait where they stand. Fights among the characters go on.
    /// </summary>
    public bool awaitingPlay;

    /// <summary>A registered character died (raised once per character).</summary>
    public event Action<AI>? Killed;

    protected override void OnFirstFrame() => BindPlayer();

    private void BindPlayer()
    {
        if (playerObj != null)
            return;
        playerObj = Scene.FindWithTag(Tags.MainCamera)?.GetComponent<CameraControl>()?.playerObj ?? Scene.FindWithTag(Tags.Player);
        playerTransform = playerObj?.Placement;
        fpsWalkerComponent = playerObj?.GetComponent<FPSRigidBodyWalker>();
    }

    /// <summary>Called once by each dying character: removes it and reports the kill.</summary>
    public void UnregisterNPC(AI npcAI)
    {
        for (int i = 0; i < npcs.Count; i++)
        {
            if (npcs[i] == npcAI)
            {
                npcs.RemoveAt(i);
                Killed?.Invoke(npcAI);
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
    public void FindClosestTarget(SceneObject npc, AI npcAIComponent, Vector3 myPos, float distance, int myFaction)
    {
        BindPlayer();
        nearestNpcDist = distance;
        playerDist = playerTransform != null && playerObj is { ActiveInHierarchy: true } ? Vector3.Distance(myPos, playerTransform.Position) : float.PositiveInfinity;
        playerDistMod = distance;
        if (!npcAIComponent.heardPlayer && fpsWalkerComponent != null)
        {
            if (fpsWalkerComponent.State.crouched)
                playerDistMod = distance * npcAIComponent.sneakRangeMod;
            else if (fpsWalkerComponent.State.prone)
                playerDistMod = distance * npcAIComponent.sneakRangeMod * 0.75f;
        }
        AI? candidate = null;
        for (int i = 0; i < npcs.Count; i++)
        {
            var other = npcs[i];
            if (other == npcAIComponent || other.IsDestroyed || other.Object.IsDestroyed || !other.Object.ActiveInHierarchy)
                continue;
            npcDist = Vector3.Distance(myPos, other.Placement.Position);
            if (npcDist < distance && npcDist < nearestNpcDist && Hostile(myFaction, other.factionNum))
            {
                candidate = other;
                nearestNpcDist = npcDist;
            }
        }
        if (myFaction != 1 && !awaitingPlay && playerDist < playerDistMod && playerDist < nearestNpcDist)
        {
            npcAIComponent.target = playerTransform;
            npcAIComponent.targetEyeHeight = npcAIComponent.PlayerEyeHeight;
            npcAIComponent.targetAIComponent = null;
            return;
        }
        if (!npcAIComponent.huntPlayer && candidate != null)
        {
            npcAIComponent.targetAIComponent = candidate;
            npcAIComponent.targetEyeHeight = candidate.eyeHeight;
            npcAIComponent.target = candidate.Placement;
            npcAIComponent.lastVisibleTargetPosition = candidate.Placement.Position + candidate.Placement.Up * candidate.eyeHeight;
        }
    }

    /// <summary>Sends every following ally (not a leader) to a point; the first that has a line for it says it.</summary>
    public void MoveFolowingNpcs(Vector3 position)
    {
        bool spoken = false;
        for (int i = 0; i < npcs.Count; i++)
        {
            var npc = npcs[i];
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
