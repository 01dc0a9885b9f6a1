using Engine;

namespace Framework;

/// <summary>The host of the hot-fix module: loads it into the one domain and keeps what module code reads.</summary>
public static class HoxlHelper
{
    public const int DebugPort = 56000;

    private static List<Type>? hotfixTypeList;
    internal static FileStream? fsDll;
    internal static FileStream? fsPdb;

    /// <summary>The domain holding the module; none until a load succeeded.</summary>
    public static HoxlDomain? appdomain { get; set; }

    /// <summary>True once a module has loaded; nothing sets it back.</summary>
    public static bool IsRunning { get; set; }

    /// <summary>UI component types by full name, filled by the launcher and read by the value binding.</summary>
    public static Dictionary<string, Type> UIComponentTypes { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads the signed module at <paramref name="dllPath"/> (its symbols too when "dllPath.pdb" exists) into a new
    /// domain. Throws when the file is missing, unsigned, tampered with or built for another framework; the
    /// previous state is then kept.
    /// </summary>
    public static void LoadHotfix(string dllPath, bool isRegisterBindings = true)
    {
        var pdbPath = dllPath + ".pdb";
        ZorviDebug.Log("DLL加载路径:" + dllPath, "red");

        // The streams stay open (shared for reading only) while the domain lives, so the file cannot be
        // swapped under it; the bytes that were verified are the bytes that are loaded.
        var dll = new FileStream(dllPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        FileStream? pdb = null;
        try
        {
            var bytes = ReadAll(dll);
            ModuleSignature.Verify(bytes, dllPath);
            var domain = new HoxlDomain();
            if (File.Exists(pdbPath))
            {
                pdb = new FileStream(pdbPath, FileMode.Open, FileAccess.Read, FileShare.Read);
                domain.LoadAssembly(new MemoryStream(bytes, writable: false), new MemoryStream(ReadAll(pdb), writable: false));
            }
            else
            {
                domain.LoadAssembly(new MemoryStream(bytes, writable: false), null);
            }
            if (isRegisterBindings)
                AdapterRegister.RegisterCrossBindingAdaptor(domain);

            Close();
            fsDll = dll;
            fsPdb = pdb;
            appdomain = domain;
            hotfixTypeList = null;
            IsRunning = true;
        }
        catch
        {
            pdb?.Dispose();
            dll.Dispose();
            throw;
        }

        if (ZorviLauncher.Inst?.GameConfig is { IsDebuggerHoxl: true })
        {
            appdomain.StartDebugService(DebugPort);
            EngineLog.Log("热更调试器 准备待命~");
            EngineLog.Log("(no separate module debugger: attach a .NET debugger to the process; nothing listens on 127.0.0.1:"
                + DebugPort.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        }

        appdomain.Invoke("HotfixCheck", "Log", null);
    }

    /// <summary>Every type of the module, built once and then returned unchanged.</summary>
    public static List<Type> GetHotfixTypes()
    {
        if (hotfixTypeList != null)
            return hotfixTypeList;
        var domain = appdomain ?? throw new InvalidOperationException("no hot-fix module is loaded");
        hotfixTypeList = new List<Type>(domain.LoadedTypes.Values);
        return hotfixTypeList;
    }

    /// <summary>Creates an object of a module class or a host class with its parameterless constructor.</summary>
    public static object CreateHoxlInstance(Type type) => HoxlDomain.CreateInstance(type);

    /// <summary>Drops the domain and closes the module files; the running flag and the type list stay.</summary>
    public static void Close()
    {
        appdomain = null;
        fsDll?.Dispose();
        fsDll = null;
        fsPdb?.Dispose();
        fsPdb = null;
    }

    internal static void ResetForTests()
    {
        Close();
        IsRunning = false;
        hotfixTypeList = null;
        UIComponentTypes.Clear();
    }

    // One array of the file's size: a growing copy leaves its outgrown buffers on the large-object heap, which
    // is seldom collected.
    private static byte[] ReadAll(FileStream stream)
    {
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
