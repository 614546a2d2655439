using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Kestrel.Game.Tests")]
