using System.Runtime.CompilerServices;
using Engine;

namespace ContentTool.Tests;

internal static class HostTypes
{
    /// <summary>Registers the host's component types before any test builds content that names them.</summary>
    [ModuleInitializer]
    internal static void Register() => AssetSerializer.RegisterAssembly(typeof(Host.Core.CLog).Assembly);
}
