using Quarn;

namespace Vorn;

/// <summary>A screen: a scene component that owns one root panel and answers four lifecycle calls.</summary>
public partial class IState : Behaviour
{
    public SceneObject? guiMain;

    public virtual void onSuspend() => guiMain?.SetActive(false);
    public virtual void onResume() => guiMain?.SetActive(true);
    public virtual void onEnter() => guiMain?.SetActive(true);
    public virtual void onExit() => guiMain?.SetActive(false);
}

/// <summary>A screen type with one registered instance, found or created on first use.</summary>
public partial class IState<T> : IState where T : IState<T>, new()
{
    static T? _instance;

    public static T Instance
    {
        get
        {
            if (!_instance.IsAlive()) _instance = SceneObject.FindObjectOfType<T>();
            if (!_instance.IsAlive()) _instance = new SceneObject(typeof(T).Name).AddComponent<T>();
            return _instance;
        }
    }
}
