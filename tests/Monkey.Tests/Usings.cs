global using System.Numerics;

// Some tests point the asset lookup at a folder of their own through the environment: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
