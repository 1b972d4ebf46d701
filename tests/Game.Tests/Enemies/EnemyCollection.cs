namespace GrimQuarter.Game.Tests.Enemies;

/// <summary>
/// The enemy tests build many scenes full of characters, physics and paths; they run on their own,
/// after the other tests, rather than beside them. Run beside the rest, the test host has crashed
/// now and then without a managed stack; that fault is still to be found.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EnemyCollection
{
    public const string Name = "Enemies";
}
