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

    /// <summary>The use action takes what it points at; the argument is the player's object.</summary>
    public const string PickUpItem = "PickUpItem";

    /// <summary>The use action works what it points at (after the pickup message).</summary>
    public const string ActivateObject = "ActivateObject";

    /// <summary>Every message that must have a receiver in the gameplay scene.</summary>
    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal) { Die, UpdateHitTime, PickUpItem };
}
