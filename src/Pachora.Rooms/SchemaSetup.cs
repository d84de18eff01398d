namespace Pachora.Rooms;

/// <summary>Applies the cluster's schema at the very start of the node, before its member list or storage is opened.</summary>
internal sealed class SchemaSetup(IReadOnlyList<string> databases) : ILifecycleParticipant<ISiloLifecycle>
{
    public void Participate(ISiloLifecycle lifecycle) =>
        lifecycle.Subscribe(nameof(SchemaSetup), ServiceLifecycleStage.First, async cancellation =>
        {
            foreach (var database in databases) await ClusterSchema.ApplyAsync(database, cancellation);
        });
}
