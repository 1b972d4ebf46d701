using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Navigation;

namespace GrimQuarter.Desktop.TestScene;

/// <summary>
/// For the navigation overlay in the test street: the street as walkable ground, a parked van in
/// the way, and two walkers heading past it, so that the mesh and the paths ahead have something
/// to show.
/// </summary>
internal static class TestWalkers
{
    public static void Add(Scene s)
    {
        var nav = s.Navigation;
        nav.ExtraShapes.Add(NavigationShape.BoxFromCorners(new Vector3(-7f, -1f, -10f), new Vector3(7f, 0f, 230f)));
        nav.ExtraShapes.Add(NavigationShape.BoxFromCorners(new Vector3(-2.5f, 0f, 24f), new Vector3(2.5f, 2.2f, 27f), walkable: false));
        Walker(s, "Walker A", new Vector3(-3f, 0f, 12f), new Vector3(2.5f, 0f, 42f));
        Walker(s, "Walker B", new Vector3(3.5f, 0f, 14f), new Vector3(-4f, 0f, 48f));
    }

    private static void Walker(Scene s, string name, Vector3 from, Vector3 to)
    {
        var o = s.CreateObject(name);
        o.Placement.Position = from;
        var agent = o.AddComponent<PathAgent>();
        agent.Speed = 1.2f;
        o.AddComponent<HeadFor>().Goal = to;
    }

    private sealed class HeadFor : Behaviour
    {
        public Vector3 Goal;

        protected override void OnFirstFrame() => GetComponent<PathAgent>()?.SetDestination(Goal);
    }
}
