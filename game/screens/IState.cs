using Quarn;

namespace Vorn;

/// <summary>
/// A screen: a scene component that owns one root panel and answers four lifecycle calls. Its scene object
/// carries the screen's canvas; the panel starts hidden and the canvas is given the main camera.
/// </summary>
public class IState : Behaviour
{
    public SceneObject? guiMain;

    protected override void Awake()
    {
        guiMain?.SetActive(false);
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.WorldCamera = Camera.Main;
    }

    public virtual void onSuspend() => guiMain?.SetActive(false);
    public virtual void onResume() => guiMain?.SetActive(true);
    public virtual void onEnter() => guiMain?.SetActive(true);
    public virtual void onExit() => guiMain?.SetActive(false);

    /// <summary>Whether the screen's panel is showing.</summary>
    public bool IsShowing => guiMain.IsAlive() && guiMain.ActiveInHierarchy;
}

/// <summary>A screen type with one registered instance, found or created on first use.</summary>
public class IState<T> : IState where T : IState<T>, new()
{
    static T? _instance;

    static IState() => Engine.OnReset(() => _instance = null);

    public static T Instance
    {
        get
        {
            if (!_instance.IsAlive()) _instance = SceneObject.FindObjectOfType<T>();
            if (!_instance.IsAlive())
            {
                var obj = new SceneObject("New Object");
                _instance = obj.AddComponent<T>();
                obj.Name = _instance.GetType().Name;
            }
            return _instance;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnApplicationQuit() => _instance = null;
}
