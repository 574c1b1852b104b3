namespace Quillmoor.ListingServer.Tests;

/// <summary>The tests that share one redis-server; each keeps to key prefixes or game ids of its own.</summary>
[CollectionDefinition(Name)]
public sealed class RedisCollection : ICollectionFixture<RedisServer>
{
    public const string Name = "redis";
}
