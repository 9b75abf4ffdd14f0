using HopTower.Engine;

namespace HopTower.Game;

/// <summary>
/// A behaviour with one instance: found among the loaded objects or created on an object
/// named after the class, kept across scene loads. A second copy (for example in a scene
/// that is loaded again) destroys its whole object as soon as it is created.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static T? instance;

    /// <summary>The single instance, created on first use.</summary>
    public static T Instance
    {
        get
        {
            var loop = GameLoop.Current;
            if (!IsLive(instance, loop)) instance = loop.FindBehaviour<T>();
            if (instance is null)
            {
                var o = loop.Create(typeof(T).Name);
                instance = o.Add(new T());
            }
            return instance;
        }
    }

    /// <summary>True when an instance lives in the current loop (none is created).</summary>
    public static bool Exists => IsLive(instance, GameLoop.Current) || GameLoop.Current.FindBehaviour<T>() is not null;

    private static bool IsLive(T? t, GameLoop loop) =>
        t is not null && t.Object is not null && !t.Object.IsDestroyed && t.Game == loop;

    protected sealed override void OnCreated()
    {
        if (IsLive(instance, Game) && instance != this)
        {
            Log.Info($"A second {typeof(T).Name} on '{Object.Name}' is removed");
            Object.SetActive(false);
            Object.Destroy();
            return;
        }
        instance = (T)this;
        Object.SurviveSceneLoads();
        OnInstanceCreated();
    }

    /// <summary>Set-up of the one instance (duplicates never get here).</summary>
    protected virtual void OnInstanceCreated() { }
}
