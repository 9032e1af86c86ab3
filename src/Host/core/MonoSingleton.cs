using Engine;

namespace Host.Core;

/// <summary>
/// A component that exists exactly once. The first instance registers itself and is initialised;
/// any later one has its whole object destroyed at once. <see cref="instance"/> finds or creates it.
/// </summary>
[Scripting.LuaVisible]
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    protected static T? ms_Instance;

    /// <summary>The instance, found in the loaded scenes or created on a new object named after the class.</summary>
    public static T instance
    {
        get
        {
            if (EngineObject.IsNull(ms_Instance))
            {
                ms_Instance = null;
                T? found = null;
                foreach (var root in Scenes.AllRoots())
                {
                    if (!root.ActiveInHierarchy) continue;
                    foreach (var c in root.GetComponentsInChildren<T>())
                    {
                        if (c.IsActiveAndEnabled) { found = c; break; }
                    }
                    if (found != null) break;
                }
                if (found != null) found.Register();
                else new SceneObject(typeof(T).FullName ?? typeof(T).Name).AddComponent(typeof(T));
            }
            return ms_Instance!;
        }
    }

    /// <summary>True while a live instance is recorded.</summary>
    public static bool IsValid => !EngineObject.IsNull(ms_Instance);

    /// <summary>Registers this object as the instance, by the same rule as at creation.</summary>
    public void ReInitInstance() => Register();

    /// <summary>Runs once when this object becomes the instance.</summary>
    protected abstract void OnInitialize();

    /// <summary>Clears the instance record; derived classes extend it.</summary>
    public virtual void OnFinalize()
    {
        if (ReferenceEquals(ms_Instance, this)) ms_Instance = null;
    }

    protected sealed override void OnCreate() => Register();

    /// <summary>Derived classes that override this must call the base.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(ms_Instance, this)) OnFinalize();
    }

    /// <summary>Derived classes that override this must call the base.</summary>
    protected override void OnQuit()
    {
        if (ReferenceEquals(ms_Instance, this)) OnFinalize();
    }

    private void Register()
    {
        if (EngineObject.IsNull(ms_Instance))
        {
            ms_Instance = (T)this;
            OnInitialize();
        }
        else if (!ReferenceEquals(ms_Instance, this))
        {
            EngineObject.DestroyImmediate(SceneObject);
        }
    }
}
