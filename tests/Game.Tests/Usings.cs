global using System.Numerics;

// The rooms share static switches (sound on or off, the scene manager's instance): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
