namespace Framework;

/// <summary>An action to run on the main thread, and what to run after it.</summary>
public sealed class ActionTask
{
    public ActionTask(Action willDoAction, Action? callBackAction)
    {
        this.willDoAction = willDoAction;
        this.callBackAction = callBackAction;
    }

    public Action willDoAction { get; }

    public Action? callBackAction { get; }
}
