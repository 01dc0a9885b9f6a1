using System.Reflection;
using System.Runtime.Loader;

namespace Framework;

/// <summary>
/// The isolated context the module lives in. It resolves nothing itself, so every reference (the engine,
/// the framework, the runtime) falls back to the program's own copies and the types are shared.
/// </summary>
internal sealed class HoxlLoadContext : AssemblyLoadContext
{
    public HoxlLoadContext() : base("hotfix", isCollectible: false)
    {
    }

    protected override Assembly? Load(AssemblyName assemblyName) => null;
}
