using Engine.Core;

namespace Game.Scripts.Main.Tools;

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
