global using System.Numerics;

// The game's scene keeper is one per process, and some tests point the asset lookup at a folder of
// their own: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
