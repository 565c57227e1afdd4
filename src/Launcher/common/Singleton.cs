using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Corvane.Common;

/// <summary>
/// Base of the process-wide services: one lazily created instance per derived type, made on
/// first access under a double-checked lock. A constructor that throws leaves the instance
/// unset and its own exception reaches the caller; a later access tries again.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static T? _instance;
    private static readonly object _lockObj = new();

    /// <summary>The one instance. Thread-safe.</summary>
    public static T Instance
    {
        get
        {
            var existing = Volatile.Read(ref _instance);
            if (existing is not null) return existing;
            lock (_lockObj)
            {
                if (_instance is null) Volatile.Write(ref _instance, Create());
                return _instance!;
            }
        }
    }

    private static T Create()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // new T() goes through reflection, which wraps what the constructor threw.
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }
}
