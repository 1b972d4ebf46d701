using System.Diagnostics;
using GrimQuarter.Engine.Storage;
using GrimQuarter.SaveWriter;
using Microsoft.Data.Sqlite;

namespace GrimQuarter.Engine.Tests.Reliability;

/// <summary>
/// A writer process performing batched actions is killed (SIGKILL) at random moments, again and
/// again on the same save; after every kill the file must hold the state of some whole number of
/// actions, and never fewer than before. GQ_KILL_RUNS sets the number of kills (default 12).
/// </summary>
public sealed class KillDuringWritesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gq-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_killed_writer_leaves_whole_actions_only()
    {
        int runs = int.TryParse(Environment.GetEnvironmentVariable("GQ_KILL_RUNS"), out int n) && n > 0 ? n : 12;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("GQ_KILL_SEED"), out int s) ? s : 16;
        var random = new GameRandom((ulong)seed);
        string writer = Path.Combine(AppContext.BaseDirectory, "GrimQuarter.SaveWriter.dll");
        int before = 0;
        for (int run = 0; run < runs; run++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", [writer, folder])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            string? ready = child.StandardOutput.ReadLine();
            if (ready == null || !ready.StartsWith("ready", StringComparison.Ordinal))
                Assert.Fail($"run {run}: the writer said '{ready}' / {child.StandardError.ReadToEnd()}");
            Thread.Sleep(random.Range(1, 40));
            child.Kill();
            child.WaitForExit();

            var log = new Log();
            var store = SaveStore.Open(folder, log)!;
            int step = store.GetInt(SaveActions.StepKey);
            foreach (var (key, value) in SaveActions.StateAfter(step))
                Assert.True(store.GetInt(key) == value, $"seed {seed}, run {run}: after {step} actions '{key}' is {store.GetInt(key)}, not {value}");
            Assert.True(step >= before, $"seed {seed}, run {run}: {before} actions were saved, now only {step}");
            store.Dispose();
            before = step;
        }
        Assert.True(before > 0, "the writer never saved an action");
    }
}
