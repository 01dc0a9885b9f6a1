using System.Buffers.Binary;
using System.Text;
using Engine;

namespace Framework.Tests.DebugConsole;

/// <summary>A headless host with the frame-loop service, the console server on a free loopback port, a log capture.</summary>
public sealed class ConsoleBed : IDisposable
{
    public ConsoleBed()
    {
        IEnumeratorTool.ResetForTests();
        Debugger_NetworkServer.Reset();
        Debugger_NetworkClient.Reset();
        EngineLog.AddSink(Log);
        Host = new HeadlessHost();
        new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
        Host.Step();
        Debugger_NetworkServer.Start(0);
        Port = Debugger_NetworkServer.Server!.Port;
    }

    public HeadlessHost Host { get; }

    public int Port { get; }

    public MemoryLogSink Log { get; } = new();

    public static byte[] Request(int id, string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        var bytes = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, id);
        body.CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>Steps frames until the condition holds; the sockets are served by background threads meanwhile.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 1_000_000)
    {
        for (var frames = 0; !condition(); frames++)
        {
            if (frames >= maxFrames)
                throw new TimeoutException("condition not met after " + maxFrames + " frames");
            Host.Step();
        }
    }

    public void Dispose()
    {
        Debugger_NetworkClient.Reset();
        Debugger_NetworkServer.Reset();
        EngineLog.RemoveSink(Log);
        Host.Dispose();
        IEnumeratorTool.ResetForTests();
    }
}
