using System.Runtime.CompilerServices;

// the drawing tests check the tessellation directly, without a window
[assembly: InternalsVisibleTo("Quiver.Desktop.Tests")]
