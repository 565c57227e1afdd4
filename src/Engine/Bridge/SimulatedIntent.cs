namespace Corvane.Engine;

/// <summary>What an intent of the simulated Android side carries: the package it launches and its flags.</summary>
public sealed class SimulatedIntent(string package)
{
    public string Package { get; } = package;

    public int Flags { get; set; }
}
