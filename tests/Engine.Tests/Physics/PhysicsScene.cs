/*
 * Supplies ready-made objects for physics tests and a behaviour that records what the world
 * reports to it. The builders create an object in the given scene, place it, and attach a collider
 * and, where asked, a body. They never step the world, so the caller has to do that before relying
 * on simulated results. The recorder fills its lists through engine callbacks, and a test reads
 * them afterwards.
 */
using System.Numerics;
using GrimQuarter.Engine.Physics;

namespace GrimQuarter.Engine.Tests.Physics;

/// <summary>Small builders for physics test scenes.</summary>
internal static class PhysicsScene
{
    public static SceneObject Floor(Scene s, float top = 0f, float size = 40f, FrictionMaterial? material = null, int layer = 0)
    {
        var o = s.CreateObject("Floor");
        o.Layer = layer;
        // The box is 1 m thick and centred on its object, so its centre sits half a metre under
        // the wanted surface: top 0 gives y −0.5.
        o.Placement.Position = new Vector3(0f, top - 0.5f, 0f);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(size, 1f, size);
        c.Material = material;
        return o;
    }

    public static SceneObject Box(Scene s, string name, Vector3 position, Vector3? size = null, float mass = 1f, bool dynamic = true, int layer = 0)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Placement.Position = position;
        // Without a body the collider is static, and the mass argument has no effect.
        if (dynamic)
            o.AddComponent<PhysicsBody>().Mass = mass;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        return o;
    }

    public static SceneObject Ball(Scene s, string name, Vector3 position, float radius = 0.5f, bool dynamic = true, bool trigger = false, int layer = 0)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Placement.Position = position;
        if (dynamic)
            o.AddComponent<PhysicsBody>();
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Nothing is checked at run time: the object must already have a body, which one built with
    /// dynamic false lacks.
    /// </summary>
    public static PhysicsBody Body(this SceneObject o) => o.GetComponent<PhysicsBody>()!;

    public static T Col<T>(this SceneObject o) where T : Collider => o.GetComponent<T>()!;
}

/// <summary>Writes down every trigger and contact call it gets, in order.</summary>
internal sealed class ReportLog : Behaviour
{
    public readonly List<string> Events = [];
    /// <summary>
    /// Holds begin and end contacts in order of arrival. Persisting ones go to the event list only,
    /// so indexes in the two lists do not match.
    /// </summary>
    public readonly List<Contact> Contacts = [];

    protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    protected override void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

    protected override void OnContactBegin(Contact c)
    {
        Events.Add("begin " + c.Other.Name);
        Contacts.Add(c);
    }

    protected override void OnContactPersist(Contact c) => Events.Add("persist " + c.Other.Name);

    protected override void OnContactEnd(Contact c)
    {
        Events.Add("end " + c.Other.Name);
        Contacts.Add(c);
    }

    /// <summary>
    /// Matches by prefix, so "enter" counts every entry, and "enter box" would also count one for
    /// "box2".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The events without repeated stays/persists, which depend on the step count.</summary>
    public List<string> Distinct()
    {
        // Only neighbours are compared: a, a, b, a becomes a, b, a. Stays of two colliders that
        // alternate are therefore kept.
        var list = new List<string>();
        foreach (var e in Events)
        {
            if (list.Count == 0 || list[^1] != e)
                list.Add(e);
        }
        return list;
    }
}
