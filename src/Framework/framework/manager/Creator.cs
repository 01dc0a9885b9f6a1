/*
 * Both overloads unwrap the TargetInvocationException that reflection puts around a constructor's
 * failure, so callers can catch the real exception type.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Framework;

/// <summary>Creates objects by reflection and lets a constructor's own exception reach the caller unwrapped.</summary>
internal static class Creator
{
    public static T New<T>() where T : new()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            // Rethrows the inner exception with its first stack trace kept.
            ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }

    public static object New(Type type, object?[] args)
    {
        try
        {
            return Activator.CreateInstance(type, args)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            ExceptionDispatchInfo.Throw(ex.InnerException);
            // Never reached, but the compiler needs it to see that this path returns no value.
            throw;
        }
    }
}
