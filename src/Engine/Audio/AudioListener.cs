namespace GrimQuarter.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera: positional sounds fade with distance from
/// it and pan along its right axis. The first active listener of the scene is the one used.
/// </summary>
public sealed class AudioListener : Behaviour
{
}
