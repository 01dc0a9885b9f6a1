using System.Reflection;

namespace Game.UI;

/// <summary>
/// A state object whose public members marked with <see cref="TransformPath"/> can be bound to the elements under
/// a node. Changed members are marked by name and drained in marking order by the binding.
/// </summary>
public abstract class AStateBase : IState, IPropertyChange, IPropsState
{
    internal Dictionary<string, MemberInfo> propMap;
    private int _source;
    internal List<string> curProptyChangeList;
    internal int curGetIndex;

    protected AStateBase()
    {
        propMap = new Dictionary<string, MemberInfo>();
        _source = -1;
        curGetIndex = -1;
        curProptyChangeList = new List<string>();

        var type = GetType();
        var cached = StateFactory.GetCache(type);
        if (cached != null)
        {
            propMap = cached;
            return;
        }
        var map = new Dictionary<string, MemberInfo>();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsDefined(typeof(TransformPath), true))
                map[field.Name] = field;
        }
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.IsDefined(typeof(TransformPath), true))
                map[property.Name] = property;
        }
        StateFactory.AddCache(type, map);
        propMap = map;
    }

    /// <summary>A tag for the owner; the binding never reads it.</summary>
    public virtual int Source
    {
        get => _source;
        set => _source = value;
    }

    public virtual object? GetValue(string name)
    {
        if (!propMap.TryGetValue(name, out var member))
            return null;
        return member switch
        {
            FieldInfo f => f.GetValue(this),
            PropertyInfo p => p.GetValue(this),
            _ => null,
        };
    }

    /// <summary>Writes the member and marks it changed; a name that is not bound is ignored.</summary>
    public void SetValue(string name, object? value)
    {
        if (!propMap.TryGetValue(name, out var member))
            return;
        switch (member)
        {
            case FieldInfo f:
                f.SetValue(this, value);
                break;
            case PropertyInfo p:
                p.SetValue(this, value);
                break;
        }
        SetPropertyChange(name);
    }

    public virtual void SetPropertyChange(string name) => curProptyChangeList.Add(name);

    public virtual void SetAllPropertyChanged()
    {
        curProptyChangeList = new List<string>(propMap.Keys);
    }

    /// <summary>The next pending name; nothing once the drain is over, which also empties the list.</summary>
    public virtual string? GetPropertyChange()
    {
        curGetIndex++;
        if (curProptyChangeList.Count == 0 || curGetIndex >= curProptyChangeList.Count)
        {
            curGetIndex = -1;
            curProptyChangeList.Clear();
            return null;
        }
        return curProptyChangeList[curGetIndex];
    }

    public bool IsChanged() => curProptyChangeList.Count > 0 && curGetIndex < curProptyChangeList.Count;

    /// <summary>
    /// A shallow copy that shares the member map but owns its pending list, holding the names the original
    /// still had to drain; marking one never marks the other.
    /// </summary>
    public AStateBase Clone()
    {
        var copy = (AStateBase)MemberwiseClone();
        var from = curGetIndex < 0 ? 0 : Math.Min(curGetIndex + 1, curProptyChangeList.Count);
        copy.curProptyChangeList = curProptyChangeList.GetRange(from, curProptyChangeList.Count - from);
        copy.curGetIndex = -1;
        return copy;
    }

    /// <summary>
    /// Ends a drain that failed part-way: the names already taken are dropped, the rest stay pending from the
    /// start, so a later <see cref="SetAllPropertyChanged"/> or call is not read from a stale position.
    /// </summary>
    internal void AbortDrain()
    {
        if (curGetIndex < 0)
            return;
        var taken = Math.Min(curGetIndex + 1, curProptyChangeList.Count);
        curProptyChangeList.RemoveRange(0, taken);
        curGetIndex = -1;
    }
}
