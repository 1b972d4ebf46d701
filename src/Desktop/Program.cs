using GrimQuarter.Engine;
using GrimQuarter.Engine.Storage;

namespace GrimQuarter.Desktop;

internal static class Program
{
    private sealed class ConsoleSink : ILogSink
    {
        public void Write(in LogEntry entry) => Console.WriteLine(Log.Format(entry));
    }

    private sealed class Spinner : Behaviour
    {
        public int Frames;
        protected override void OnFrame()
        {
            Frames++;
            Placement.Rotate(new System.Numerics.Vector3(0f, 90f * Clock.DeltaTime, 0f));
        }
    }

    public static int Main()
    {
        var log = new Log();
        log.AddSink(new ConsoleSink());
        var store = SaveStore.Open(SaveStore.DataFolder(), log);
        var app = new AppHost(store, new GameRandom(1), log);
        Spinner? spinner = null;
        app.LoadNow("Demo", s => spinner = s.CreateObject("Spinner").AddComponent<Spinner>());
        for (int i = 0; i < 120; i++)
            app.RunFrame(1d / 60d);
        Console.WriteLine($"Headless demo: {spinner!.Frames} frames, yaw {spinner.Placement.EulerAngles.Y:0.0} degrees, game time {app.Clock.Time:0.00} s.");
        app.Shutdown();
        return 0;
    }
}
