using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Base of a component that exists once and survives scene changes. <see cref="Instance"/> gives
/// the registered one, else one found in the scene, else a new object named after the type.
/// </summary>
public abstract class Singleton<T> : GameBehaviour where T : Singleton<T>
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = FindObjectOfType<T>();
            if (_instance != null) return _instance;
            var go = new GameObject(typeof(T).Name);
            _instance = go.AddComponent<T>();
            return _instance;
        }
    }

    /// <summary>A second copy removes its whole object; the first registers and persists.</summary>
    protected override void Awake()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        _instance = (T)this;
        DontDestroyOnLoad(GameObject);
    }
}
