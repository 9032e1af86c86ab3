/*
 * Checks that a MonoSingleton subclass creates, records and releases a single instance. The nested
 * component counts its initialise and finalise calls in static fields, which outlive any one
 * runtime, so a test starts a headless runtime and calls Reset before it touches the instance. It
 * then goes through the instance property, AddComponent or destruction and compares the counts and
 * the returned object.
 */
using Engine;

namespace Host.Tests.Core;

public class SingletonTests
{
    internal sealed class Single : MonoSingleton<Single>
    {
        public static int Initialized;
        public static int Finalized;
        protected override void OnInitialize() => Initialized++;
        public override void OnFinalize() { Finalized++; base.OnFinalize(); }
    }

    private static void Reset() { Single.Initialized = 0; Single.Finalized = 0; }

    [Fact]
    public void InstanceCreatesOneObjectNamedAfterTheClassAndInitialisesOnce()
    {
        EngineRuntime.StartHeadless();
        Reset();
        Assert.False(Single.IsValid);
        var s = Single.instance;
        Assert.Same(s, Single.instance);
        Assert.Equal(typeof(Single).FullName, s.SceneObject.Name);
        Assert.Equal(1, Single.Initialized);
        Assert.True(Single.IsValid);
        s.ReInitInstance(); // the recorded instance again: nothing happens
        Assert.Equal(1, Single.Initialized);
    }

    [Fact]
    public void ASecondComponentHasItsWholeObjectDestroyedAtOnce()
    {
        EngineRuntime.StartHeadless();
        Reset();
        var first = new SceneObject("first").AddComponent<Single>();
        Assert.Same(first, Single.instance);
        var second = new SceneObject("second");
        _ = new SceneObject("child", second.Transform);
        // No frame runs between this call and the check, so a destruction put off to the end of a
        // frame would fail here. Initialized stays at 1 because the rejected copy must not run
        // OnInitialize.
        second.AddComponent<Single>();
        Assert.True(second.IsDestroyed);
        Assert.Equal(1, Single.Initialized);
        Assert.Same(first, Single.instance);
    }

    [Fact]
    public void InstanceFindsAnExistingComponentAndDestructionOrQuitClearsTheRecord()
    {
        EngineRuntime.StartHeadless();
        Reset();
        var holder = new SceneObject("holder");
        var made = holder.AddComponent<Single>();
        Assert.Same(made, Single.instance);
        EngineObject.DestroyImmediate(holder);
        Assert.Equal(1, Single.Finalized);
        Assert.False(Single.IsValid);
        var next = Single.instance;
        Assert.NotSame(made, next);
        // One call for made and one for its replacement.
        Assert.Equal(2, Single.Initialized);

        var rt = EngineRuntime.Current;
        AppEnvironment.Quit();
        // Quit alone is not checked: the record is read after one more frame, when next has been
        // finalised too.
        rt.RunFrame();
        Assert.False(Single.IsValid);
        Assert.Equal(2, Single.Finalized);
    }
}
