namespace Quillmoor.ListingServer.Tests;

/// <summary>
/// A test that needs Redis's redis-server. Without it the test is skipped on a developer's machine, with the reason;
/// under CI (CI=true) it runs and fails, because CI must run it.
/// </summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisServer.SkipReason is { } reason)
            Skip = reason;
    }
}
