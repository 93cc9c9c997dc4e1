namespace Platform.Tests.Assets;

/// <summary>What a button's binding calls in these scenes.</summary>
public sealed class Tally : Platform.Engine.Component
{
    public int count;
    public string said = "";
    public bool lastState;

    public void Add() => count++;

    public void AddMany(int n) => count += n;

    public void Say(string text) => said = text;

    public void Switch(bool on) => lastState = on;
}
