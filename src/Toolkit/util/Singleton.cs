using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>
/// Base of components that exist once per scene. <see cref="instance"/> looks the component up
/// without creating it; <see cref="Instance"/> creates it when absent.
/// </summary>
/// <remarks>
/// The first component found in the scene wins: any other one of the same type destroys itself at
/// the end of the frame in which it is created. A destroyed instance counts as none.
/// </remarks>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    // Each player registers its own instance: a new player starts with fresh scenes, and players
    // side by side must not find each other's.
    private sealed class Registration : PlayerModule
    {
        public T? Instance;
    }

    /// <summary>The current player's instance, found or created; null before the first use.</summary>
    protected static T? _instance
    {
        get => Player.Module<Registration>().Instance;
        set => Player.Module<Registration>().Instance = value;
    }

    /// <summary>Whether no instance is registered and none can be found in the loaded scenes.</summary>
    public static bool IsNull
    {
        get
        {
            if (_instance.Alive() == null) _instance = SceneObject.FindAnyObjectOfType<T>();
            return _instance == null;
        }
    }

    /// <summary>
    /// Read: the registered or found instance, or null; never creates one. Write: registers the
    /// value; while another instance is registered, the written one is destroyed and an error logged.
    /// </summary>
    public static T? instance
    {
        get => IsNull ? null : _instance;
        set
        {
            if (value == null) return;
            // Re-registering the instance itself must not destroy it.
            if (ReferenceEquals(value, _instance.Alive())) return;
            if (_instance.Alive() != null)
            {
                DestroySingleton(value);
                Log.Error("There is already a Singleton Instance.");
                return;
            }
            _instance = value;
        }
    }

    /// <summary>The instance, created on a new object named after <typeparamref name="T"/> when absent.</summary>
    public static T Instance
    {
        get
        {
            if (IsNull) CreateInstance();
            return _instance!;
        }
    }

    /// <summary>Creates an object named after <typeparamref name="T"/> carrying one new <typeparamref name="T"/> and registers it.</summary>
    protected static T CreateInstance()
    {
        var obj = new SceneObject(typeof(T).Name);
        var created = (T)obj.AddComponent(typeof(T));
        _instance = created;
        return created;
    }

    /// <summary>Destroys <paramref name="d"/> and then its object, both at once; null is ignored.</summary>
    public static void DestroySingleton(T? d)
    {
        if (d == null) return;
        var obj = d.SceneObject;
        SceneObject.DestroyImmediate(d);
        SceneObject.DestroyImmediate(obj);
    }

    /// <summary>A component that is not the scene's instance removes itself at the end of the frame.</summary>
    protected override void OnCreated()
    {
        if (!ReferenceEquals(instance, this)) SceneObject.Destroy(this);
    }
}
