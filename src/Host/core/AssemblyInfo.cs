// The host's script-facing classes live in the global namespace: the Lua binding exposes them to the
// scripts by their bare class names (CLog, GameMain, CAppFacade ...), so no namespace wraps them.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Host.Tests")]
