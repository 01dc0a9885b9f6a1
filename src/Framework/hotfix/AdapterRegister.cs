using System.Reflection;
using System.Runtime.Versioning;

namespace Framework;

/// <summary>
/// What is left of binding registration when the module shares the program's runtime: the module must be
/// built for the same target framework and against the same engine and framework the program runs, or the
/// shared types would not line up.
/// </summary>
public static class AdapterRegister
{
    public static void RegisterCrossBindingAdaptor(HoxlDomain domain)
    {
        var module = domain.Module ?? throw new InvalidOperationException("no module loaded");
        var host = typeof(AdapterRegister).Assembly;
        var hostTarget = host.GetCustomAttribute<TargetFrameworkAttribute>()?.FrameworkName;
        var moduleTarget = module.GetCustomAttribute<TargetFrameworkAttribute>()?.FrameworkName;
        if (hostTarget != moduleTarget)
            throw new LaunchException($"热更模块目标框架不符: {moduleTarget} (程序 {hostTarget})");

        foreach (var shared in new[] { host, typeof(Engine.Behaviour).Assembly })
        {
            var name = shared.GetName();
            var reference = module.GetReferencedAssemblies().FirstOrDefault(r => r.Name == name.Name);
            if (reference != null && reference.Version != name.Version)
                throw new LaunchException($"热更模块引用 {name.Name} {reference.Version}, 程序为 {name.Version}");
        }
    }
}
