namespace Quillmoor.Net;

/// <summary>
/// Server: what one player may still call of one rate-limited call, as two token buckets of the call's rate: one for
/// the calls, one for the notices that tell the player a call was refused, so a flood earns no flood of answers.
/// </summary>
internal sealed class RpcAllowance(long now, RpcRate rate)
{
    private readonly Bucket _calls = new(now, rate.Burst);
    private readonly Bucket _notices = new(now, rate.Burst);

    public bool TryCall(RpcRate rate, long now, long frequency) => _calls.TryTake(rate, now, frequency);

    public bool TryNotice(RpcRate rate, long now, long frequency) => _notices.TryTake(rate, now, frequency);

    private sealed class Bucket(long now, double tokens)
    {
        private long _last = now;
        private double _tokens = tokens;

        public bool TryTake(RpcRate rate, long now, long frequency)
        {
            // A clock that steps back (a test's, a changed source) refills nothing and takes nothing away.
            if (now > _last)
            {
                _tokens = Math.Min(rate.Burst, _tokens + ((now - _last) * rate.PerSecond / frequency));
                _last = now;
            }
            if (_tokens < 1)
                return false;
            _tokens--;
            return true;
        }
    }
}
