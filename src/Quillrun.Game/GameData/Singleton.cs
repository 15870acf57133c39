
using Quillrun.Engine.Core;

namespace Quillrun.Game.GameData;

/// <summary>
/// The lazily created single instance of a component type: found in the loaded scenes or created on
/// first request on a scene object that survives scene loads. Once destroyed it is not made again.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    static Singleton() => ClassWideValues.Register(typeof(Singleton<T>).FullName!, ResetClassValues);

    public static T? Instance
    {
        get
        {
            // A new host is a new run of the game (tests start many); the old one's instance is gone.
            var host = EngineHost.Current;
            if (_instance is not null && host is not null && !ReferenceEquals(_instance.SceneObject.Host, host))
                ResetClassValues();

            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (_lock)
            {
                if (_instance is null)
                {
                    if (host is null)
                        return null;
                    var found = host.FindComponents<T>();
                    _instance = found.Length > 0 ? found[0] : null;
                    if (found.Length > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                        return _instance;
                    }
                    if (_instance is null)
                    {
                        var singleton = new SceneObject(host, "(singleton) " + typeof(T).Name);
                        singleton.KeepAcrossScenes();
                        _instance = singleton.AddComponent<T>();
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>True once a singleton of this type has been destroyed in this run.</summary>
    public static bool IsQuitting => applicationIsQuitting;

    protected override void OnDestroy() => applicationIsQuitting = true;

    private static void ResetClassValues()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }
}
