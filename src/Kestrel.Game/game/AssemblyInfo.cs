using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Kestrel.Level.Tests")]
