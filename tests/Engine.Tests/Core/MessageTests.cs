/*
 * Checks how messages sent by name find methods on the behaviours of scene objects. Each test
 * builds a small hierarchy in a TestHost, sends a message from one object, and reads what the
 * receiving behaviours wrote into their lists or counters. The cases cover which objects are
 * reached (Send, SendUpwards, Broadcast), how arguments are matched to parameters, and what
 * switched-off objects hear. Because receivers append to lists, the assertions check order and
 * number of calls as well as their targets.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Core;

public class MessageTests
{
    /// <summary>
    /// Offers three shapes of receiver: no parameter, a private one taking a float, and one taking
    /// object. Renaming a method here breaks the string names used in the tests without a compile
    /// error.
    /// </summary>
    private sealed class Target : Behaviour
    {
        public readonly List<string> Got = [];
        public void Die() => Got.Add("Die");
        private void ApplyDamage(float amount) => Got.Add($"ApplyDamage {amount}");
        public void Hit(object what) => Got.Add($"Hit {what}");
    }

    /// <summary>
    /// A second type on the same object that also answers Die, to show that a send does not stop at
    /// the first behaviour that answers.
    /// </summary>
    private sealed class Other : Behaviour
    {
        public int Deaths;
        public void Die() => Deaths++;
    }

    /// <summary>
    /// Builds parent &gt; child with a Target on both and an Other on the child only. The caller
    /// owns the returned host and has to dispose it.
    /// </summary>
    private static (TestHost, SceneObject child, Target parentTarget, Target childTarget, Other other) Make()
    {
        var host = new TestHost();
        SceneObject child = null!;
        Target pt = null!, ct = null!;
        Other o = null!;
        host.Load(s =>
        {
            var parent = s.CreateObject("parent");
            pt = parent.AddComponent<Target>();
            child = s.CreateObject("child", parent.Placement);
            ct = child.AddComponent<Target>();
            o = child.AddComponent<Other>();
        });
        return (host, child, pt, ct, o);
    }

    [Fact]
    public void Send_reaches_every_behaviour_of_the_object_that_answers_it()
    {
        var (host, child, pt, ct, other) = Make();
        using var _ = host;
        child.Send("Die");
        child.Send("ApplyDamage", 12.5f); // private methods answer too
        child.Send("Hit", 3);             // a parameter of a wider type
        child.Send("NoSuchOperation");    // nobody answers: fine
        child.Send("ApplyDamage", "wrong type"); // no fitting overload: ignored
        // The exact list also proves that the unknown name and the string argument for a float
        // left no entry.
        Assert.Equal(["Die", "ApplyDamage 12.5", "Hit 3"], ct.Got);
        Assert.Equal(1, other.Deaths);
        Assert.Empty(pt.Got);
    }

    [Fact]
    public void SendUpwards_reaches_the_ancestors_too_and_inactive_objects_get_nothing()
    {
        var (host, child, pt, ct, _) = Make();
        using var __ = host;
        child.SendUpwards("Die");
        Assert.Equal(["Die"], pt.Got);
        Assert.Equal(["Die"], ct.Got);

        // Got already holds one Die from the upward send, so Assert.Single means the send to the
        // inactive object added nothing.
        child.SetActive(false);
        child.Send("Die");
        Assert.Single(ct.Got);
    }

    [Fact]
    public void An_operation_without_a_parameter_answers_a_message_with_one()
    {
        var (host, child, _, ct, _) = Make();
        using var __ = host;
        // Target has no Die that takes a value, so the parameterless one runs once and the 5 is
        // dropped.
        child.Send("Die", 5);
        Assert.Equal(["Die"], ct.Got);
    }

    // grandparent > parent > (child, sibling); the middle object may be switched off.
    [Theory]
    [InlineData("send", false, "parent")]
    [InlineData("upwards", false, "parent grandparent")]
    [InlineData("broadcast", false, "parent child sibling")]
    [InlineData("upwards", true, "grandparent")] // a switched-off object's active ancestors still hear it
    [InlineData("broadcast", true, "")]
    public void Each_reach_walks_its_part_of_the_hierarchy_with_or_without_an_argument(string how, bool parentOff, string reached)
    {
        using var host = new TestHost();
        var got = new List<string>();
        SceneObject grandparent = null!, parent = null!;
        host.Load(s =>
        {
            grandparent = s.CreateObject("grandparent");
            parent = s.CreateObject("parent", grandparent.Placement);
            s.CreateObject("child", parent.Placement);
            s.CreateObject("sibling", parent.Placement);
            // The four recorders write to one shared list, so it shows the order across objects.
            // This runs before the parent is switched off, since Find skips inactive objects by
            // default.
            foreach (var o in new[] { "grandparent", "parent", "child", "sibling" })
                s.Find(o)!.AddComponent<Recorder>().Got = got;
        });
        var from = parent;
        // Only the parent's own flag is cleared, yet its children count as inactive too, which is
        // why the broadcast then reaches nobody.
        if (parentOff)
            parent.SetActive(false);
        foreach (var withArg in new[] { false, true })
        {
            got.Clear();
            // A reach name that matches no case would send nothing and leave the list empty, so a
            // new InlineData word needs its two cases here.
            switch (how, withArg)
            {
                case ("send", false): from.Send("Ping"); break;
                case ("send", true): from.Send("Ping", 7); break;
                case ("upwards", false): from.SendUpwards("Ping"); break;
                case ("upwards", true): from.SendUpwards("Ping", 7); break;
                case ("broadcast", false): from.Broadcast("Ping"); break;
                case ("broadcast", true): from.Broadcast("Ping", 7); break;
            }
            // The order of names matters: "parent grandparent" with an argument becomes "parent
            // 7", then "grandparent 7", nearest object first.
            var expected = reached.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(n => withArg ? $"{n} 7" : n);
            Assert.Equal(expected, got);
        }
    }

    [Fact]
    public void A_message_without_an_argument_never_fills_a_parameter()
    {
        var (host, child, _, ct, _) = Make();
        using var __ = host;
        child.Send("Hit"); // Hit(object) takes anything, but nothing was sent
        child.Broadcast("ApplyDamage");
        Assert.Empty(ct.Got);
    }

    /// <summary>
    /// Has both overloads of Ping, so the text of an entry tells which one was picked: the bare
    /// name without an argument, the name and number with one.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Got = [];
        public void Ping() => Got.Add(Object.Name);
        public void Ping(int n) => Got.Add($"{Object.Name} {n}");
    }
}
