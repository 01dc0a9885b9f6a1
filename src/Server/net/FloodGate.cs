namespace Server.Net;

/// <summary>A token bucket: takes are admitted up to the burst and then at the steady rate. Not thread-safe.</summary>
public sealed class FloodGate(TimeProvider time, int burst, double perSecond)
{
    private double _tokens = burst;
    private long _last = time.GetTimestamp();

    public long Dropped { get; private set; }

    public bool Admit()
    {
        var now = time.GetTimestamp();
        _tokens = Math.Min(burst, _tokens + time.GetElapsedTime(_last, now).TotalSeconds * perSecond);
        _last = now;
        if (_tokens >= 1)
        {
            _tokens -= 1;
            return true;
        }
        Dropped++;
        return false;
    }
}
