/*
 * Runs one leg of an escort in two phases: OnTriggerStay sends the ally off and sets moved, then
 * OnFrame watches for its arrival and switches the volume off. The ally's followed flag is shared
 * by the whole chain, so the next volume, though opened at departure, starts nothing while this
 * leg still holds the flag. Opening a volume also clears its moved and rotated, without which a
 * step that has already run would ignore the player.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Enemies;

/// <summary>
/// One step of an escort: when the player stands in the volume, the leading ally walks (or runs)
/// to the step's destination, the next volume of the chain opens, and on arrival the ally turns
/// to the player and waits.
/// </summary>
public class MoveTrigger : Behaviour
{
    public AI? npcToMove;
    public Placement? movePosition;
    public bool runToGoal;
    public bool moved;
    public bool rotated;
    public MoveTrigger? nextMoveTrigger;
    public bool isStartingTrigger;
    public SoundClip[] followSnds = [];
    public float followVol = 0.7f;

    protected override void OnFirstFrame()
    {
        // Volumes later in the chain stay off until the step before them switches them on.
        if (!isStartingTrigger)
            Object.SetActive(false);
        if (npcToMove != null)
        {
            npcToMove.leadPlayer = true;
            npcToMove.followOnUse = false;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.Object.CompareTag(Tags.Player) || npcToMove is not { IsActiveAndEnabled: true } npc || moved || npc.followed || movePosition == null)
            return;
        npc.GoToPosition(movePosition.Position, runToGoal);
        if (followSnds.Length > 0 && npc.vocalFx is { } voice)
        {
            voice.Clip = followSnds[App.Random.Range(0, followSnds.Length)];
            voice.Volume = followVol;
            voice.Pitch = App.Random.Range(0.94f, 1f);
            voice.SpatialBlend = 1f;
            voice.Play();
        }
        if (nextMoveTrigger != null)
        {
            nextMoveTrigger.Object.SetActive(true);
            nextMoveTrigger.moved = false;
            nextMoveTrigger.rotated = false;
        }
        npc.followed = true;
        moved = true;
    }

    protected override void OnFrame()
    {
        if (!moved || rotated || npcToMove == null || movePosition == null)
            return;
        var d = npcToMove.Placement.Position - movePosition.Position;
        // Height is dropped, so a destination mark placed above or below the ally's own origin can
        // still be reached.
        d.Y = 0f;
        if (d.Length() >= npcToMove.pickNextDestDist)
            return;
        npcToMove.cancelRotate = false;
        if (npcToMove.playerTransform != null)
            npcToMove.RotateTowards(npcToMove.playerTransform.Position, 10f, 2f, false);
        // Releases the ally to the next volume, whose OnTriggerStay refuses to act while this is
        // set.
        npcToMove.followed = false;
        rotated = true;
        Object.SetActive(false);
    }
}
