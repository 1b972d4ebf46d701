/*
 * Checks that RunScoped gives one object per type and per host, created on first request and kept
 * across scene loads.
 */
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Core;

public class RunScopedTests
{
    private sealed class Counter
    {
        public int Value;
    }

    private sealed class Flag
    {
        public bool Set { get; set; }
    }

    [Fact]
    public void A_run_scoped_object_outlives_scene_loads_and_belongs_to_its_own_host()
    {
        using var a = new TestHost();
        using var b = new TestHost();
        a.Load(_ => { });
        a.App.RunScoped<Counter>().Value = 3;
        a.Load(_ => { }, "Second");
        a.Step();

        Assert.Same(a.App.RunScoped<Counter>(), a.App.RunScoped<Counter>());
        Assert.Equal(3, a.App.RunScoped<Counter>().Value);
        // The second host runs alongside the first, so a 0 here shows that the counter is not
        // shared through static state.
        Assert.Equal(0, b.App.RunScoped<Counter>().Value);
        Assert.False(a.App.RunScoped<Flag>().Set); // one object per type
    }
}
