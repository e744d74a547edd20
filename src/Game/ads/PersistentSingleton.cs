using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Ads;

/// <summary>
/// At most one live component of each deriving type, reachable through <see cref="Instance"/> and
/// kept across scene changes. Later copies remove their whole scene object when created.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : Component, new()
{
    protected static T _instance;

    public static T Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = FindObjectOfType<T>();
            if (_instance != null) return _instance;
            var go = new GameObject(typeof(T).Name);
            var created = go.AddComponent<T>();
            if (_instance == null)
            {
                // Made while no scene was live (its creation step is still to come): register it here.
                _instance = created;
                DontDestroyOnLoad(go);
            }
            return _instance;
        }
    }

    /// <summary>The creation step: register, or remove this duplicate's scene object.</summary>
    protected override void Awake()
    {
        if (_instance == null)
        {
            _instance = this as T;
            DontDestroyOnLoad(gameObject);
        }
        else if (!ReferenceEquals(_instance, this))
        {
            Destroy(gameObject);
        }
    }
}
