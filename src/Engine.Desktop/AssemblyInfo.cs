[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Engine.Desktop.Tests")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Fuzz.Tests")]
