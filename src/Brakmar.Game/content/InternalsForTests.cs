using System.Runtime.CompilerServices;

// Scene builders set the controllers' scene references as an editor would; tests read them the same way.
[assembly: InternalsVisibleTo("Brakmar.Game.Tests")]
[assembly: InternalsVisibleTo("Brakmar.EndToEnd.Tests")]
