/*
 * Carries a failed bind to Program, which prints its message.
 */
namespace Server;

public sealed class PortInUseException(string service, string address, Exception inner)
    : Exception("the " + service + " cannot listen on " + address + ": the port is already in use", inner);
