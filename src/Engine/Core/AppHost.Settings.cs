using GrimQuarter.Engine.Storage;

namespace GrimQuarter.Engine;

public sealed partial class AppHost
{
    /// <summary>
    /// The player's settings (display, sound, controls), kept apart from the saved progress; the
    /// desktop gives its settings file, tests and scripted runs keep the memory store.
    /// </summary>
    public IKeyValueStore Settings { get; set; } = new MemoryKeyValueStore();
}
