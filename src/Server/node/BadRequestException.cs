namespace Server.Node;

/// <summary>A request body with a value of the wrong kind; answered with <see cref="ServerErrors.BadRequest"/>.</summary>
public sealed class BadRequestException(string message) : Exception(message);
