using System.Reflection;
using Engine;
using Framework;

namespace Game.UI;

/// <summary>
/// A window: a component with its own event bus, a handler per message number and sub-windows that get
/// every message first.
/// </summary>
public abstract class AWindow<TProps> : Component<TProps>, IWindow, IUIMessage where TProps : class, IPropsState, new()
{
    protected readonly Dictionary<int, Action<UIMessageData>> callbackMap = new();
    protected readonly Dictionary<int, IWindow> subWindowsMap = new();
    private IWindow? _parent;
    private readonly ADataListener _state;

    protected AWindow(string path)
        : base(path)
    {
        RegisterUIMessages();
        _state = new DataListenerService();
    }

    protected AWindow(Transform transform)
        : base(transform)
    {
        RegisterUIMessages();
        _state = new DataListenerService();
    }

    public virtual IWindow? Parent => _parent;

    public virtual ADataListener State => _state;

    public virtual T? GetProps<T>() where T : class => Props as T;

    public virtual void SetParent(IWindow? parent) => _parent = parent;

    /// <summary>
    /// Builds the handler table. Base classes come first and each class in declaration order, so when two
    /// methods take the same number the one declared later (or in the subclass) wins.
    /// </summary>
    public void RegisterUIMessages()
    {
        var chain = new Stack<Type>();
        for (var t = GetType(); t != null && t != typeof(object); t = t.BaseType)
            chain.Push(t);
        foreach (var type in chain)
        {
            var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .OrderBy(m => m.MetadataToken);
            foreach (var method in methods)
            {
                // A base class's private methods are not the subclass's.
                if (method.IsPrivate && type != GetType())
                    continue;
                var attribute = method.GetCustomAttribute<UIMessageAttribute>(inherit: false);
                if (attribute == null)
                    continue;
                var parameters = method.GetParameters();
                if (parameters.Length != 1 || parameters[0].ParameterType != typeof(UIMessageData) || method.ReturnType != typeof(void))
                {
                    EngineLog.LogError("消息处理方法参数不对:" + type.FullName + "." + method.Name);
                    continue;
                }
                callbackMap[attribute.MessageName] = method.CreateDelegate<Action<UIMessageData>>(this);
            }
        }
    }

    /// <summary>Stores the window under its hash (replacing an earlier registration), initialises it and adopts it.</summary>
    public void RegisterSubWindow(IWindow window)
    {
        subWindowsMap[window.GetHashCode()] = window;
        (window as IComponent)?.Init();
        window.SetParent(this);
    }

    public T? GetSubWindow<T>() where T : class
    {
        foreach (var window in subWindowsMap.Values)
        {
            if (window is T t)
                return t;
        }
        return null;
    }

    /// <summary>Sub-windows first, then this window's handler; loaded or not, open or not.</summary>
    public virtual void SendMessage(UIMessageData message)
    {
        foreach (var window in subWindowsMap.Values.ToArray())
            window.SendMessage(message);
        if (!callbackMap.TryGetValue(message.NameValue, out var handler))
            return;
        try
        {
            handler(message);
        }
        catch (Exception ex) when (message.Data is System.Text.Json.Nodes.JsonObject reply
            && (ex is System.Text.Json.JsonException || ex.Source == typeof(System.Text.Json.Nodes.JsonNode).Assembly.GetName().Name))
        {
            // A reply this window cannot read is refused here with one line; the window stays as it was.
            EngineLog.LogWarning("reply " + reply["RspName"]?.ToString() + " refused by " + GetType().Name + ": " + ex.Message);
        }
        catch (Exception ex)
        {
            // One faulty handler must not keep the message from the windows after it.
            EngineLog.LogException(ex);
        }
    }
}
