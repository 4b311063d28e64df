using System.Runtime.CompilerServices;

// The stand-ins' own tests check internal pieces that are not part of the SDK surface.
[assembly: InternalsVisibleTo("Sdk.Tests")]
