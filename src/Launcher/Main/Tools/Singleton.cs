using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Game.Scripts.Main.Tools;

/// <summary>One lazily created instance of a plain class.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? _instance;
    private static readonly object Lock = new();

    protected Singleton()
    {
    }

    public static T Instance
    {
        get
        {
            if (_instance != null)
                return _instance;
            lock (Lock)
            {
                try
                {
                    _instance = new T();
                }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    // new T() wraps the constructor's own error; pass that one on.
                    ExceptionDispatchInfo.Throw(e.InnerException);
                }
            }

            return _instance;
        }
    }
}
