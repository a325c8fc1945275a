using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>
/// Base of every app-wide manager: <see cref="Instance"/> is the one live T, found in the scene or
/// created on an object kept across scene loads. Once any T was destroyed it yields nothing for the
/// rest of the run. "The run" is one engine's life, so each test starts clean.
/// </summary>
public abstract class VT_Singleton<T> : Behaviour where T : VT_Singleton<T>, new()
{
    sealed class State
    {
        public T? Instance;
        public bool ApplicationIsQuitting;
    }

    sealed class Registry { public readonly Dictionary<Type, object> States = new(); }

    static readonly object _lock = new();

    static State S
    {
        get
        {
            var reg = GameEngine.Current.GetOrAdd<Registry>();
            lock (reg.States)
            {
                if (!reg.States.TryGetValue(typeof(T), out var s)) reg.States[typeof(T)] = s = new State();
                return (State)s;
            }
        }
    }

    /// <summary>Set once a T was destroyed; read without the lock.</summary>
    public static bool applicationIsQuitting => S.ApplicationIsQuitting;

    public static T? Instance
    {
        get
        {
            var s = S;
            if (s.ApplicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (s.Instance is { } held && held.Alive()) return held;
                var found = SceneObject.FindObjectsOfType<T>();
                s.Instance = found.FirstOrDefault();
                if (found.Length > 1)
                {
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return s.Instance;
                }
                if (s.Instance == null)
                {
                    var go = new SceneObject("(singleton) " + typeof(T).Name);
                    var made = go.AddComponent<T>();
                    s.Instance = made;
                    SceneObject.DontDestroyOnLoad(go);
                    Log.Info("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + go + "' was created with DontDestroyOnLoad.");
                }
                else
                {
                    Log.Info("[Singleton] Using instance already created: " + s.Instance.SceneObject.Name);
                }
                return s.Instance;
            }
        }
    }

    protected override void OnDestroy() => S.ApplicationIsQuitting = true;
}
