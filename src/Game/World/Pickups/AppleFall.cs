/*
 * Damage and contacts both end in Fall, where the body's own gravity flag records that the fruit
 * has dropped, so no separate state is kept.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.World;

/// <summary>Hanging fruit: the first hit or knock makes it fall, with its sound; later ones do nothing.</summary>
public sealed class AppleFall : Behaviour, IObjectDamage
{
    private PhysicsBody? body;
    private AudioSource? source;

    public ObjectDamageKind Kind => ObjectDamageKind.Fruit;

    protected override void OnCreate()
    {
        body = GetComponent<PhysicsBody>();
        source = GetComponent<AudioSource>();
    }

    public void ApplyDamage(float damage) => Fall();

    protected override void OnContactBegin(Contact contact) => Fall();

    private void Fall()
    {
        // A body that starts with gravity on counts as already fallen and stays silent.
        if (body == null || body.UseGravity)
            return;
        if (source != null)
        {
            // Pitch scales with time: at 0.5 it is drawn between 0.375 and 0.5.
            float ts = Clock.TimeScale;
            source.Pitch = App.Random.Range(0.75f * ts, ts);
            source.Play();
        }
        body.UseGravity = true;
        body.WakeUp();
    }
}
