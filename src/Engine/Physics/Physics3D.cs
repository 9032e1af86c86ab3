namespace Engine;

/// <summary>3D trigger and contact settings of the running engine.</summary>
public static class Physics3D
{
    /// <summary>Makes 3D colliders on the two layers ignore each other.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => EngineRuntime.Current.World3D.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>True while the two colliders overlap (as of the last physics step).</summary>
    public static bool AreTouching(Collider3D a, Collider3D b) => EngineRuntime.Current.World3D.AreTouching(a, b);
}
