/*
 * Answers messages for id 42 with "echo " plus their text in UTF-8.
 */
using System.Text;
using Framework;

namespace Game.Tests.SelfTest;

[DebuggerServerProcess(42)]
public sealed class EchoProcess : IDebuggerServerProcess
{
    public byte[]? OnReceiveMsg(string content) => Encoding.UTF8.GetBytes("echo " + content);
}
