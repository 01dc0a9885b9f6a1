namespace Framework;

/// <summary>One call the game made into the phone's host, as the stand-in saw it.</summary>
public sealed record HostCall(string ClassName, string Method, IReadOnlyList<object?> Arguments);
