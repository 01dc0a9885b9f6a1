namespace Framework;

/// <summary>Joins path parts with "/" and nothing else, so the result is the same on every platform.</summary>
public static class IPath
{
    public static string Combine(params string[] parts)
    {
        if (parts.Length == 0)
            throw new ArgumentException("at least one part is needed", nameof(parts));
        return string.Join("/", parts);
    }
}
