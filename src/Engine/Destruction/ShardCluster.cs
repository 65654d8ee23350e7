namespace Demolition.Engine.Destruction;

/// <summary>The held pieces of a structure. A piece that breaks loose leaves the list.</summary>
public sealed class ShardCluster
{
    public List<Shard> shards = new();
}
