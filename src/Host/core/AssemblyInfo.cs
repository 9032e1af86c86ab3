// Host types live in one namespace per subsystem folder (Host.Core, Host.Patching ...). Scripts never see the
// namespaces: the Lua binding registers each script-visible type by its short class name.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Host.Tests")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Game.Tests")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Bench")]
