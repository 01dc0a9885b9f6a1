namespace Engine.Raylib;

/// <summary>The compiled programs of the <see cref="ShaderLibrary"/>, compiled on first use.</summary>
internal sealed class ShaderCache : IDisposable
{
    private readonly Dictionary<string, ShaderProgram?> _programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private int _libraryVersion = ShaderLibrary.Version;

    /// <summary>The program for a shader name; the fallback's (which must exist) when the name is unknown or broken.</summary>
    public ShaderProgram Get(string? name, string fallback)
    {
        if (_libraryVersion != ShaderLibrary.Version)
        {
            // Something was registered anew: recompile on demand.
            Dispose();
            _libraryVersion = ShaderLibrary.Version;
        }
        if (!string.IsNullOrEmpty(name) && Lookup(name) is { } program)
            return program;
        if (!string.IsNullOrEmpty(name) && _warned.Add(name))
            EngineLog.LogWarning($"shader '{name}' is not available; drawing with '{fallback}'");
        return Lookup(fallback) ?? throw new InvalidOperationException($"the built-in shader '{fallback}' does not compile");
    }

    private ShaderProgram? Lookup(string name)
    {
        if (_programs.TryGetValue(name, out var program))
            return program;
        var source = ShaderLibrary.Find(name);
        program = source == null ? null : ShaderProgram.Compile(source);
        if (source != null && program == null)
            EngineLog.LogError($"shader '{name}' failed to compile or link (see the raylib lines above)");
        _programs[name] = program;
        return program;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
            p?.Unload();
        _programs.Clear();
    }
}
