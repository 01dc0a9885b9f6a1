namespace Framework;

/// <summary>A debug console handler: the request's text in, the reply's bytes out (none or empty: no reply).</summary>
public interface IDebuggerServerProcess
{
    byte[]? OnReceiveMsg(string content);
}
