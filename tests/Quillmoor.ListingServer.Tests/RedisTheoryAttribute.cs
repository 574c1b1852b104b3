namespace Quillmoor.ListingServer.Tests;

/// <summary>A table of cases that needs redis-server; skipped or failing without it as <see cref="RedisFactAttribute"/> is.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (RedisServer.SkipReason is { } reason)
            Skip = reason;
    }
}
