using System.Reflection;
using Engine;

namespace Framework;

/// <summary>
/// The shared proxy mechanism. The class-wide state (hosted class, event methods, field lookups) is per
/// proxy class, which is what the type parameter gives: each proxy class closes it over itself.
/// </summary>
public abstract class HXLMonoProxy<T> : HXLMono where T : HXLMonoProxy<T>
{
    // The engine's event names with their parameter counts, in slot order.
    private static readonly (string Name, int Parameters)[] s_events =
    {
        ("Awake", 0), ("Start", 0), ("Update", 0), ("FixedUpdate", 0), ("LateUpdate", 0),
        ("OnEnable", 0), ("OnDisable", 0), ("OnDestroy", 0),
        ("OnTriggerEnter", 1), ("OnTriggerStay", 1), ("OnTriggerExit", 1),
        ("OnCollisionEnter", 1), ("OnCollisionStay", 1), ("OnCollisionExit", 1),
        ("OnTriggerEnter2D", 1),
    };

    private const int EvAwake = 0, EvStart = 1, EvUpdate = 2, EvFixedUpdate = 3, EvLateUpdate = 4, EvOnEnable = 5,
        EvOnDisable = 6, EvOnDestroy = 7, EvTriggerEnter = 8, EvTriggerStay = 9, EvTriggerExit = 10,
        EvCollisionEnter = 11, EvCollisionStay = 12, EvCollisionExit = 13, EvTriggerEnter2D = 14;

    private static readonly MethodInfo?[] s_methods = new MethodInfo?[s_events.Length];
    private static readonly Dictionary<string, FieldInfo?> m_FiledDic = new(StringComparer.Ordinal);
    private static Type? s_hostedType;
    private static bool bIsGetMethod;
    private static bool s_reportedMissing;

    /// <summary>Name of the hosted module class.</summary>
    protected abstract string HostedTypeName { get; }

    /// <summary>The hosted class as found in the domain.</summary>
    public static Type? HostedType => s_hostedType;

    public override void CreateInstance()
    {
        if (m_Self != null)
            return;
        var domain = HoxlHelper.appdomain;
        var type = domain?.FindType(HostedTypeName);
        if (domain == null || type == null)
        {
            // Proxies are attached only when the game code runs from the module; say once why this one hosts nothing.
            if (!s_reportedMissing)
            {
                s_reportedMissing = true;
                EngineLog.LogError(typeof(T).Name + ": 没有热更模块类 " + HostedTypeName);
            }
            return;
        }
        m_Self = domain.CreateInstance(HostedTypeName);
        s_hostedType ??= type;
        ResolveEventMethods(domain, HostedTypeName);
        SetValue("m_Self", this);
        Forward(EvAwake, param0);
    }

    /// <summary>Looks the event methods up once per proxy class; a missing one is never looked up again.</summary>
    protected static void ResolveEventMethods(HoxlDomain? domain, string typeName)
    {
        if (bIsGetMethod)
            return;
        bIsGetMethod = true;
        var type = domain?.FindType(typeName);
        if (type == null)
            return;
        for (var i = 0; i < s_events.Length; i++)
            s_methods[i] = HoxlDomain.GetMethod(type, s_events[i].Name, s_events[i].Parameters);
    }

    /// <summary>Sets an instance field of the hosted object by name; false when the class has no such field.</summary>
    public bool SetValue(string name, object? value)
    {
        if (m_Self == null || s_hostedType == null)
            return false;
        if (!m_FiledDic.TryGetValue(name, out var field))
        {
            field = FindField(s_hostedType, name);
            m_FiledDic[name] = field;
        }
        if (field == null)
            return false;
        field.SetValue(m_Self, value);
        return true;
    }

    public void InvokeMethod(MethodInfo? method, object?[] args)
    {
        if (method == null || m_Self == null)
            return;
        HoxlDomain.Invoke(method, m_Self, args);
    }

    /// <summary>The scene's data record is kept on the component; nothing copies it into the hosted object.</summary>
    public void SetDataValue()
    {
    }

    /// <summary>An extra method: looked up by name until found, then called with no argument or one.</summary>
    protected void CallExtra(ref MethodInfo? slot, string name, bool hasArgument, object? argument)
    {
        if (hasArgument)
            param1[0] = argument;
        if (slot == null && s_hostedType != null)
            slot = HoxlDomain.GetMethod(s_hostedType, name, hasArgument ? 1 : 0);
        InvokeMethod(slot, hasArgument ? param1 : param0);
    }

    private void Forward(int slot, object?[] args) => InvokeMethod(s_methods[slot], args);

    private void Forward(int slot, object argument)
    {
        param1[0] = argument;
        InvokeMethod(s_methods[slot], param1);
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field != null)
                return field;
        }
        return null;
    }

    // A cloned proxy hosts its own object, created when the clone is created or its Self is read.
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_Self = null;
    }

    protected override void Awake() => CreateInstance();

    protected override void Start() => Forward(EvStart, param0);

    protected override void Update() => Forward(EvUpdate, param0);

    protected override void FixedUpdate() => Forward(EvFixedUpdate, param0);

    protected override void LateUpdate() => Forward(EvLateUpdate, param0);

    protected override void OnEnable() => Forward(EvOnEnable, param0);

    protected override void OnDisable() => Forward(EvOnDisable, param0);

    protected override void OnDestroy()
    {
        Forward(EvOnDestroy, param0);
        SetValue("m_Self", null);
    }

    protected override void OnTriggerEnter(Collider other) => Forward(EvTriggerEnter, other);

    protected override void OnTriggerStay(Collider other) => Forward(EvTriggerStay, other);

    protected override void OnTriggerExit(Collider other) => Forward(EvTriggerExit, other);

    protected override void OnCollisionEnter(Collision collision) => Forward(EvCollisionEnter, collision);

    protected override void OnCollisionStay(Collision collision) => Forward(EvCollisionStay, collision);

    protected override void OnCollisionExit(Collision collision) => Forward(EvCollisionExit, collision);

    /// <summary>Only the proxies that carry 2D triggers call this from their own handler.</summary>
    protected void ForwardTriggerEnter2D(Collider2D other) => Forward(EvTriggerEnter2D, other);

    internal static void ResetForTests()
    {
        Array.Clear(s_methods);
        m_FiledDic.Clear();
        s_hostedType = null;
        bIsGetMethod = false;
        s_reportedMissing = false;
    }
}
