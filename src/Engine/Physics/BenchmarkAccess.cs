using System.Runtime.CompilerServices;

// The physics benchmark compares the tree queries with a loop over every collider's own test.
[assembly: InternalsVisibleTo("Kelvora.Physics.Bench")]
