using Server.Node;

namespace Server.Net;

/// <summary>Switches that make the server misbehave on purpose, for tests and for trying the client's failure paths.</summary>
public sealed class FaultSwitches
{
    private readonly object _gate = new();
    private TaskCompletionSource _released = Released();
    private bool _stall;

    public volatile bool RefuseSeat;
    public volatile bool AnswerCode500;
    private volatile CutOutcome _cut = CutOutcome.Chance;

    public CutOutcome Cut
    {
        get => _cut;
        set => _cut = value;
    }

    /// <summary>While on, replies are held back (in order) until it is switched off again.</summary>
    public bool Stall
    {
        get { lock (_gate) return _stall; }
        set
        {
            lock (_gate)
            {
                if (_stall == value)
                    return;
                _stall = value;
                if (value)
                    _released = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                else
                    _released.TrySetResult();
            }
        }
    }

    public Task WhenNotStalled()
    {
        lock (_gate)
            return _released.Task;
    }

    private static TaskCompletionSource Released()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        done.SetResult();
        return done;
    }
}
