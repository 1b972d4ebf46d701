namespace GrimQuarter.Game.Names;

/// <summary>
/// Operations sent to scene objects by name (<c>SceneObject.Send</c>): a behaviour on the target
/// with a method of that name receives it. The lint test checks each has a receiver.
/// </summary>
public static class MessageNames
{
    /// <summary>The receiver's hit points ran out.</summary>
    public const string Die = "Die";

    /// <summary>A shot of the player's hit something that takes damage (the hit marker shows).</summary>
    public const string UpdateHitTime = "UpdateHitTime";

    /// <summary>Every message above.</summary>
    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal) { Die, UpdateHitTime };
}
