using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine.Core;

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

/// <summary>A component that exists once: found in the scene, or created on a hidden object.</summary>
// Engine.Core.Component is spelled out: inside Game.Scripts.Main the name Component is the namespace Main/Component.
public class ComponentSingleton<T> : Engine.Core.Component where T : Engine.Core.Component
{
    private static T? _instance;

    public ComponentSingleton()
    {
    }

    public static T Instance
    {
        get
        {
            if (EngineObject.Exists(_instance))
                return _instance!;
            _instance = SceneObject.FindComponent<T>();
            if (!EngineObject.Exists(_instance))
            {
                var obj = new SceneObject { HideFlags = HideFlags.HideAndDontSave };
                _instance = obj.AddComponent<T>();
            }

            return _instance!;
        }
    }

    /// <summary>Whether the component's object is kept across scene loads.</summary>
    protected virtual bool IsDontDestroyOnLoad => true;

    protected virtual void OnAwake()
    {
    }

    protected override void OnCreate()
    {
        if (IsDontDestroyOnLoad)
            Owner.PersistAcrossSceneLoads();
        if (EngineObject.Exists(_instance))
            Destroy(Owner);
        else
            _instance = (T)(Engine.Core.Component)this;
        OnAwake();
    }
}
