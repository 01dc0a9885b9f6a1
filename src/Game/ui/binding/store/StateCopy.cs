using System.Reflection;

namespace Game.UI;

/// <summary>
/// A shallow copy of a state object: through the state class's own public Clone() when it has one (so a
/// state decides what its copy shares), else member by member.
/// </summary>
public static class StateCopy<S> where S : class
{
    private static readonly Func<S, S> s_copy = Build();

    public static S Of(S state) => s_copy(state);

    private static Func<S, S> Build()
    {
        var memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var clone = typeof(S).GetMethod("Clone", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (clone != null && !clone.ReturnType.IsValueType && clone.ReturnType != typeof(void))
            return s => clone.Invoke(s, null) as S ?? (S)memberwise.Invoke(s, null)!;
        return s => (S)memberwise.Invoke(s, null)!;
    }
}
