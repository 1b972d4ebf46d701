/*
 * Checks a spawner that prepares its characters ahead and sends them one at a time. The test moves
 * the spawner, waits until spawnedNpcAmt rises, examines the character just sent and the ones
 * still waiting, then kills it so that the next may come. The turns differ in place and in manner
 * of death, so a prepared character that kept an old position or took over a state from its
 * predecessor would be found out.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Tests.Enemies;

public sealed class SpawnerTests
{
    /// <summary>
    /// The kind decides the flags of the killing blow: Blow is not the player's, Explosion is
    /// marked as one, and Ragdoll is an ordinary hit by the player.
    /// </summary>
    private enum Death { Ragdoll, Explosion, Blow }

    /// <summary>Each one is sent with the spawner moved since the last, and dies its own way before the next.</summary>
    private static readonly (Vector3 SpawnerAt, Death Dies)[] Turns =
    [
        (new Vector3(0f, 0f, 30f), Death.Ragdoll),
        (new Vector3(8f, 0f, 30f), Death.Explosion),
        (new Vector3(-8f, 0f, 26f), Death.Blow),
        (new Vector3(0f, 0f, 34f), Death.Ragdoll),
    ];

    [Fact]
    public void Characters_made_ahead_come_out_whole_at_the_spawner_and_count_only_once_sent()
    {
        using var f = new EnemyFixture();
        var parent = f.Scene.CreateObject("Mission Group");
        var spawner = f.Scene.CreateObject("Spawner", parent.Placement).AddComponent<NPCSpawner>();
        spawner.Placement.Position = Turns[0].SpawnerAt;
        spawner.npcPrefab = NpcTemplates.Of(NpcKind.FastZombie);
        spawner.shootRange = 1.9f;
        spawner.unlimitedSpawning = false;
        // One character per turn, so the supply runs out exactly with the table.
        spawner.npcsToSpawn = Turns.Length;
        // With one alive at a time, the next is sent only after the previous one has died.
        spawner.maxActiveNpcs = 1;
        spawner.spawnDelay = 1f;
        spawner.huntPlayer = true;
        spawner.spawnParent = parent.Placement;
        f.Player.Vitals.vitals.invulnerable = true;
        // A sample built on a switched-off object gives the template's full health without putting
        // another live character on stage.
        var unbuilt = f.Scene.CreateObject("Unbuilt");
        unbuilt.SetActive(false);
        spawner.npcPrefab.Build(unbuilt);
        float fullHealth = unbuilt.GetComponent<CharacterDamage>()!.hitPoints;

        var sent = new List<AI>();
        int kills = 0;
        f.Registry.Killed += _ => kills++;
        for (int turn = 0; turn < Turns.Length; turn++)
        {
            var (at, dies) = Turns[turn];
            string what = $"character {turn + 1}";
            // Moved before the wait: the character was prepared while the spawner stood elsewhere,
            // so its place has to be set when it is sent.
            spawner.Placement.Position = at;
            Assert.True(f.Host.StepUntil(() => spawner.spawnedNpcAmt == turn + 1, 60 * 5), $"{what} never sent");
            // Single also proves that the one killed in the last turn has left the list.
            var ai = spawner.npcs.Single();
            var damage = ai.characterDamageComponent!;
            Assert.DoesNotContain(ai, sent);
            Assert.Same(parent.Placement, ai.Placement.Parent);
            Assert.True(ai.Object.ActiveInHierarchy, what);
            Assert.True(Vector3.Distance(ai.Placement.Position, at) < 0.5f, $"{what} sent from {ai.Placement.Position}, the spawner at {at}");
            // The remainder is ready by the time the first is sent: 3, 2, 1 and 0 over the four
            // turns.
            Assert.Equal(Turns.Length - turn - 1, spawner.PreparedCount);

            f.Host.StepSeconds(0.5);
            Assert.Equal(fullHealth, damage.hitPoints);
            Assert.True(damage.TakesHits, what);
            Assert.False(damage.ragdollActive, what);
            Assert.True(ai.Enabled && ai.agent!.Enabled && ai.animatorComponent!.Enabled, $"{what}: mind, legs or animation off");
            // Kinematic bodies follow the animation; a loose one would fall as part of a ragdoll.
            Assert.All(damage.bodies, b => Assert.True(b.IsKinematic, $"{what}: a limb hangs loose"));
            Assert.Same(f.Player.Rig.Player.Placement, ai.target);
            Assert.Equal(2, ai.factionNum);
            Assert.Single(f.Registry.npcs, n => n == ai);
            // The ones still waiting are nowhere: off, not listed, not in the way of a shot.
            var waiting = spawner.Object.GetComponentsInChildren<AI>(includeInactive: true);
            Assert.Equal(spawner.PreparedCount, waiting.Count);
            Assert.All(waiting, w => Assert.False(w.Object.ActiveInHierarchy || f.Registry.npcs.Contains(w), $"{what}: a waiting one is about"));
            if (spawner.PreparedCount > 0)
            {
                // Down through where they wait, past the one just sent.
                bool struck = f.Scene.Physics.RayCast(at + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 2.9f, LayerMask.Everything, ai.Placement);
                Assert.False(struck && waiting.Any(w => hit.Collider.Placement.IsChildOf(w.Placement)),
                    $"{what}: a waiting one stops shots");
            }

            sent.Add(ai);
            // Well over the health needed, so the death falls in this call and the checks below
            // need no further frame.
            damage.ApplyDamage(500f, Vector3.UnitZ, at - Vector3.UnitZ, null, isPlayer: dies != Death.Blow, isExplosion: dies == Death.Explosion);
            Assert.False(damage.TakesHits, what);
            Assert.Equal(turn + 1, kills);
        }
        // Three times the spawn delay passes, to show that nobody comes after the last one.
        f.Host.StepSeconds(3);
        Assert.Equal(Turns.Length, spawner.spawnedNpcAmt);
        Assert.Equal(0, spawner.PreparedCount);
        Assert.Empty(spawner.npcs);
    }
}
