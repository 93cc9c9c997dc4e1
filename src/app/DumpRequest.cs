namespace App;

/// <summary>The world as text to write after step <see cref="Step"/> (counted from 1), to <see cref="Path"/>.</summary>
public readonly record struct DumpRequest(int Step, string Path);
