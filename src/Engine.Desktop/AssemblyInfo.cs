[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Engine.Desktop.Tests")]
