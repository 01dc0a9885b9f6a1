/*
 * Lets callers drive managers of different generic types alike.
 */
namespace Framework;

public interface IMgr
{
    void Init();

    void Start();

    void CheckType(Type type);

    T? CreateInstance<T>(int tag, params object?[] args);

    ClassData? GetClassData(int tag);
}
