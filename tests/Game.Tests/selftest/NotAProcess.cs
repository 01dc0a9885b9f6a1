/*
 * Has the handler attribute but not the interface, so registration skips it.
 */
using Framework;

namespace Game.Tests.SelfTest;

[DebuggerServerProcess(43)]
public sealed class NotAProcess
{
}
